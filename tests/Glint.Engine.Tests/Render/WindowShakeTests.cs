/*
 * Checks WindowShake.OffsetAt as a plain function of elapsed time and duration, with no window
 * open. One test samples a whole shake at 60 frames a second and examines the list of offsets; the
 * other covers times and durations for which the offset must be 0.
 */
using Glint.Engine.Backend.Raylib;

namespace Glint.Engine.Tests.Render;

public class WindowShakeTests
{
    [Fact]
    public void A_shake_swings_both_ways_fades_and_ends_at_rest()
    {
        const double seconds = WindowShake.DefaultSeconds, frame = 1.0 / 60;
        var offsets = new List<int>();
        for (double t = 0; t < seconds + 0.1; t += frame) offsets.Add(WindowShake.OffsetAt(t, seconds));

        Assert.All(offsets, o => Assert.InRange(o, -WindowShake.Amplitude, WindowShake.Amplitude));
        Assert.Equal(0, offsets[0]);
        Assert.Equal(0, WindowShake.OffsetAt(seconds, seconds));
        // Sample n lies at n/60 s, so the skip leaves only samples taken after the shake has
        // ended.
        Assert.All(offsets.Skip((int)(seconds / frame) + 1), o => Assert.Equal(0, o));

        // Back and forth several times, a few pixels each way, seen at a plain frame rate.
        var moving = offsets.Where(o => o != 0).ToList();
        // Zeros were removed first, so 3, 0, -2 is read as 3, -2 and counts as one turn.
        int turns = moving.Zip(moving.Skip(1)).Count(p => Math.Sign(p.First) != Math.Sign(p.Second));
        Assert.True(turns >= 4, $"only {turns} changes of direction in {string.Join(",", offsets)}");
        Assert.True(moving.Max() >= 4 && moving.Min() <= -4, string.Join(",", offsets));

        // Strongest at first.
        int third = offsets.Count / 3;
        Assert.True(offsets.Take(third).Max(Math.Abs) > offsets.Skip(2 * third).Max(Math.Abs), string.Join(",", offsets));
    }

    [Theory]
    [InlineData(-0.1, 0.3)]
    [InlineData(0.1, 0)]
    [InlineData(0.1, -1)]
    [InlineData(5, 0.3)]
    public void Outside_a_shake_the_window_is_at_rest(double elapsed, double seconds) =>
        Assert.Equal(0, WindowShake.OffsetAt(elapsed, seconds));
}
