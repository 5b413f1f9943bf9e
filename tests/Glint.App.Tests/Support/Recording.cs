using Glint.Engine;

namespace Glint.App.Tests.Support;

/// <summary>Tests that touch process-wide state (the scene root, stored settings, the data folder, the clock).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppHostCollection
{
    public const string Name = "AppHost";
}

/// <summary>The wall clock of the app moved by the headless host's virtual clock, in a chosen time zone.</summary>
public sealed class VirtualTime(VirtualClock clock, DateTimeOffset origin, TimeZoneInfo zone) : TimeProvider
{
    public DateTimeOffset Origin { get; set; } = origin;
    public override DateTimeOffset GetUtcNow() => Origin + TimeSpan.FromSeconds(clock.Now);
    public override TimeZoneInfo LocalTimeZone => zone;
}

/// <summary>A tip widget as the widgets will provide it: records its text.</summary>
public sealed class RecordingTips : Behaviour, ITipsContent
{
    public string Text = "";
    public void SetContent(string text) => Text = text;
}

/// <summary>Records every tag of the centres it is attached to, with the frame time it came at.</summary>
public sealed class Recorder : ObserverInterface
{
    public readonly List<(string tag, object? data, double time, int thread)> Seen = new();
    public void Notify(string tag, object? data) =>
        Seen.Add((tag, data, World.Current is null ? -1 : Time.timeAsDouble, Environment.CurrentManagedThreadId));
    public IEnumerable<object?> Data(string tag) => Seen.Where(s => s.tag == tag).Select(s => s.data);
    public int Count(string tag) => Seen.Count(s => s.tag == tag);
}
