/*
 * Tests a bounded log writer against an output that blocks and against an ordinary one. Callers
 * must not wait for the output, lines that do not fit must be counted and reported, and kept lines
 * must stay in order. Flush is where the tests wait for the output to catch up before reading it.
 */
namespace Glint.Engine.Tests.Core;

public class LogWriterTests
{
    /// <summary>An output whose reader has stopped reading: every write blocks until released.</summary>
    private sealed class StalledWriter : StringWriter
    {
        public readonly ManualResetEventSlim Go = new(false);
        public override void WriteLine(string? value) { Go.Wait(); base.WriteLine(value); }
    }

    [Fact]
    public void A_stalled_output_never_blocks_the_writer_and_the_dropped_lines_are_counted_then_reported()
    {
        var output = new StalledWriter();
        using var log = new LogWriter(output, capacity: 100);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 10_000; i++) log.Write($"line {i}");
        Assert.True(watch.ElapsedMilliseconds < 1000, $"writing took {watch.ElapsedMilliseconds} ms");
        // Capacity 100 leaves about 9,900 of 10,000 lines dropped. The margin of one allows for a
        // line already taken from the queue and stuck in WriteLine.
        Assert.InRange(log.Dropped, 10_000 - 101, 10_000 - 99);

        // Needed before Flush, which could not finish otherwise. The event stays set, so later
        // lines pass freely.
        output.Go.Set();
        Assert.True(log.Flush(TimeSpan.FromSeconds(10)));
        var text = output.ToString();
        Assert.Contains("line 0", text);
        // Summed because the losses may be reported in several notices.
        var reported = System.Text.RegularExpressions.Regex.Matches(text, @"(\d+) lines dropped").Sum(m => long.Parse(m.Groups[1].Value));
        Assert.Equal(log.Dropped, reported);
        Assert.Equal(10_000 - log.Dropped, log.Written);

        // Once the output takes lines again nothing more is lost.
        for (int i = 0; i < 50; i++) log.Write($"later {i}");
        Assert.True(log.Flush(TimeSpan.FromSeconds(10)));
        Assert.Contains("later 49", output.ToString());
        Assert.InRange(log.Dropped, 10_000 - 101, 10_000 - 99);
    }

    [Fact]
    public void Lines_keep_their_order()
    {
        var output = new StringWriter();
        using var log = new LogWriter(output);
        for (int i = 0; i < 500; i++) log.Write(i.ToString());
        Assert.True(log.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(Enumerable.Range(0, 500).Select(i => i.ToString()), output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
