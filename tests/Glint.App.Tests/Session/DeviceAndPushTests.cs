/*
 * Covers what the app asks of the device: permissions, photo picks, vibration, outgoing links,
 * push sign-in and reminders. Each test that needs the app starts a SessionApp on the shared
 * LiveServer and plays the user through the events of its platform object, for example by allowing
 * or denying a permission request. Results come back over several frames, so tests wait with Until
 * or run the host before they check. The tools are static or singletons, which is why some tests
 * set or restore their state by hand.
 */
using System.Collections;
using Glint.App.Tests.Core;
using Glint.App.Tests.Net;
using Glint.Engine;
using Glint.Platform;
using Glint.Server.Data;

namespace Glint.App.Tests.Session;

[Collection(AppHostCollection.Name)]
public class DeviceAndPushTests(LiveServer live) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Starts the routine and steps the app until it has ended; false means it was still running
    /// when Until gave up.
    /// </summary>
    private static bool RunRoutine(SessionApp s, IEnumerator routine)
    {
        var r = Utlis.StartRoutine(routine);
        return s.Until(() => r.IsDone, 5);
    }

    [Fact]
    public void The_permission_routine_that_had_to_ask_does_not_run_its_action_even_when_the_user_allowed()
    {
        using var s = new SessionApp(live);
        var asked = new List<int>();
        // Answers inside the event itself, so the permission is granted while the routine is still
        // waiting on its request.
        s.Platform.Permissions.DialogRequested += req => { asked.Add(req.Aid); req.Allow(); };
        int runs = 0;

        Assert.True(RunRoutine(s, AuthorizationTool.CheckAuthorizations(() => runs++, AuthorizationTool.Camera, AuthorizationTool.Microphone)));
        // The action is skipped although both were allowed: having to ask ends the attempt, and
        // the user has to tap again.
        Assert.Equal(0, runs);
        Assert.Equal(new[] { 1, 2 }, asked);
        // The two checks differ: GetAuthorizationFlag tells whether the app has asked for the id,
        // HasUserAuthorization whether the user has granted it.
        Assert.True(AuthorizationTool.GetAuthorizationFlag(1) && AuthorizationTool.GetAuthorizationFlag(2));
        Assert.True(AuthorizationTool.HasUserAuthorization(1) && AuthorizationTool.HasUserAuthorization(2));

        // The next tap finds both granted and runs the action at once.
        var again = Utlis.StartRoutine(AuthorizationTool.CheckAuthorizations(() => runs++, 1, 2));
        Assert.True(again.IsDone || s.Until(() => again.IsDone, 1));
        Assert.Equal(1, runs);
        // Still two requests, so a granted permission is not asked for again.
        Assert.Equal(2, asked.Count);
    }

    [Fact]
    public void A_request_the_user_has_not_answered_ends_after_one_frame_and_the_dialog_stays()
    {
        using var s = new SessionApp(live);
        PermissionRequest? shown = null;
        // Keeps the request without answering it, as when the user leaves the dialog open.
        s.Platform.Permissions.DialogRequested += req => shown = req;
        int runs = 0;
        Assert.True(RunRoutine(s, AuthorizationTool.CheckAuthorizations(() => runs++, AuthorizationTool.Camera)));
        Assert.Equal(0, runs);
        Assert.True(shown!.IsPending);
        Assert.False(AuthorizationTool.HasUserAuthorization(1));
        // The mark is set by asking, not by the answer, so it is already there while the request
        // is pending. Microphone, id 2, was not asked for.
        Assert.True(AuthorizationTool.GetAuthorizationFlag(1));
        Assert.False(AuthorizationTool.GetAuthorizationFlag(2));
    }

    [Fact]
    public void Permission_ids_outside_1_to_3_are_never_granted_nor_marked_and_notifications_follow_the_bridge()
    {
        using var s = new SessionApp(live);
        // 0 and 4 are the nearest ids on either side of the valid range.
        AuthorizationTool.MarkAuthorizationFlag(0);
        AuthorizationTool.MarkAuthorizationFlag(4);
        Assert.False(AuthorizationTool.GetAuthorizationFlag(4));
        Assert.False(AuthorizationTool.GetAuthorizationFlag(0));
        // Looks at the stored keys as well, so a mark written under some other id's name would
        // show up.
        Assert.DoesNotContain(Enum.GetNames<UserPrefsItem>().Where(n => n.StartsWith("Mark", StringComparison.Ordinal)), PlayerPrefs.HasKey);
        Assert.False(AuthorizationTool.HasUserAuthorization(4));

        Assert.False(AuthorizationTool.HasUserAuthorization(3));
        // Grants notifications without a dialog, as the system settings would.
        s.Platform.Permissions.SetFromSettings(3, true);
        Assert.True(AuthorizationTool.HasUserAuthorization(3));
        Assert.True(NativeSystemTool.GetPushAuthorization());
        // Id 3 is answered through the native host, so without one it falls back to not granted.
        NativeSystemTool.Host = null;
        Assert.False(AuthorizationTool.HasUserAuthorization(3));
    }

    [Fact]
    public void A_photo_pick_comes_back_with_its_flag_a_tenth_of_a_second_after_the_album_answers()
    {
        using var s = new SessionApp(live);
        PickRequest? pick = null;
        s.Platform.Bridge.PickRequested += r => pick = r;
        // The flag "Register" becomes the end of the message name, which lets each screen listen
        // for its own picture.
        NativeSystemTool.OpenPhoto(256, "Register");
        Assert.Equal(new PickRequest(PickKind.Photo, 256, PickShape.Square), pick);

        var picked = s.Platform.Bridge.CompletePick(s.Platform.Album.List()[0].Path);
        var sent = Time.timeAsDouble;
        Assert.True(s.App.RunUntil(() => s.App.Global.Count("RetPictureFromNative_Register") == 1, 1));
        // The lower bound is the delay of 0.1 s; the extra 0.05 s leaves room for the frame on
        // which the message goes out.
        Assert.InRange(Time.timeAsDouble - sent, 0.1, 0.15);
        Assert.Equal(picked, s.App.Global.Data("RetPictureFromNative_Register").Single());
        Assert.True(File.Exists(picked));

        // A cancelled pick sends nothing.
        NativeSystemTool.OpenCamera(512, "Apply");
        s.Platform.Bridge.CancelPick();
        // Five times the delay, so a message sent after the cancel would have arrived.
        s.App.Host.RunFor(0.5f);
        Assert.Equal(0, s.App.Global.Count("RetPictureFromNative_Apply"));
    }

    [Fact]
    public void Vibration_is_kept_to_once_every_3000_ms_and_settings_mail_and_store_go_out()
    {
        using var s = new SessionApp(live);
        int vibrations = 0, settings = 0;
        s.Platform.Bridge.Vibrated += () => vibrations++;
        s.Platform.Bridge.SettingsRequested += () => settings++;
        // The time of the last vibration is static, so it is cleared to let the first call
        // through.
        NativeSystemTool.lastVibrator = 0;

        NativeSystemTool.Vibrator();
        // At 2999 ms the call is dropped; one millisecond later, at exactly 3000, it passes. The
        // dropped call must not restart the wait, or the third would fail too.
        s.App.Clock.Origin += TimeSpan.FromMilliseconds(2999);
        NativeSystemTool.Vibrator();
        Assert.Equal(1, vibrations);
        s.App.Clock.Origin += TimeSpan.FromMilliseconds(1);
        NativeSystemTool.Vibrator();
        Assert.Equal(2, vibrations);

        NativeSystemTool.tempFlag = "Chat";
        NativeSystemTool.AppSetting();
        // Opening the settings also clears tempFlag.
        Assert.Equal((1, ""), (settings, NativeSystemTool.tempFlag));

        // The second argument does not reach the address: subject and body stay empty.
        NativeSystemTool.SendMailTo(AppConfig.OfficialEmail, "ignored");
        Assert.Equal("mailto:support@glint.app?subject=&body=", Application.OpenedUrls[^1]);
        // No store page configured: nothing is opened (the desktop refuses "market:" addresses), the prompt thanks.
        int before = Application.OpenedUrls.Count;
        NativeSystemTool.Review();
        s.App.Host.Step();
        Assert.Equal(before, Application.OpenedUrls.Count);
        Assert.True(s.App.LogHas("Android_Review"));
        // Settings are shared by the whole process, so the finally block resets them even when a
        // check fails.
        AppConfig.LoadSettings(new ConfigSources { Environment = new Dictionary<string, string> { ["GLINT_STOREPAGE"] = "https://store.example/glint" } });
        try
        {
            NativeSystemTool.Review();
            s.App.Host.Step();
            Assert.Equal("https://store.example/glint", Application.OpenedUrls[^1]);
        }
        finally { AppConfig.ResetSettings(); }
    }

    /// <summary>
    /// Reads a count straight from the server's database. Task.Run puts the query on a pool thread,
    /// so its awaits do not need the test thread, which is blocked in GetResult.
    /// </summary>
    private static long Rows(LiveServer live, string sql, params (string, object?)[] args)
    {
        var db = (GlintDb)live.Server.Services.GetService(typeof(GlintDb))!;
        return Task.Run(async () =>
        {
            await using var r = await db.OpenReadAsync();
            return await r.ScalarLongAsync(sql, args);
        }).GetAwaiter().GetResult();
    }

    [Fact]
    public void The_first_push_sign_in_prompts_registers_the_device_and_binds_it_and_later_ones_only_bind_again()
    {
        using var s = new SessionApp(live);
        OneSignalHelper.Instance.Init();
        s.Await(AccountRequests.GuestEnter);
        var uid = long.Parse(s.Cache.userData!.id, System.Globalization.CultureInfo.InvariantCulture);
        int prompts = 0;
        // Counts every request but allows only id 3, notifications.
        s.Platform.Permissions.DialogRequested += req => { prompts++; if (req.Aid == 3) req.Allow(); };

        OneSignalHelper.Instance.TryLogin(false);
        Assert.True(s.Until(() => s.App.Global.Count("OneSignal_Login") == 1));
        Assert.Equal(1, prompts);
        Assert.True(OneSignalHelper.Instance.initialized);
        Assert.True(s.App.LogHas("OneSignalPromptForPushNotificationsReponse : True"));

        var id = s.Platform.Push.SubscriptionId;
        // OneSignal_Login does not mean the server has stored the device, so the rows are read
        // only after a bind reply without error.
        Assert.True(s.Until(() => s.Replies("pusher/bind").Any(r => !r.error && r.code == 0)), s.App.AllLog());
        // Both tables must tie this subscription to the signed-in user.
        Assert.Equal(1, Rows(live, "SELECT COUNT(*) FROM push_devices WHERE subscription_id = @s AND user_id = @u", ("@s", id), ("@u", uid)));
        Assert.Equal(1, Rows(live, "SELECT COUNT(*) FROM push_subscriptions WHERE onesignal_id = @s AND user_id = @u", ("@s", id), ("@u", uid)));
        Assert.Equal((id, true), (OneSignalHelper.Instance.GetSubscriptionStatus().Id, OneSignalHelper.Instance.GetSubscriptionStatus().OptedIn));

        // A second sign-in binds again, giving two good replies, but the prompt count stays at 1.
        OneSignalHelper.Instance.TryLogin(true);
        Assert.True(s.Until(() => s.App.Global.Count("OneSignal_Login") == 2));
        Assert.Equal(1, prompts);
        Assert.True(s.Until(() => s.Replies("pusher/bind").Count(r => r.code == 0) == 2));

        // Sign-out forgets the registration: the identity is missing until the next sign-in registers again.
        OneSignalHelper.Instance.Logout();
        Assert.Null(OneSignalHelper.Instance.GetSubscriptionStatus().Id);
    }

    [Fact]
    public void A_denied_prompt_still_signs_in_and_reports_false()
    {
        using var s = new SessionApp(live);
        s.Await(AccountRequests.GuestEnter);
        s.Platform.Permissions.DialogRequested += req => req.Deny();
        OneSignalHelper.Instance.TryLogin(false);
        // The sign-in is announced despite the refusal; only the logged answer differs.
        Assert.True(s.Until(() => s.App.Global.Count("OneSignal_Login") == 1));
        Assert.True(s.App.LogHas("OneSignalPromptForPushNotificationsReponse : False"));
    }

    /// <summary>
    /// Delays are in seconds. At 21:30 the next 20:00 is 22.5 hours away (81000) and 23:00 is 1.5
    /// hours away (5400). At exactly 20:00 the evening delay is 0, not a full day. One second
    /// before midnight adds that second: 72000 + 1.
    /// </summary>
    [Theory]
    [InlineData(21, 30, 0, 81000, 5400)]
    [InlineData(8, 0, 0, 43200, 54000)]
    [InlineData(20, 0, 0, 0, 10800)]
    [InlineData(23, 59, 59, 72001, 82801)]
    public void Reminders_fall_on_the_next_20_00_and_23_00(int h, int m, int sec, long evening, long night)
    {
        var now = new DateTime(2024, 9, 20, h, m, sec);
        var r = OneSignalHelper.BuildReminders("Ana", now);
        // The evening reminder stays first in the list even when the night one is due sooner.
        Assert.Equal((evening, night), (r[0].DelaySeconds, r[1].DelaySeconds));
        Assert.Equal(("Hey, Ana ♥️😘", "Call me 📞, Ana Baby 😘"), (r[0].Body, r[1].Body));
        Assert.Equal(now.AddSeconds(evening), r[0].Due);
    }
}
