/*
 * Runs a shake on the real window and follows its position through the native library. The test
 * records the rest position, steps the host until 0.2 s after the shake should end, and checks
 * that every offset is purely horizontal, within the amplitude, and gone at the end.
 */
using System.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Glint.Engine.Tests.Render;

[Collection(WindowCollection.Name)]
public sealed class WindowShakeWindowTests(WindowFixture fixture)
{
    [WindowFact]
    public void The_window_shakes_sideways_and_comes_back_to_where_it_was()
    {
        var host = fixture.Host;
        host.Step();
        // Taken before Shake, because all later positions are measured from it.
        var rest = RL.GetWindowPosition();
        var seen = new List<System.Numerics.Vector2>();
        host.Shake();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < Backend.Raylib.WindowShake.DefaultSeconds + 0.2)
        {
            host.Step();
            seen.Add(RL.GetWindowPosition() - rest);
            Thread.Sleep(5);
        }
        string all = string.Join(" ", seen);
        Assert.Contains(seen, d => d.X != 0);
        Assert.All(seen, d => Assert.Equal(0, d.Y));
        Assert.All(seen, d => Assert.InRange(d.X, -Backend.Raylib.WindowShake.Amplitude, Backend.Raylib.WindowShake.Amplitude));
        Assert.True(RL.GetWindowPosition() == rest, all);
    }
}
