using System.Collections;
using Glint.Engine;
using Glint.App.Core;
using Glint.App.Widgets;
using Glint.App.Session.Push;
using Glint.App.Session.Welcome;

namespace Glint.App.Session.Settings;

/// <summary>
/// "View/SettingsView": the three permissions with switches that follow the system settings, the texts, the
/// contact address, sign-out and the way to account deletion.
/// </summary>
internal sealed class SettingsView : Behaviour
{
    public const string PolicyViewPath = "Widget/PolicyView";
    public const string ServiceViewPath = "Widget/ServiceView";
    public const string LogoutPanelPath = "Widget/LogoutPanel";
    public const string DeleteAccountPanelPath = "Widget/DeleteAccountPanel";
    public const float RefreshInterval = 0.5f;

    /// <summary>The switch "btnSwitch" of the camera (1), microphone (2) and notifications (3) rows.</summary>
    public readonly Dictionary<int, GameObject> Switches = new();

    protected override void Start()
    {
        UpdateUI();
        StartRoutine(Refreshing());
    }

    // A permission changed in the system settings shows here within one interval of coming back.
    private IEnumerator Refreshing()
    {
        while (true)
        {
            yield return Wait.Seconds(RefreshInterval);
            UpdateUI();
        }
    }

    public void UpdateUI()
    {
        foreach (var (aid, sw) in Switches)
        {
            bool on = AuthorizationTool.HasUserAuthorization(aid);
            sw.transform.Find("imgOn")?.gameObject.SetActive(on);
            sw.transform.Find("imgOff")?.gameObject.SetActive(!on);
        }
    }

    public void ReqAccess(int aid) => PermissionAccess.ReqAccess(aid);

    public void AllAllow() => NativeSystemTool.AppSetting();

    public void OpenPolicyView() => ViewStackManager.Instance.PushView(PolicyViewPath);

    public void OpenServiceView() => ViewStackManager.Instance.PushView(ServiceViewPath);

    public void OpenContactView() => NativeSystemTool.ContactUs(AppConfig.OfficialEmail);

    /// <summary>A user with an e-mail signs out at once; a guest would lose the account, so it is offered a binding first.</summary>
    public void Logout()
    {
        if (!string.IsNullOrEmpty(UserDataCache.Instance.userData?.info.email))
            ConfirmDialog.Ask(LogoutTitle, LogoutMessage, LogoutText, () => AppScene.Instance?.GlobalCenter.Publish(new UserLogout()));
        else ViewStackManager.Instance.PushView(LogoutPanelPath);
    }

    public const string LogoutTitle = "Log out?", LogoutMessage = "You can sign in again any time with your e-mail and password.",
        LogoutText = "Log out";

    public void ShowDeleteAccountPanel() => ViewStackManager.Instance.PushView(DeleteAccountPanelPath);

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}
