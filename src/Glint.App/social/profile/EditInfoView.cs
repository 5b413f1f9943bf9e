/*
 * Shows the cached profile in the editor and reads back what was entered in the base panel. Awake
 * creates the photo slots and fills the dropdowns; after that UpdateUI and UpdatePhotos redraw
 * from the model and can be called again whenever the cache changes. ShowBasePanel stores the open
 * section in baseType, CollectBasePanel turns that section into a change, and CloseBasePanel
 * resets it, so collecting has to come before closing. The view sends nothing itself: taps go to
 * EditInfoController on the same object.
 */
using System.Globalization;
using Glint.Engine;
using Glint.Engine.UI;
using Text = Glint.Engine.UI.Text;
using Glint.App.Core;
using Glint.App.Widgets;

namespace Glint.App.Social.Profile;

/// <summary>Draws the editor: the photo slots from the cache's list, the mood, the fields, and the base panel.</summary>
internal sealed class EditInfoView : Behaviour
{
    /// <summary>
    /// ProfileTemplates registers the slot's layout under this path, and the three picture names
    /// below as sprites drawn from the icon set.
    /// </summary>
    public const string SlotPath = "Widget/EditInfoPhoto";
    public const string MoreIcon = "Edit/button-more@2x";
    public const string AddIcon = "Edit/button-add@2x";
    public const string EmptyPicture = "Edit/icon-photo@2x";

    /// <summary>
    /// EditInfoLayout.Build fills these fields, and the code below relies on that with the
    /// null-forgiving operator.
    /// </summary>
    public InputField? Mood;
    public Template? slotTemplate;
    public RectTransform? Photos;
    public Text? txtPhotosNum;
    public Text? Name, Age, Gender, Region;
    public GameObject? BasePanel;
    public GameObject? MoodBoard;
    public Image? BtnSave;

    /// <summary>
    /// The second argument is a count, not an end: 63 values from 18 give 18 to 80.
    /// </summary>
    public static readonly IReadOnlyList<string> Ages = Enumerable.Range(18, 63).Select(a => a.ToString(CultureInfo.InvariantCulture)).ToArray();

    private EditInfoModel Model => GetComponent<EditInfoModel>()!;
    /// <summary>
    /// Searched by name on each use, so it needs no caching but depends on the names given in
    /// BuildBasePanel.
    /// </summary>
    private Transform BG => BasePanel!.transform.Find("BG")!;
    private InputField NicknameInput => BG.Find("Nickname/InputField")!.GetComponent<InputField>()!;
    private DropdownBox AgeBox => BG.Find("Age/DropdownBox")!.GetComponent<DropdownBox>()!;
    private DropdownBox RegionBox => BG.Find("Region/DropdownBox")!.GetComponent<DropdownBox>()!;

    /// <summary>
    /// Needs slotTemplate, Photos and BasePanel in place. It must run before UpdateUI or
    /// UpdatePhotos, which expect filled dropdowns and eight slots.
    /// </summary>
    protected override void Awake()
    {
        var controller = GetComponent<EditInfoController>()!;
        for (int i = 0; i < EditInfoModel.MaxPhotos; i++)
        {
            var slot = Utlis.Instantiate(slotTemplate!, Photos);
            // Declared inside the loop so that each click handler captures its own slot; one
            // variable shared by all would send every tap to the last slot.
            var t = slot.transform;
            slot.GetComponent<Button>()?.onClick.AddListener(() => controller.SelectPhoto(t));
            // The spinner is set turning once here, and later code only shows or hides it.
            if (t.Find("Circle") is { } circle) SocialKit.Spin(circle);
        }
        // UpdateUI later selects the person's own age in place of this starting value.
        AgeBox.Init(Ages, "20", 5);
        RegionBox.Init(AppConfig.Countries, AppConfig.Countries[0], 5);
    }

    public void UpdateUI()
    {
        var info = Model.Info;
        Mood!.text = info.mood;
        Name!.text = info.nickname;
        Age!.text = info.age.ToString(CultureInfo.InvariantCulture);
        Region!.text = info.region;
        // Only 1 and 2 set a text; any other value leaves the label as it was, which is empty on a
        // new screen.
        if (info.gender == 2) Gender!.text = "Female";
        else if (info.gender == 1) Gender!.text = "Male";
        // The panel's inputs are filled together with the rows, so each section opens on the
        // current value.
        NicknameInput.text = info.nickname;
        AgeBox.SelectOption(info.age.ToString(CultureInfo.InvariantCulture));
        // Opened on the person's own country, so saving without a choice keeps it.
        if (AppConfig.Countries.Contains(info.region)) RegionBox.SelectOption(info.region);
    }

    /// <summary>
    /// Awake adds the slots in order, so the child index equals the index in the photo list;
    /// nothing else may be put under Photos ahead of them.
    /// </summary>
    private Transform Slot(int i) => Photos!.GetChild(i);

    /// <summary>
    /// Redraws all slots from the cache and also ends any upload display. With three photos, slots
    /// 0 to 2 show pictures with the "more" icon, 3 to 7 the placeholder with the "add" icon, and
    /// the counter reads (3/8).
    /// </summary>
    public void UpdatePhotos()
    {
        var photos = Model.Photos;
        for (int i = 0; i < EditInfoModel.MaxPhotos; i++)
        {
            var slot = Slot(i);
            slot.Find("Black")!.gameObject.SetActive(false);
            slot.Find("Circle")!.gameObject.SetActive(false);
            var picture = slot.Find("Picture")!.GetComponent<Image>()!;
            var icon = slot.Find("Icon")!.GetComponent<Image>()!;
            if (i < photos.Count)
            {
                // White removes the muted tint an empty slot had, which would otherwise colour the
                // photo.
                picture.color = Color.white;
                AssetLoader.BindFixedTextureAsync(photos[i], picture);
                icon.sprite = AssetLoader.LoadSprite(MoreIcon);
            }
            else
            {
                // An empty bind cancels a picture still on its way to this slot.
                AssetLoader.BindFixedTextureAsync("", picture);
                // Set after the empty bind, so the placeholder is the last thing written to the
                // picture.
                picture.sprite = AssetLoader.LoadSprite(EmptyPicture);
                picture.color = Glint.App.Widgets.Art.Palette.TextMuted;
                picture.rectTransform.localScale = Vector3.one;
                icon.sprite = AssetLoader.LoadSprite(AddIcon);
            }
        }
        txtPhotosNum!.text = string.Format(CultureInfo.InvariantCulture, "({0}/{1})", photos.Count, EditInfoModel.MaxPhotos);
    }

    /// <summary>The slot shows the picked file at once, dimmed, with its spinner, while it uploads.</summary>
    public void ShowUploading(int index, string path)
    {
        // An index outside the grid is ignored. The index just past the last photo is valid, as
        // that is the empty slot a new photo goes into.
        if (index < 0 || index >= Photos!.childCount) return;
        var slot = Slot(index);
        var picture = slot.Find("Picture")!.GetComponent<Image>()!;
        picture.color = Color.white;
        AssetLoader.BindFixedTextureAsync(path, picture);
        // These stay on until the next UpdatePhotos, so that must follow a failed upload as well
        // as a finished one.
        slot.Find("Black")!.gameObject.SetActive(true);
        slot.Find("Circle")!.gameObject.SetActive(true);
    }

    /// <summary>The section of the base panel being edited: 1 nickname, 2 age, 3 country; 0 when closed.</summary>
    public int baseType;

    public void ShowBasePanel(int type)
    {
        baseType = type;
        // The panel is activated before its transition starts, since it is inactive while closed.
        BasePanel!.SetActive(true);
        var bg = BG;
        bg.Find("Nickname")!.gameObject.SetActive(type == 1);
        bg.Find("Age")!.gameObject.SetActive(type == 2);
        bg.Find("Region")!.gameObject.SetActive(type == 3);
        BasePanel.GetComponent<CustomTransition>()?.OnStart(null);
        // Each opening starts with Save enabled, so grey left by an earlier nickname does not
        // carry over.
        SetSaveGrey(false);
    }

    /// <summary>
    /// Lets other code ask for the state without reading it from the image's look.
    /// </summary>
    public bool saveGrey;

    public void SetSaveGrey(bool grey)
    {
        saveGrey = grey;
        if (BtnSave is not null) Utlis.SetGrey(BtnSave, grey);
    }

    /// <summary>
    /// Returns only the field of the open section, under the key of the change to be saved; with
    /// baseType 0 the result is empty.
    /// </summary>
    public Dictionary<string, object?> CollectBasePanel()
    {
        var data = new Dictionary<string, object?>(StringComparer.Ordinal);
        switch (baseType)
        {
            case 1: data["nickname"] = NicknameInput.text; break;
            case 2: data["age"] = AgeBox.GetCurValue(); break;
            // The country goes one level deeper than the others, as location → country.
            case 3: data["location"] = new Dictionary<string, object?> { ["country"] = RegionBox.GetCurValue() }; break;
        }
        return data;
    }

    public void CloseBasePanel()
    {
        var panel = BasePanel!;
        // Reset at once, while the panel may still be sliding out; from here on CollectBasePanel
        // returns nothing.
        baseType = 0;
        var transition = panel.GetComponent<CustomTransition>();
        if (transition is null) { panel.SetActive(false); return; }
        // The callback may run after the screen is gone, so the panel is compared with null again
        // before it is touched.
        transition.OnClosed(() => { if (panel != null) panel.SetActive(false); });
    }
}
