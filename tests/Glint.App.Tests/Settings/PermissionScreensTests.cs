/*
 * Runs the settings switches and the two dialogs against the permission state held in
 * SettingsApp.Permissions. That state changes in two ways: by an answer in PermissionDialog, or by
 * a switch in SystemSettingsView. The first request brings up the question, and after a refusal
 * the same button leads to the system settings instead. The screens must then pick up a change by
 * themselves, so the tests advance the host's clock and check that they follow within about half a
 * second.
 */
using Glint.App.Tests.Core;
using Glint.App.Tests.Net;
using Glint.Platform;

namespace Glint.App.Tests.Settings;

/// <summary>The settings switches, the access dialog and the push dialog against the platform's permissions and sheet.</summary>
[Collection(AppHostCollection.Name)]
public sealed class PermissionScreensTests(LiveServer live) : IClassFixture<LiveServer>
{
    private const string Dialog = "UI/Canvas/PermissionDialog/Card/";
    private const string Sheet = "UI/Canvas/SystemSettingsView/Permissions/";

    private static string Switch(string row) => $"UI/Canvas/SettingsView/Permissions/{row}/btnSwitch";

    /// <summary>
    /// Both images are checked, so a switch showing both or neither counts as neither on nor off.
    /// For on = true, imgOn must be active and imgOff inactive.
    /// </summary>
    private static bool Shows(SettingsApp app, string row, bool on) =>
        app.IsActive(Switch(row) + (on ? "/imgOn" : "/imgOff")) && !app.IsActive(Switch(row) + (on ? "/imgOff" : "/imgOn"));

    /// <summary>
    /// The number and the name must denote the same permission: aid reads the state, while row is
    /// part of the paths of both the app's switch and the system's.
    /// </summary>
    [Theory]
    [InlineData(1, "Camera")]
    [InlineData(2, "Microphone")]
    [InlineData(3, "Notifications")]
    public void A_switch_asks_once_then_opens_the_system_settings_and_follows_them_within_half_a_second(int aid, string row)
    {
        using var app = new SettingsApp(live);
        app.EnterHall();
        app.Open(SettingsTemplates.SettingsViewPath);
        Assert.True(Shows(app, row, on: false));

        // First tap: the system question.
        app.Ui.Tap(Switch(row));
        app.Ui.WaitFor(Dialog + "BtnDeny", 2f);
        // The flag is already set while the question is still open, so it records the asking and
        // not the answer.
        Assert.True(AuthorizationTool.GetAuthorizationFlag(aid));
        app.Ui.Tap(Dialog + "BtnDeny");
        Assert.Equal(PermissionState.Denied, app.Permissions.GetState(aid));
        // 0.6 s is longer than the half second a switch has to follow, so the reading after it
        // cannot be a stale one.
        app.Host.RunFor(0.6f);
        Assert.True(Shows(app, row, on: false));

        // Second tap: no question any more, the app's page of the system settings instead.
        app.Ui.Tap(Switch(row));
        app.Ui.WaitFor(Sheet + row, 2f);
        Assert.Null(app.Permissions.Current);
        Assert.Null(app.Ui.Find("PermissionDialog"));

        // On comes first because the permission stands at Denied here and each tap flips it.
        foreach (var on in new[] { true, false })
        {
            app.Ui.Tap(Sheet + $"{row}/Switch{row}");
            Assert.Equal(on, app.Permissions.IsGranted(aid));
            // Taken after the tap, so only the delay of the app's own switch is measured.
            var changedAt = app.Host.Clock.Now;
            Assert.True(app.Host.RunUntil(() => Shows(app, row, on), 0.5f, yieldRealTime: false), $"the switch did not follow to {on}");
            // The 1e-6 absorbs rounding in the clock's floating-point sum, so a change at exactly
            // 0.5 s still passes.
            Assert.True(app.Host.Clock.Now - changedAt <= 0.5 + 1e-6);
        }
        // The other switches did not move.
        foreach (var (_, other, _) in SettingsLayout.PermissionRows.Where(r => r.aid != aid))
            Assert.True(Shows(app, other, on: false));
    }

    [Theory]
    [InlineData("BtnAllow", PermissionState.Granted)]
    [InlineData("BtnDeny", PermissionState.Denied)]
    public void The_push_dialog_asks_once_and_records_the_answer(string answer, PermissionState expected)
    {
        using var app = new SettingsApp(live);
        app.EnterHall();
        // Drops what was seen while entering the hall, so the OneSignal_Login counted below comes
        // from this dialog.
        app.Global.Seen.Clear();
        app.Scene.GlobalCenter.Notify("CheckNotificationAccess");
        app.Ui.WaitFor("PushAccessDialog");
        app.Host.RunFor(0.4f);
        Assert.Contains("PushAuthorization_Request", app.Tracked);

        app.Ui.Tap("UI/Canvas/PushAccessDialog/BG/BtnAllow");
        app.Ui.WaitFor(Dialog + answer, 2f);
        // Tracked on the tap in the app's own dialog, before the system question is answered, so
        // the BtnDeny case records it as well.
        Assert.Contains("PushAuthorization_Allow", app.Tracked);
        app.Ui.Tap(Dialog + answer);

        Assert.Equal(expected, app.Permissions.GetState(AuthorizationTool.Notification));
        Assert.True(AuthorizationTool.GetAuthorizationFlag(AuthorizationTool.Notification));
        // Announced once for either answer, a refusal included.
        Assert.True(app.Await(() => app.Global.Count("OneSignal_Login") == 1), "the push sign-in was not announced");
        app.Host.RunFor(0.6f);
        // A grant closes the dialog by itself and ends the case; the steps below need a refusal.
        if (expected == PermissionState.Granted)
        {
            Assert.Null(app.Ui.Find("PushAccessDialog"));
            return;
        }

        // Refused: the dialog stays, and its button now leads to the system settings without asking again.
        app.Ui.Tap("UI/Canvas/PushAccessDialog/BG/BtnAllow");
        app.Ui.WaitFor("SystemSettingsView", 2f);
        Assert.Null(app.Permissions.Current);
        // The second tap went to the settings without being tracked again.
        Assert.Single(app.Tracked, "PushAuthorization_Allow");
        // Allowed there: the dialog closes by itself.
        app.Ui.Tap(Sheet + "Notifications/SwitchNotifications");
        app.Ui.Tap("BtnDone");
        Assert.True(app.Host.RunUntil(() => app.Ui.Find("PushAccessDialog") is null, 0.6f, yieldRealTime: false));

        // Asked for once: the hall does not bring the dialog back.
        app.Permissions.SetFromSettings(AuthorizationTool.Notification, false);
        int pushes = app.Pushes.Count;
        app.Scene.GlobalCenter.Notify("CheckNotificationAccess");
        Assert.Equal(pushes, app.Pushes.Count);
    }

    [Fact]
    public void The_access_dialog_closes_itself_once_the_last_missing_permission_is_granted_in_the_settings()
    {
        using var app = new SettingsApp(live);
        // Must precede EnterHall, because the hall pushes the dialog on entry and the Camera row
        // should start as On.
        app.Permissions.SetFromSettings(AuthorizationTool.Camera, true);
        app.EnterHall("anchor@glint.demo");
        Assert.Contains(AccessDialog.Path, app.Pushes);
        const string rows = "UI/Canvas/AccessDialog/BG/";
        Assert.True(app.IsActive(rows + "Camera/BtnAllow/On"));
        Assert.True(app.IsActive(rows + "Microphone/BtnAllow/Off"));

        app.Ui.Tap(rows + "Microphone/BtnAllow");
        app.Ui.Tap(app.Ui.WaitFor(Dialog + "BtnAllow", 2f));
        app.Host.RunFor(0.6f);
        Assert.True(app.IsActive(rows + "Microphone/BtnAllow/On"));
        // Two of the three permissions are granted now, which is not enough to close the dialog.
        Assert.True(app.IsActive("AccessDialog"));

        // Only Notifications is still missing, and this button leads to its row in the system
        // settings.
        app.Ui.Tap("BtnAllAllow");
        app.Ui.WaitFor(Sheet + "Notifications", 2f);
        app.Ui.Tap(Sheet + "Notifications/SwitchNotifications");
        app.Ui.Tap("BtnDone");
        Assert.True(app.Host.RunUntil(() => app.Ui.Find("AccessDialog") is null, 0.6f, yieldRealTime: false), "the dialog stayed");
    }
}
