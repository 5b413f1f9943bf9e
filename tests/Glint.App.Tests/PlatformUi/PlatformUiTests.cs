/*
 * Exercises the permission dialog, the settings sheet, the camera and the album through the calls
 * the app itself makes on AuthorizationTool and NativeSystemTool. Start launches a WelcomeApp
 * against a closed local port, which keeps a backend out of the picture, and attaches a Recorder
 * to GlobalCenter. Permission answers are read back from the PermissionStore of the current
 * platform services. Picker results arrive as a notification named RetPictureFromNative_ plus the
 * tag given when the picker was opened.
 */
using Glint.App.Tests.Core;
using Glint.App.Tests.Welcome;
using Glint.Engine;
using Glint.Engine.Graphics;
using Glint.Platform;

namespace Glint.App.Tests.PlatformUi;

// The phone's own screens answer the app's requests; no backend is needed for them.
[Collection(AppHostCollection.Name)]
public sealed class PlatformUiTests
{
    /// <summary>
    /// The recorder is attached after the first 0.1 s, so notifications sent during start-up are
    /// not in its counts. The caller disposes the app.
    /// </summary>
    private static WelcomeApp Start(out Recorder global)
    {
        var app = new WelcomeApp($"http://127.0.0.1:{AppHarness.ClosedPort()}/");
        app.Host.RunFor(0.1f);
        global = new Recorder();
        app.Scene.GlobalCenter.Attach(global);
        return app;
    }

    /// <summary>
    /// Looked up on each use, so no test keeps the store of an earlier one.
    /// </summary>
    private static PermissionStore Permissions => PlatformServices.Current.Permissions;

    [Theory]
    [InlineData("BtnAllow", PermissionState.Granted)]
    [InlineData("BtnDeny", PermissionState.Denied)]
    public void The_permission_dialog_answers_the_apps_request(string button, PermissionState expected)
    {
        using var app = Start(out _);
        // The request runs as a routine of the scene, which lets the test go on and tap while the
        // question is still open.
        app.Scene.StartRoutine(AuthorizationTool.RequestUserAuthorization(PermissionIds.Camera));
        app.Ui.WaitFor("PermissionDialog", 2f);
        Assert.True(app.Ui.Shows(PermissionDialog.TitleFor(PermissionIds.Camera)));
        // An open question counts as not authorised.
        Assert.False(AuthorizationTool.HasUserAuthorization(PermissionIds.Camera));

        app.Ui.Tap(button);
        Assert.Null(app.Ui.Find("PermissionDialog"));
        Assert.Equal(expected, Permissions.GetState(PermissionIds.Camera));
        Assert.Equal(expected == PermissionState.Granted, AuthorizationTool.HasUserAuthorization(PermissionIds.Camera));
        // Decided now: asking again shows nothing.
        app.Scene.StartRoutine(AuthorizationTool.RequestUserAuthorization(PermissionIds.Camera));
        // Time enough for a second dialog to appear if one were coming. A refusal is as final as a
        // grant here, since the Deny case passes through the same check.
        app.Host.RunFor(0.2f);
        Assert.Null(app.Ui.Find("PermissionDialog"));
    }

    [Fact]
    public void Permissions_given_with_grant_are_granted_before_anything_asks()
    {
        // A camera refused in an earlier run is granted too, as the settings sheet would.
        var dir = WelcomeApp.NewDataDir();
        // The refusal has to be on disk before the app is built on this directory, so that the
        // grant has a stored answer to override.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, PermissionStore.FileName), "{\"camera\":\"Denied\"}");
        // AppOptions.Current is static, so the old value is kept for the finally block, and the
        // new one is set before the app starts.
        var options = AppOptions.Current;
        AppOptions.Current = AppOptions.Parse(new[] { "--grant", "camera,notifications" }).Options!;
        try
        {
            using var app = new WelcomeApp($"http://127.0.0.1:{AppHarness.ClosedPort()}/", dir);
            app.Host.RunFor(0.1f);
            bool ran = false;
            // The callback runs once the listed permissions are settled. If either still needed a
            // dialog, nobody would answer it and ran would stay false.
            app.Scene.StartRoutine(AuthorizationTool.CheckAuthorizations(() => ran = true, AuthorizationTool.Camera, AuthorizationTool.Notification));
            app.Host.RunFor(0.3f);
            Assert.True(ran);
            Assert.Null(app.Ui.Find("PermissionDialog"));
            Assert.True(NativeSystemTool.GetPushAuthorization());

            // What was not listed is still asked.
            app.Scene.StartRoutine(AuthorizationTool.RequestUserAuthorization(PermissionIds.Microphone));
            app.Ui.WaitFor("PermissionDialog", 2f);
            Assert.True(app.Ui.Shows(PermissionDialog.TitleFor(PermissionIds.Microphone)));
        }
        finally
        {
            // Options and pre-grants are shared by the whole process; left in place, they would
            // answer questions that other tests expect to see asked. The inner using has already
            // disposed the app, so its directory can be deleted, and an IOException there does not
            // fail the test.
            AppOptions.Current = options;
            PermissionStore.ClearPreGrants();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_settings_switches_change_the_permissions_and_follow_changes_made_elsewhere()
    {
        using var app = Start(out _);
        // A question on screen when the user goes to the settings instead.
        var question = Permissions.Request(PermissionIds.Microphone);
        app.Ui.WaitFor("PermissionDialog", 2f);
        NativeSystemTool.AppSetting();
        var sheet = app.Ui.WaitFor("SystemSettingsView", 2f).GetComponent<SystemSettingsView>()!;
        // Undecided permissions show as off, the same as refused ones.
        Assert.All(sheet.Switches.Values, s => Assert.False(s.isOn));

        app.Ui.Tap("SwitchCamera");
        Assert.Equal(PermissionState.Granted, Permissions.GetState(PermissionIds.Camera));
        Assert.True(sheet.Switches[PermissionIds.Camera].isOn);
        // Switching off stores Denied; it does not return the permission to undecided.
        app.Ui.Tap("SwitchCamera");
        Assert.Equal(PermissionState.Denied, Permissions.GetState(PermissionIds.Camera));
        Assert.False(sheet.Switches[PermissionIds.Camera].isOn);

        app.Ui.Tap("SwitchMicrophone");
        // The switch also settles the question that was still waiting in the dialog. The dialog
        // itself is given one more step to disappear.
        Assert.Equal(PermissionState.Granted, question.Result);
        app.Host.Step();
        Assert.Null(app.Ui.Find("PermissionDialog"));

        // Changed in the store and not by a tap, to show that the open sheet follows it.
        Permissions.SetFromSettings(PermissionIds.Notifications, true);
        Assert.True(sheet.Switches[PermissionIds.Notifications].isOn);
        Assert.True(NativeSystemTool.GetPushAuthorization());

        app.Ui.Tap("BtnDone");
        Assert.Null(app.Ui.Find("SystemSettingsView"));
    }

    [Fact]
    public void The_camera_screen_takes_a_still_of_the_asked_size()
    {
        using var app = Start(out var global);
        NativeSystemTool.OpenCamera(512, "Apply");
        var view = app.Ui.WaitFor("CameraCaptureView", 2f).GetComponent<CameraCaptureView>()!;
        // The preview can only have a texture once the camera has delivered a frame, so the test
        // waits for the first one and then steps once more.
        Assert.True(app.RunUntil(() => view.Camera is { FrameCount: > 0 }, 5f));
        app.Host.Step();
        Assert.NotNull(view.Preview!.texture);

        app.Ui.Tap("BtnShutter");
        Assert.True(app.RunUntil(() => global.Count("RetPictureFromNative_Apply") == 1, 2f));
        Assert.Null(app.Ui.Find("CameraCaptureView"));
        // The notification carries the path of the saved picture, so the size is checked on the
        // file and not on the preview.
        var path = (string)global.Data("RetPictureFromNative_Apply").Single()!;
        var still = Texture2D.FromFile(path)!;
        Assert.Equal((512, 512), (still.width, still.height));
    }

    [Theory]
    [InlineData(false, "PhotoAlbumView")]
    [InlineData(true, "CameraCaptureView")]
    public void Cancelling_a_picker_sends_no_picture(bool camera, string screen)
    {
        using var app = Start(out var global);
        if (camera) NativeSystemTool.OpenCamera(1024, "Chat");
        else NativeSystemTool.OpenPhoto(1024, "Chat");
        app.Ui.WaitFor(screen, 2f);
        app.Host.RunFor(0.3f);

        app.Ui.Tap("BtnCancel");
        // Leaves time for a late picture, so the count of 0 below means that none was sent.
        app.Host.RunFor(0.5f);
        Assert.Null(app.Ui.Find(screen));
        Assert.Null(PlatformServices.Current.Bridge.PendingPick);
        Assert.Equal(0, global.Count("RetPictureFromNative_Chat"));
    }
}
