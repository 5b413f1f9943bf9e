/*
 * Runs the detail screen for one person. The opener binds the id, Start requests the record once,
 * and the reply fills the model before the view is redrawn from it. Chat, call and games wait for
 * a record with an id, whereas following and reporting use the bound id directly. Replies can
 * arrive after the screen has gone, so the callbacks check for that before touching it.
 */
using System.Globalization;
using Glint.Engine;
using Glint.App.Core;
using Glint.App.Social.Hall;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Profile;
using Glint.App.Widgets;

using Glint.App.Social;

using Glint.App.Calls;

using Glint.Contracts.Api;

namespace Glint.App.Social.Detail;

/// <summary>The game-type chooser as the detail screen opens it (flag, conversation state, the person's id).</summary>
public interface IKnowledgeTypeEntry
{
    /// <summary>
    /// The arguments are passed in the order flag, state, id; the id travels as text.
    /// </summary>
    void Bind(int flag, int state, string id);
}

/// <summary>
/// "View/User_DetailView": loads one person's detail, follows and unfollows them, and opens chat, call, games,
/// the picture viewer and the report dialog for them.
/// </summary>
internal sealed class UserDetailController : Behaviour, IUserDetail
{
    public const string Path = "View/User_DetailView";
    public const string ZoomPath = "Widget/ZoomImagePanel";
    public const string ReportPath = "Widget/ReportContentView";
    public const string GamesPath = "View/KnowledgeTypeView";
    public const float LoadingLimit = 5f;

    public UserDetailModel? model;
    public UserDetailView? view;
    public int userId;

    /// <summary>Detail requests sent by this screen (one per start).</summary>
    public int detailRequests;

    /// <summary>
    /// Must be called before Start, which sends the only detail request with the id held at that
    /// moment; binding later does not reload.
    /// </summary>
    public void BindUserId(int id) => userId = id;

    protected override void Awake()
    {
        // Looks up only what has not been assigned already, so references set by a builder are
        // kept.
        model ??= GetComponent<UserDetailModel>();
        view ??= GetComponent<UserDetailView>();
    }

    protected override void Start()
    {
        // Checked before the loading view is shown: without a client no request goes out, and no
        // reply would come to hide it.
        if (Api.Client is null) { Debug.LogWarning("no API client: the detail was not requested"); return; }
        LoadingView.Show(LoadingLimit);
        detailRequests++;
        SocialRequests.Detail(userId, (error, code, data) =>
        {
            // Hidden ahead of the checks, so an error reply or a closed screen still takes the
            // loading view down.
            LoadingView.Hide();
            if (error || code != 0 || this == null) return;
            var center = AppScene.Instance?.GlobalCenter;
            center?.Notify("CheckNotificationAccess");
            center?.Notify("IM_UpdateRoom", data);
            model!.BindData(data);
            view!.UpdateUI();
        });
    }

    /// <summary>
    /// Compares the ids as text. False while no record is loaded, when it has no id, or when there
    /// is no signed-in user data.
    /// </summary>
    public bool IsSelf => model is { } m && m.data.IsContain("id") &&
        UserDataCache.Instance.userData?.id == m.data.GetLong("id").ToString(CultureInfo.InvariantCulture);

    public void SwtichFollow()
    {
        if (Api.Client is null || model is null) return;
        // The direction is fixed at the tap, because the model may have changed by the time the
        // reply comes.
        bool unfollow = model.following;
        SocialRequests.Follow(userId, unfollow, (error, code) =>
        {
            if (error || code != 0 || this == null) return;
            if (unfollow)
            {
                if (model.following) model.fans--;
                model.following = false;
            }
            else
            {
                // The count moves only if the flag does. With 10 fans, two quick taps both send a
                // follow; the first reply makes it 11 and the second leaves it at 11.
                if (!model.following) model.fans++;
                model.following = true;
            }
            view!.SwitchLikesDotween(model.following);
            view.RefreshFollow();
        });
    }

    public void Chat()
    {
        if (model is null || !model.data.IsContain("id")) return;
        if (HallLinks.ChatOpener is { } open) open(model.data);
        else Debug.LogWarning("chat is not part of this version; the chat screen was not opened");
    }

    public void Call()
    {
        if (model is null || !model.data.IsContain("id")) return;
        var parameters = CallRequests.PlaceBody(model.data.GetLong("id").ToString(CultureInfo.InvariantCulture), PlaceCall.Chosen);
        // The call part places it; the detail does nothing with the reply.
        AppScene.Instance?.GlobalCenter.Publish(new CallOther(parameters));
    }

    public void ShowGames()
    {
        if (model is null || !model.data.IsContain("id")) return;
        // Checked before the push, so a missing template ends in a warning instead of an attempt
        // to open it.
        if (!Templates.Has(GamesPath)) { Debug.LogWarning($"{GamesPath} is not registered"); return; }
        var games = ViewStackManager.Instance.PushView(GamesPath);
        games.GetComponent<IKnowledgeTypeEntry>()?.Bind(2, 0, model.data.GetLong("id").ToString(CultureInfo.InvariantCulture));
    }

    public void OnClickReport()
    {
        var dialog = ViewStackManager.Instance.PushView(ReportPath).GetComponent<ReportContentView>();
        // Runs when the dialog calls back: chat room views are popped first, then this screen,
        // unless it has already gone.
        dialog?.Init(userId, () =>
        {
            ViewStackManager.Instance.PopViews("ChatRoomView");
            if (this != null) Close();
        });
    }

    /// <summary>A swipe of the photo area: +1 the next photo, −1 the previous.</summary>
    public void OnSlide(int offset) => view?.SlidePhoto(offset);

    /// <summary>A tap on the photo area enlarges the photo shown.</summary>
    public void OnClick()
    {
        if (view is null || model is null || !model.data.IsContain("photos")) return;
        var photos = model.data.GetList("photos");
        // The cursor counts from 0, so with three photos 0 to 2 open the viewer. An empty list
        // stops here too, as 0 >= 0.
        if (view.photoCursor >= photos.Count()) return;
        var panel = ViewStackManager.Instance.PushView(ZoomPath).GetComponent<ZoomImagePanel>();
        panel?.BindImage(photos.GetString(view.photoCursor));
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}
