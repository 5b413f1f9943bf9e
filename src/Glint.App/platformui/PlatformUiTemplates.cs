/*
 * Builds the object trees of the album, camera, permission and settings screens in code, and
 * registers each builder under the path by which PlatformUiHost opens it. PlatformUiModule calls
 * Register; showing a path later runs its builder on the new root object. A builder adds the view
 * component, creates the children and hands the view the parts it will update, all before the host
 * fetches that component and calls its Init. Children are created back to front, because later
 * siblings draw over earlier ones.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.Platform;
using Glint.App.Core;
using Glint.App.Widgets;

namespace Glint.App.PlatformUi;

/// <summary>The layouts of the platform's own screens: album grid, camera, permission question, settings page.</summary>
internal static class PlatformUiTemplates
{
    public const string AlbumTitle = "Photos";
    public const string CancelText = "Cancel";
    public const string AllowText = "Allow";
    public const string DenyText = "Don't allow";
    public const string SettingsTitle = "Settings";
    public const string SettingsSection = "ALLOW GLINT TO ACCESS";
    public const string DoneText = "Done";

    private static int _registered;

    /// <summary>
    /// The atomic exchange returns the previous value, so the first caller sees 0 and registers,
    /// while later or concurrent callers see 1 and leave. The purchase sheet brings its own builder
    /// and is only registered here.
    /// </summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        Templates.Register(PlatformUiHost.AlbumPath, BuildAlbum);
        Templates.Register(PlatformUiHost.CameraPath, BuildCamera);
        Templates.Register(PlatformUiHost.PermissionPath, BuildPermission);
        Templates.Register(PlatformUiHost.SettingsPath, BuildSettings);
        Templates.Register(PurchaseSheet.Path, PurchaseSheet.Build);
    }

    /// <summary>
    /// Must run before a builder adds other children, so that the background ends up behind them.
    /// The background takes raycasts, which keeps taps on empty areas from reaching the app
    /// underneath. The root needs a RectTransform.
    /// </summary>
    private static void FullScreen(GameObject root, Color background)
    {
        root.rectTransform!.Stretch();
        UiKit.Image(UiKit.Fill(root.transform, "Bg"), "Art/white", background, raycast: true);
    }

    public static void BuildAlbum(GameObject root)
    {
        FullScreen(root, Palette.Background);
        var view = root.AddComponent<PhotoAlbumView>();
        UiKit.Label(UiKit.Rect(root.transform, "Title", new Vector2(0.5f, 1f), new Vector2(0, -64), new Vector2(670, 64)),
            AlbumTitle, UiKit.Title, Palette.Text, style: FontStyle.Bold);

        // The grid between the title and the cancel bar.
        var viewport = UiKit.Fill(root.transform, "Viewport");
        // The offsets keep the grid clear of its neighbours: the cancel button, centred at 80 and
        // 96 high, covers 32 to 128 from the bottom, and the title ends 96 below the top edge.
        viewport.offsetMin = new Vector2(0, 160);
        viewport.offsetMax = new Vector2(0, -128);
        // Practically invisible, yet still a raycast target, so a drag that starts in a gap
        // between pictures also reaches the scroll area. It is also the graphic on the object that
        // carries the Mask.
        UiKit.Image(viewport, "Art/white", new Color(1, 1, 1, 0.001f), raycast: true);
        viewport.gameObject.AddComponent<Mask>();
        var content = UiKit.Rect(viewport, "Content", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(0, 0), new Vector2(0.5f, 1f));
        // Stretched across the viewport and hung from its top edge, so a width delta of 0 means
        // full width and extra height grows downward. PhotoAlbumView.Fill sets only the height: 7
        // pictures make 3 rows, 3 * (240 + 11) + 11 = 764.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;

        var status = UiKit.Label(UiKit.Rect(root.transform, "Status", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(670, 64)),
            "", UiKit.Body, Palette.TextMuted);
        UiKit.Button(root.transform, "BtnCancel", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(670, 96), CancelText,
            "Art/button_dark", view.Cancel);
        // Fill places its cells under Content without a null check, so this must be set before
        // Init starts that routine.
        view.Content = content;
        view.Scroll = scroll;
        view.Status = status;
    }

    public static void BuildCamera(GameObject root)
    {
        FullScreen(root, Color.black);
        var view = root.AddComponent<CameraCaptureView>();
        var preview = UiKit.Fill(root.transform, "Preview").gameObject.AddComponent<RawImage>();
        // Black until the camera delivers a texture; CameraCaptureView.Update then sets the tint
        // to white so the picture shows in its own colours.
        preview.color = Color.black;
        preview.raycastTarget = false;
        var status = UiKit.Label(UiKit.Rect(root.transform, "Status", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(670, 64)),
            "", UiKit.Body, Palette.TextMuted);

        // The shutter sits low in the middle, where a thumb rests; cancel beside it.
        var bar = UiKit.Rect(root.transform, "Bar", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(750, 256), new Vector2(0.5f, 0f));
        // Drawn after the preview, so the live picture stays visible through the dark strip behind
        // the controls.
        UiKit.Image(bar, "Art/white", new Color(0, 0, 0, 0.45f));
        var shutter = UiKit.Rect(bar, "BtnShutter", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(144, 144));
        var ring = UiKit.Image(shutter, "Art/ring", Color.white, raycast: true);
        UiKit.Image(UiKit.Fill(shutter, "Core", 16f), "Art/circle", Color.white);
        var button = shutter.gameObject.AddComponent<Button>();
        button.targetGraphic = ring;
        button.onClick.AddListener(view.Shutter);
        var cancel = UiKit.Rect(bar, "BtnCancel", new Vector2(0f, 0.5f), new Vector2(128, 0), new Vector2(176, 88));
        // Makes the whole 176 by 88 area tappable, not just the lettering. Centred 128 from the
        // left of the 750 wide bar it covers 40 to 216, clear of the shutter at 303 to 447.
        var cancelHit = UiKit.Image(cancel, "Art/white", new Color(1, 1, 1, 0.001f), raycast: true);
        UiKit.Label(UiKit.Fill(cancel, "Label"), CancelText, UiKit.Body, Palette.Text);
        var cancelButton = cancel.gameObject.AddComponent<Button>();
        cancelButton.targetGraphic = cancelHit;
        cancelButton.onClick.AddListener(view.Cancel);

        view.Preview = preview;
        view.Status = status;
    }

    /// <summary>
    /// Has no cancel control: the user leaves only by Deny or Allow, both of which answer the
    /// request. Title and body start empty because their wording depends on the permission, which
    /// Init receives.
    /// </summary>
    public static void BuildPermission(GameObject root)
    {
        root.rectTransform!.Stretch();
        UiKit.Blocker(root.transform);
        var view = root.AddComponent<PermissionDialog>();
        var card = UiKit.Rect(root.transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(620, 440));
        UiKit.Image(card, "Art/card_raised", raycast: true);
        var title = UiKit.Label(UiKit.Rect(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -88), new Vector2(560, 112)),
            "", UiKit.Body, Palette.Text, style: FontStyle.Bold);
        // Wrapping keeps long questions inside the 560 wide box. The title box ends 144 below the
        // card's top and the body starts at 152, so a title taller than its 112 units would run
        // into the body.
        title.horizontalOverflow = HorizontalWrapMode.Wrap;
        var body = UiKit.Label(UiKit.Rect(card, "Body", new Vector2(0.5f, 1f), new Vector2(0, -208), new Vector2(560, 112)),
            "", UiKit.Small, Palette.TextMuted);
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        // Offsets of -140 and 140 with a width of 264 put the buttons at -272 to -8 and 8 to 272,
        // leaving a gap of 16 between them inside the 620 wide card.
        UiKit.Button(card, "BtnDeny", new Vector2(0.5f, 0f), new Vector2(-140, 72), new Vector2(264, 88), DenyText, "Art/button_dark", view.Deny);
        UiKit.Button(card, "BtnAllow", new Vector2(0.5f, 0f), new Vector2(140, 72), new Vector2(264, 88), AllowText, "Art/button_primary", view.Allow);
        view.Title = title;
        view.Body = body;
    }

    /// <summary>
    /// Array order is the order on screen. The name serves as visible label, as the row's object
    /// name and, after "Switch", as the switch's object name, while aid is the key under which the
    /// view finds the row's parts.
    /// </summary>
    private static readonly (int aid, string name, string icon)[] Rows =
    {
        (PermissionIds.Camera, "Camera", "Icon/camera"),
        (PermissionIds.Microphone, "Microphone", "Icon/mic"),
        (PermissionIds.Notifications, "Notifications", "Icon/bell"),
    };

    /// <summary>
    /// Fills the view's Switches and States by permission id before the host calls Init with the
    /// permissions. Ids in Rows must be distinct, since a repeated one would replace the earlier
    /// row's entries.
    /// </summary>
    public static void BuildSettings(GameObject root)
    {
        FullScreen(root, Palette.Background);
        var view = root.AddComponent<SystemSettingsView>();
        UiKit.Label(UiKit.Rect(root.transform, "Title", new Vector2(0.5f, 1f), new Vector2(0, -64), new Vector2(670, 64)),
            SettingsTitle, UiKit.Title, Palette.Text, style: FontStyle.Bold);

        var app = UiKit.Rect(root.transform, "App", new Vector2(0.5f, 1f), new Vector2(0, -208), new Vector2(686, 144));
        UiKit.Image(app, "Art/card");
        var icon = UiKit.Rect(app, "Icon", new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(96, 96));
        UiKit.Image(icon, "Art/app_icon");
        UiKit.Image(UiKit.Fill(icon, "Mark", 20f), "Icon/video");
        UiKit.Label(UiKit.Rect(app, "Name", new Vector2(0f, 0.5f), new Vector2(152, 18), new Vector2(480, 48), new Vector2(0f, 0.5f)),
            "Glint", UiKit.Body, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        UiKit.Label(UiKit.Rect(app, "Version", new Vector2(0f, 0.5f), new Vector2(152, -26), new Vector2(480, 40), new Vector2(0f, 0.5f)),
            "Version " + AppConfig.Version, UiKit.Small, Palette.TextMuted, TextAnchor.MiddleLeft);

        UiKit.Label(UiKit.Rect(root.transform, "Section", new Vector2(0f, 1f), new Vector2(48, -336), new Vector2(654, 48), new Vector2(0f, 0.5f)),
            SettingsSection, UiKit.Small, Palette.TextMuted, TextAnchor.MiddleLeft);
        // The height follows the number of rows, 3 * 128 = 384, and the top pivot makes the card
        // grow downward when a row is added.
        var list = UiKit.Rect(root.transform, "Permissions", new Vector2(0.5f, 1f), new Vector2(0, -368), new Vector2(686, Rows.Length * 128), new Vector2(0.5f, 1f));
        UiKit.Image(list, "Art/card");
        for (int i = 0; i < Rows.Length; i++)
        {
            var (aid, name, iconPath) = Rows[i];
            // Row centres lie half a row below the card's top and then 128 apart: -64, -192 and
            // -320, which fills the 384 high card exactly.
            var row = UiKit.Rect(list, name, new Vector2(0.5f, 1f), new Vector2(0, -64 - i * 128), new Vector2(686, 128));
            UiKit.Image(UiKit.Rect(row, "Icon", new Vector2(0f, 0.5f), new Vector2(64, 0), new Vector2(48, 48)), iconPath, Palette.Text);
            UiKit.Label(UiKit.Rect(row, "Name", new Vector2(0f, 0.5f), new Vector2(112, 16), new Vector2(380, 44), new Vector2(0f, 0.5f)),
                name, UiKit.Body, Palette.Text, TextAnchor.MiddleLeft);
            var state = UiKit.Label(UiKit.Rect(row, "State", new Vector2(0f, 0.5f), new Vector2(112, -26), new Vector2(380, 36), new Vector2(0f, 0.5f)),
                "", UiKit.Small, Palette.TextMuted, TextAnchor.MiddleLeft);
            view.Switches[aid] = BuildSwitch(row, "Switch" + name);
            view.States[aid] = state;
        }
        UiKit.Button(root.transform, "BtnDone", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(670, 96), DoneText, "Art/button_primary", view.Done);
    }

    /// <summary>
    /// Returns the switch for the caller to store by permission id. It sits 40 to 152 from the
    /// row's right edge, clear of the labels, which end 492 from the left of the 686 wide row.
    /// </summary>
    private static SettingSwitch BuildSwitch(Transform row, string name)
    {
        var rt = UiKit.Rect(row, name, new Vector2(1f, 0.5f), new Vector2(-96, 0), new Vector2(112, 64));
        var track = UiKit.Image(rt, "Art/pill", Color.white, raycast: true);
        var knob = UiKit.Rect(rt, "Knob", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(52, 52));
        UiKit.Image(knob, "Art/circle", Color.white);
        var sw = rt.gameObject.AddComponent<SettingSwitch>();
        sw.Track = track;
        sw.Knob = knob;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = track;
        // Without a transition the button does not tint the track when pressed, so the track's
        // look is left to SettingSwitch.
        button.transition = Selectable.Transition.None;
        button.onClick.AddListener(sw.Tap);
        // Comes after Track and Knob are assigned, so the switch has both parts when it is first
        // put in the off state.
        sw.Set(false);
        return sw;
    }
}
