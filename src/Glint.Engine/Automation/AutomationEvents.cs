namespace Glint.Engine.Automation;

/// <summary>
/// The app's event tags in the order raised, with increasing sequence numbers, kept in a bounded ring so
/// automation can ask for everything after the last number it saw.
/// </summary>
public static class AutomationEvents
{
    public const int Capacity = 8192;

    private static readonly (long seq, string tag, double time)[] Ring = new (long, string, double)[Capacity];
    private static long _last; // sequence number of the newest entry; 0 before the first
    private static readonly object Gate = new();
    private static volatile bool _enabled;

    /// <summary>
    /// True while something can read the ring (an automation server listens); callers on hot paths check it
    /// first so an app without automation pays one flag read per event.
    /// </summary>
    public static bool Enabled { get => _enabled; set => _enabled = value; }

    /// <summary>Sequence number of the newest event (0 when none was recorded).</summary>
    public static long LastSequence { get { lock (Gate) return _last; } }

    public static long Record(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        double t = World.Current is { } w ? w.TimeState.unscaledTime : 0;
        lock (Gate)
        {
            long seq = ++_last;
            Ring[seq % Capacity] = (seq, tag, t);
            return seq;
        }
    }

    /// <summary>
    /// The events after <paramref name="since"/>, oldest first, at most <paramref name="max"/>;
    /// <paramref name="dropped"/> counts those that fell out of the ring before they were read.
    /// </summary>
    public static IReadOnlyList<(long Seq, string Tag, double Time)> Since(long since, out long dropped, int max = Capacity)
    {
        lock (Gate)
        {
            long first = Math.Max(since + 1, 1);
            long oldest = Math.Max(1, _last - Capacity + 1);
            dropped = first < oldest ? oldest - first : 0;
            first = Math.Max(first, oldest);
            var list = new List<(long, string, double)>((int)Math.Clamp(_last - first + 1, 0, max));
            for (long s = first; s <= _last && list.Count < max; s++) list.Add(Ring[s % Capacity]);
            return list;
        }
    }
}
