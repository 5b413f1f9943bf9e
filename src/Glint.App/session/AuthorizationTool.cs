using System.Collections;
using Glint.Engine;
using Glint.Platform;
using Glint.App.Core;

namespace Glint.App.Session;

/// <summary>
/// The runtime permissions: 1 camera, 2 microphone, 3 notifications, and which of them the app has asked for.
/// Camera and microphone are the platform's permissions; notifications are what the device bridge reports.
/// </summary>
public static class AuthorizationTool
{
    public const int Camera = Glint.Contracts.PermissionIds.Camera;
    public const int Microphone = Glint.Contracts.PermissionIds.Microphone;
    public const int Notification = Glint.Contracts.PermissionIds.Notifications;

    /// <summary>The settle time after a request before the next one (the permission routine's pause).</summary>
    public const float RequestPause = 0.1f;

    private static PermissionStore Permissions => PlatformServices.Current.Permissions;

    private static UserPrefsItem? Mark(int aid) => aid switch
    {
        Camera => UserPrefsItem.MarkCamera,
        Microphone => UserPrefsItem.MarkMicrophone,
        Notification => UserPrefsItem.MarkNotification,
        _ => null,
    };

    public static bool HasUserAuthorization(int aid) => aid switch
    {
        Camera or Microphone => Permissions.IsGranted(aid),
        Notification => NativeSystemTool.GetPushAuthorization(),
        _ => false,
    };

    /// <summary>
    /// Asks the platform for the permission and ends one frame later, whether or not the user has answered:
    /// callers check <see cref="HasUserAuthorization"/> afterwards.
    /// </summary>
    public static IEnumerator RequestUserAuthorization(int aid)
    {
        switch (aid)
        {
            case Camera:
            case Microphone:
                Permissions.Request(aid);
                break;
            case Notification:
                NativeSystemTool.ReqPushAuthorization();
                break;
        }
        yield return null;
    }

    public static bool GetAuthorizationFlag(int aid) => Mark(aid) is { } item && UserPrefs.GetBool(item);

    public static void MarkAuthorizationFlag(int aid)
    {
        if (Mark(aid) is { } item) UserPrefs.SetBool(item, true);
    }

    /// <summary>
    /// The permission routine of the call, room and quiz buttons: each missing permission of <paramref name="aids"/>
    /// is requested (and marked as asked for) in turn; <paramref name="action"/> runs only when nothing had to be
    /// asked, so a user who was just asked repeats the tap once the permissions are granted.
    /// </summary>
    public static IEnumerator CheckAuthorizations(Action action, params int[] aids)
    {
        bool asked = false;
        foreach (var aid in aids)
        {
            if (HasUserAuthorization(aid)) continue;
            yield return RequestUserAuthorization(aid);
            MarkAuthorizationFlag(aid);
            yield return Wait.Seconds(RequestPause);
            asked = true;
        }
        if (!asked) action();
    }
}
