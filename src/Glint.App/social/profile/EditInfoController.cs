/*
 * Runs the profile editing screen: it takes the user's input, sends changes through UserDataCache
 * and repaints the view once they succeed. A photo change takes a longer way: SelectPhoto
 * remembers the slot and opens the chooser, whose result comes back through the global
 * ObserverCenter to Notify, which uploads or deletes. Start attaches to that centre and OnDestroy
 * detaches.
 */
using Glint.Engine;
using Glint.App.Core;
using Glint.App.Session;

using Glint.App.Net;

namespace Glint.App.Social.Profile;

/// <summary>"View/EditInfoView": eight photo slots, the mood line, and the panel for nickname, age and country.</summary>
internal sealed class EditInfoController : Behaviour, ObserverInterface
{
    public const string Path = "View/EditInfoView";
    /// <summary>
    /// Given to the chooser and expected back as the ending of the tags in Notify, which keeps
    /// results meant for other screens out.
    /// </summary>
    public const string Flag = "EditInfo";
    public const string NicknameErr = "Nickname must contain 3-15 characters";

    public EditInfoModel? model;
    public EditInfoView? view;
    /// <summary>
    /// The slot tapped last. It links the chooser's later answer to a photo, as the notification
    /// itself carries no index.
    /// </summary>
    public int tempIndex;

    /// <summary>
    /// Kept so that OnDestroy detaches from the same centre Start attached to.
    /// </summary>
    private ObserverCenter? _center;

    protected override void Awake()
    {
        model ??= GetComponent<EditInfoModel>();
        view ??= GetComponent<EditInfoView>();
    }

    protected override void Start()
    {
        view!.UpdateUI();
        view.UpdatePhotos();
        _center = AppScene.Instance?.GlobalCenter;
        _center?.Attach(this);
    }

    protected override void OnDestroy() => _center?.Detach(this);

    public void Notify(string tag, object? data)
    {
        // Ignores a notification that arrives after this screen was destroyed.
        if (this == null) return;
        switch (tag)
        {
            // Data that is not a string becomes "", which Upload ignores.
            case "RetPictureFromNative_" + Flag: Upload(data as string ?? ""); break;
            case "DeletePictureFromNative_" + Flag: Modify(EditInfoModel.PhotoChange(model!.WithoutPhoto(tempIndex))); break;
        }
    }

    /// <summary>A slot was tapped: ask where its picture comes from (or whether to delete it).</summary>
    public void SelectPhoto(Transform slot)
    {
        // The index is the slot's place among its siblings. With three photos, slots 0 to 2 offer
        // deletion and the later ones do not.
        tempIndex = Utlis.IndexOfChild(slot.parent!, slot);
        var chooser = ViewStackManager.Instance.PushView(ChangePhotoView.Path).GetComponent<ChangePhotoView>();
        // Only a slot that holds a photo has one to delete.
        chooser?.SetFlag(Flag, tempIndex < (model?.Photos.Count ?? 0));
    }

    private void Upload(string path)
    {
        if (Api.Client is null || path.Length == 0) return;
        // Copied because another tap could change tempIndex while the upload is running.
        int index = tempIndex;
        view!.ShowUploading(index, path);
        FileRequests.UploadPicture(path, (error, code, url) =>
        {
            if (this == null) return;
            if (error || code != 0 || url.Length == 0) return;
            Modify(EditInfoModel.PhotoChange(model!.WithPhoto(index, url)));
        });
    }

    private void Modify(Dictionary<string, object?> change) =>
        UserDataCache.Instance.ModifyInfoData(change, (error, code) =>
        {
            if (!error && code == 0 && this != null) view!.UpdatePhotos();
        });

    public void OnBeginEditMood() => view!.MoodBoard?.SetActive(true);

    public void OnEndEditMood(string text)
    {
        // The board closes at once; the mood text is repainted only if the change succeeds.
        view!.MoodBoard?.SetActive(false);
        UserDataCache.Instance.ModifyInfoData(new Dictionary<string, object?> { ["mood"] = text }, (error, code) =>
        {
            if (!error && code == 0 && this != null) view.UpdateUI();
        });
    }

    public void ShowBasePanel(int type) => view!.ShowBasePanel(type);

    public void OnEditNickname(string text) => view!.SetSaveGrey(!Utlis.CheckNickNameLength(text));

    public void SaveBasePanel()
    {
        // Read before the panel closes. The length check applies only when the collected data has
        // a nickname, so other edits pass straight through.
        var data = view!.CollectBasePanel();
        if (data.TryGetValue("nickname", out var nick) && !Utlis.CheckNickNameLength(nick as string ?? ""))
        {
            Utlis.ShowTips(NicknameErr);
            return;
        }
        UserDataCache.Instance.ModifyInfoData(data, (error, code) =>
        {
            if (!error && code == 0 && this != null) view.UpdateUI();
        });
        view.CloseBasePanel();
    }

    /// <summary>
    /// Leaves without saving: nothing is sent, and the view is repainted before the panel closes.
    /// </summary>
    public void HideBasePanel()
    {
        view!.UpdateUI();
        view.CloseBasePanel();
    }

    public void DeleteInputField(Glint.Engine.UI.InputField input) => input.text = "";

    public void ShowBoard(GameObject obj) => obj.SetActive(true);

    public void HideBoard(GameObject obj) => obj.SetActive(false);

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}
