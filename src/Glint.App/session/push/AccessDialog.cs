/*
 * Shows one row per permission needed for calls and closes itself when none is missing. Build
 * creates the rows and records their buttons in Buttons; Start then refreshes them at once and
 * every half second after that. A tap goes through ReqAccess to PermissionAccess and returns no
 * result here, so a change becomes visible only when UpdateUI next reads the permission state.
 * Buttons must be filled before Start, because an empty dictionary counts as everything granted.
 */
using System.Collections;
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Session;
using Glint.App.Session.Settings;
using Glint.App.Session.Welcome;
using Glint.App.Widgets;

namespace Glint.App.Session.Push;

/// <summary>
/// "Widget/AccessDialog": what an anchor needs to take calls (camera, microphone, notifications); it closes
/// by itself once all three are granted, wherever they were granted.
/// </summary>
internal sealed class AccessDialog : Behaviour
{
    public const string Path = "Widget/AccessDialog";
    public const float RefreshInterval = 0.5f;
    public const string TitleText = "Get ready for calls";
    public const string NoteText = "Callers can reach you only when Glint may use these.";
    public const string AllAllowText = "Open system settings";

    /// <summary>
    /// The order is the order on screen from top to bottom. The aid is also the key in Buttons, so
    /// it must be unique, and name becomes the row's object name.
    /// </summary>
    public static readonly (int aid, string name, string icon, string label)[] Rows =
    {
        (AuthorizationTool.Camera, "Camera", "Icon/camera", "Camera"),
        (AuthorizationTool.Microphone, "Microphone", "Icon/mic", "Microphone"),
        (AuthorizationTool.Notification, "Notifications", "Icon/bell", "Notifications"),
    };

    /// <summary>The button "BtnAllow" of each row, by permission id.</summary>
    public readonly Dictionary<int, GameObject> Buttons = new();

    /// <summary>
    /// Set once, when all permissions are found granted; it ends the refresh loop and keeps
    /// UpdateUI from popping the view a second time.
    /// </summary>
    private bool _closing;

    protected override void Start()
    {
        // Runs before the first wait so that the rows do not show the "Off" face they are built
        // with for half a second. If all is granted already, the dialog closes here.
        UpdateUI();
        StartRoutine(Refreshing());
    }

    private IEnumerator Refreshing()
    {
        while (!_closing)
        {
            yield return Wait.Seconds(RefreshInterval);
            UpdateUI();
        }
    }

    public void UpdateUI()
    {
        // Starts true and is cleared by any missing permission: with camera and microphone granted
        // but notifications not, true & true & false gives false and the dialog stays.
        bool all = true;
        foreach (var (aid, button) in Buttons)
        {
            bool on = AuthorizationTool.HasUserAuthorization(aid);
            button.transform.Find("On")?.gameObject.SetActive(on);
            button.transform.Find("Off")?.gameObject.SetActive(!on);
            all &= on;
        }
        if (all && !_closing)
        {
            _closing = true;
            Close();
        }
    }

    /// <summary>
    /// Does nothing for a granted permission; otherwise the first tap asks for it and later taps
    /// open the system settings.
    /// </summary>
    public void ReqAccess(int aid) => PermissionAccess.ReqAccess(aid);

    public void AllAllow() => NativeSystemTool.AppSetting();

    public void Close() => ViewStackManager.Instance.PopView(gameObject);

    public static void Build(GameObject root)
    {
        var card = SettingsKit.Dialog(root, 760);
        var view = root.AddComponent<AccessDialog>();
        SettingsKit.CloseButton(card, view.Close);
        SettingsKit.Title(card, "Title", -112, TitleText);
        SettingsKit.Note(card, "Note", -184, NoteText, 80);
        for (int i = 0; i < Rows.Length; i++)
        {
            var (aid, name, icon, label) = Rows[i];
            // Rows are 120 apart and 104 high, which leaves 16 between them: the offsets are -296,
            // -416 and -536.
            var row = UiKit.Rect(card, name, new Vector2(0.5f, 1f), new Vector2(0, -296 - i * 120), new Vector2(590, 104));
            UiKit.Image(row, "Art/card_raised");
            UiKit.Image(UiKit.Rect(row, "Icon", new Vector2(0f, 0.5f), new Vector2(56, 0), new Vector2(48, 48)), icon, Palette.Text);
            UiKit.Label(UiKit.Rect(row, "Name", new Vector2(0f, 0.5f), new Vector2(104, 0), new Vector2(300, 48), new Vector2(0f, 0.5f)),
                label, UiKit.Body, Palette.Text, TextAnchor.MiddleLeft);
            // Declared inside the loop, so each row's handler captures its own id and not the last
            // one.
            int id = aid;
            view.Buttons[aid] = AllowButton(row, () => view.ReqAccess(id));
        }
        WelcomeKit.Link(card, "BtnAllAllow", new Vector2(0.5f, 0f), new Vector2(0, 88), new Vector2(480, 64), AllAllowText, view.AllAllow, Palette.AccentEnd);
    }

    /// <summary>"BtnAllow" with its two faces: "On" (a green tick) and "Off" (an "Allow" pill).</summary>
    private static GameObject AllowButton(Transform row, Action onClick)
    {
        var rt = UiKit.Rect(row, "BtnAllow", new Vector2(1f, 0.5f), new Vector2(-96, 0), new Vector2(152, 64));
        // An almost invisible image over the whole button takes the taps, so the touch area stays
        // the same whichever face is showing.
        var hit = UiKit.Image(rt, "Art/white", new Color(1, 1, 1, 0.001f), raycast: true);
        var on = UiKit.Fill(rt, "On");
        UiKit.Image(UiKit.Rect(on, "Tick", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(64, 64)), "Art/circle", Palette.Success);
        UiKit.Image(UiKit.Rect(on, "Icon", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(40, 40)), "Icon/check", Color.white);
        // The faces start as not granted; UpdateUI finds them by the names "On" and "Off" and
        // shows exactly one.
        on.gameObject.SetActive(false);
        var off = UiKit.Fill(rt, "Off");
        UiKit.Image(off, "Art/button_primary");
        UiKit.Label(UiKit.Fill(off, "Label"), "Allow", UiKit.Small, Palette.Text, style: FontStyle.Bold);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = hit;
        b.onClick.AddListener(onClick);
        return rt.gameObject;
    }
}
