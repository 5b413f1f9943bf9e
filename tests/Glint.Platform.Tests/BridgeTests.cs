/*
 * Exercises the bridge that PlatformServices exposes, both through its typed methods and through
 * Call, which dispatches by method name. Each test builds services over its own temporary folder,
 * which plays the part of a profile, so a second PlatformServices on the same folder shows what
 * was persisted. A pick follows a fixed order: an Open method raises PickRequested and leaves a
 * pending pick, then completing it sends one message to ResultChannel, while cancelling it sends
 * none. Tests that need camera frames or main-thread delivery also create a HeadlessHost and step
 * it.
 */
using Glint.Engine.Hosting;

namespace Glint.Platform.Tests;

public class BridgeTests
{
    /// <summary>
    /// The channel is a plain delegate, so the list's own Add receives each message in order and a
    /// test can count exactly what was sent.
    /// </summary>
    private static (PlatformServices s, List<string> messages) Make(string folder)
    {
        var s = new PlatformServices(folder, includeUserPictures: false);
        var messages = new List<string>();
        s.Bridge.ResultChannel = messages.Add;
        return (s, messages);
    }

    [Fact]
    public void DeviceIdIsMadeOnceAndKeptPerProfile()
    {
        using var dir = new TempFolder();
        var a = new PlatformServices(dir.Path, false).Bridge;
        var uid = a.BuildUID();
        Assert.Matches("^[0-9a-f]{32}$", uid);
        Assert.Equal(uid, new PlatformServices(dir.Path, false).Bridge.BuildUID());
        Assert.Equal(uid, a.Call("BuildUID"));
        Assert.NotEqual(uid, new PlatformServices(dir.Sub("other"), false).Bridge.BuildUID());

        // The stored id is overwritten with text that is not 32 hex digits. A new instance must
        // reject it and make a fresh id instead of returning what the file holds.
        File.WriteAllText(Path.Combine(dir.Path, DeviceBridge.FileName), "{\"uid\": \"../../etc\"}");
        var renewed = new PlatformServices(dir.Path, false).Bridge.BuildUID();
        Assert.Matches("^[0-9a-f]{32}$", renewed);
        Assert.NotEqual(uid, renewed);
    }

    [Fact]
    public void NotchIsASettingThatDefaultsToFalse()
    {
        using var dir = new TempFolder();
        var bridge = new PlatformServices(dir.Path, false).Bridge;
        Assert.False(bridge.IsNotchInScreen());
        bridge.NotchInScreen = true;
        // Setting the property is enough to persist it, since a separate instance over the same
        // folder reads true. Call returns the value as an object, hence Assert.Equal instead of
        // Assert.True.
        Assert.Equal(true, new PlatformServices(dir.Path, false).Bridge.Call("IsNotchInScreen"));
    }

    [Fact]
    public void APhotoPickEndsInOneResultMessageWithTheResizedPicture()
    {
        using var dir = new TempFolder();
        var (s, messages) = Make(dir.Path);
        var requests = new List<PickRequest>();
        s.Bridge.PickRequested += requests.Add;

        s.Bridge.Call("OpenPhoto", 256);
        // A size of 256 asks for a square picture; the 1024 case in the next test keeps the
        // proportions instead.
        Assert.Equal(new PickRequest(PickKind.Photo, 256, PickShape.Square), Assert.Single(requests));
        // Opening only asks the question. Nothing may reach the channel before the pick is
        // completed.
        Assert.Empty(messages);

        var chosen = s.Album.List()[3].Path;
        var path = s.Bridge.CompletePick(chosen);
        var message = Assert.Single(messages);
        // The message is a name and a path joined by one bar, and the path is the one CompletePick
        // returned, not the chosen album file. The split below must therefore give exactly two
        // parts.
        Assert.Equal("RetPictureFromNative|" + path, message);
        var parts = message.Split('|');
        Assert.Equal(2, parts.Length);
        Assert.Equal((256, 256), Pictures.SizeOf(parts[1]));
        Assert.Null(s.Bridge.PendingPick);
        // Completing clears the pending pick, so a second completion has no request to answer and
        // throws instead of sending a second message.
        Assert.Throws<InvalidOperationException>(() => s.Bridge.CompletePick(chosen));
    }

    [Fact]
    public void ChatSizedPicksKeepTheirProportions()
    {
        using var dir = new TempFolder();
        var (s, messages) = Make(dir.Path);
        s.Bridge.OpenPhoto(1024);
        var landscape = s.Album.List().First(p => p.FileName == "sample_01_sunset_lake.jpg").Path;
        s.Bridge.CompletePick(landscape);
        // The longer side becomes 1024 and the height follows the 4:3 landscape: 1024 * 3 / 4 =
        // 768.
        Assert.Equal((1024, 768), Pictures.SizeOf(messages[0].Split('|')[1]));
    }

    [Fact]
    public void CancelledRefusedAndReplacedPicksSendNothing()
    {
        using var dir = new TempFolder();
        var (s, messages) = Make(dir.Path);
        var cancelled = new List<PickRequest>();
        s.Bridge.PickCancelled += cancelled.Add;

        s.Bridge.OpenPhoto(256);
        s.Bridge.CancelPick();
        s.Bridge.OpenPhoto(256);
        s.Bridge.OpenCamera(512);            // the newer request replaces the older
        // One cancellation comes from CancelPick and one from the photo request that OpenCamera
        // displaced. The camera request is still pending, so it is not counted.
        Assert.Equal(2, cancelled.Count);
        Assert.Equal(PickKind.Camera, s.Bridge.PendingPick!.Kind);

        // The camera pick takes only stills of the camera, not any file.
        var sample = s.Album.List()[0].Path;
        Assert.Throws<UnauthorizedAccessException>(() => s.Bridge.CompletePick(sample));
        // A photo request is opened in place of the camera one, because a path outside the album
        // has to be refused for this kind of pick as well.
        s.Bridge.OpenPhoto(256);
        Assert.Throws<UnauthorizedAccessException>(() => s.Bridge.CompletePick("/etc/passwd"));
        Assert.NotNull(s.Bridge.PendingPick);  // the user may choose again
        Assert.Empty(messages);
        // Bad calls fail at once: a size of zero is out of range, and through Call both a missing
        // argument and a name it does not know give an ArgumentException.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Bridge.OpenPhoto(0));
        Assert.Throws<ArgumentException>(() => s.Bridge.Call("OpenPhoto"));
        Assert.Throws<ArgumentException>(() => s.Bridge.Call("CheckVPN"));
    }

    [Fact]
    public void ACameraPickSendsTheStillAtTheAskedSize()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost();
        var (s, messages) = Make(dir.Path);
        using var camera = new CameraDevice_(s);
        // The camera starts as a consequence of the request, so no frame exists until OpenCamera
        // has raised the event.
        s.Bridge.PickRequested += r => camera.Camera.Start(640, 480, 30);
        s.Bridge.OpenCamera(512);
        // A still needs a frame to be taken from, so the host runs until the first one has been
        // counted.
        Assert.True(host.RunUntil(() => camera.Camera.FrameCount > 0, 5));
        var path = s.Bridge.CompletePickFromCamera(camera.Camera);
        Assert.StartsWith(s.Bridge.CaptureFolder, path);
        Assert.Equal("RetPictureFromNative|" + path, Assert.Single(messages));
        // The result is square and taller than the 480 lines of the frame, so a camera pick
        // delivers the asked size even when the source is smaller.
        Assert.Equal((512, 512), Pictures.SizeOf(path));
    }

    [Fact]
    public void ResultsFromOtherThreadsArriveOnTheMainThread()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost();
        var (s, _) = Make(dir.Path);
        var arrived = new List<(string, bool)>();
        s.Bridge.ResultChannel = m => arrived.Add((m, host.World.Context.IsMainThread));
        s.Bridge.OpenPhoto(256);
        var sample = s.Album.List()[0].Path;
        var worker = new Thread(() => s.Bridge.CompletePick(sample));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // The worker has been joined, so CompletePick is finished, yet nothing has arrived: the
        // message was queued and not delivered on the worker's thread. The next host step delivers
        // it.
        Assert.Empty(arrived);
        host.Step();
        Assert.True(Assert.Single(arrived).Item2);
    }

    [Fact]
    public void SettingsNotificationsAndVibration()
    {
        using var dir = new TempFolder();
        var (s, _) = Make(dir.Path);
        int settings = 0, vibrations = 0;
        s.Bridge.SettingsRequested += () => settings++;
        s.Bridge.Vibrated += () => vibrations++;
        // The bridge answers from the permission store, so the same question turns true once the
        // permission is granted there.
        Assert.Equal(false, s.Bridge.Call("IsNotificationsEnabled"));
        s.Permissions.SetFromSettings(PermissionIds.Notifications, true);
        Assert.True(s.Bridge.IsNotificationsEnabled());
        s.Bridge.Call("Setting");
        s.Bridge.Vibrate();
        Assert.Equal((1, 1), (settings, vibrations));
    }

    /// <summary>The profile's camera, disposed with the test.</summary>
    private sealed class CameraDevice_ : IDisposable
    {
        public readonly ICamera Camera;
        public CameraDevice_(PlatformServices s) => Camera = CameraDevice.Open(CameraDevice.SyntheticInfo, s.DataFolder, "Tester");
        public void Dispose() => Camera.Dispose();
    }
}
