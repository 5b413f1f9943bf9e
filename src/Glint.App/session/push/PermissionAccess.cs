using Glint.App.Core;
using Glint.App.Session;

namespace Glint.App.Session.Push;

/// <summary>
/// What a permission switch does when tapped (the settings screen and the access dialog): a permission asked
/// for once is only changed in the system settings, so the second tap goes there.
/// </summary>
internal static class PermissionAccess
{
    public static readonly int[] Ids = { AuthorizationTool.Camera, AuthorizationTool.Microphone, AuthorizationTool.Notification };

    public static void ReqAccess(int aid)
    {
        if (AuthorizationTool.HasUserAuthorization(aid)) return;
        if (AuthorizationTool.GetAuthorizationFlag(aid))
        {
            NativeSystemTool.AppSetting();
            return;
        }
        AuthorizationTool.MarkAuthorizationFlag(aid);
        if (aid == AuthorizationTool.Notification) OneSignalHelper.Instance.TryLogin(false);
        else Utlis.StartRoutine(AuthorizationTool.RequestUserAuthorization(aid));
    }
}
