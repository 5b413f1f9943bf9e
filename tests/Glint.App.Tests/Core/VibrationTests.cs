using Glint.Engine.Backend.Raylib;
using Glint.Platform;

namespace Glint.App.Tests.Core;

// The native host is process-wide.
[Collection(AppHostCollection.Name)]
public sealed class VibrationTests
{
    [Fact]
    public void The_apps_vibration_shakes_the_window_until_unwired()
    {
        var dir = Path.Combine(Path.GetTempPath(), "glint-vibrate-" + Guid.NewGuid().ToString("N"));
        var services = new PlatformServices(dir, includeUserPictures: false);
        var previous = NativeSystemTool.Host;
        var shakes = new List<float>();
        DeviceBridgeHost.Install(services);
        var unwire = Glint.Desktop.Program.WireVibration(services.Bridge, shakes.Add);
        try
        {
            NativeSystemTool.lastVibrator = 0;
            NativeSystemTool.Vibrator();
            Assert.Equal(new[] { WindowShake.DefaultSeconds }, shakes);

            unwire();
            NativeSystemTool.lastVibrator = 0;
            NativeSystemTool.Vibrator();
            Assert.Single(shakes);
        }
        finally
        {
            unwire();
            NativeSystemTool.Host = previous;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
