/*
 * Fixes the delivery rules of ObserverCenter: observers are called in the order they were
 * attached, and changes made during a delivery affect that same delivery. Probes write "name:tag"
 * to one shared log, which shows the order across observers. The centre is tested alone, without
 * an app harness.
 */
namespace Glint.App.Tests.Core;

public class ObserverCenterTests
{
    /// <summary>
    /// The tag is logged before the action runs, so a probe that detaches itself still shows the
    /// tag it was called for.
    /// </summary>
    private sealed class Probe(string name, List<string> log, Action<Probe, string>? onNotify = null) : ObserverInterface
    {
        public void Notify(string tag, object? data)
        {
            log.Add($"{name}:{tag}");
            onNotify?.Invoke(this, tag);
        }
    }

    [Fact]
    public void Attach_is_once_and_detaching_a_stranger_changes_nothing()
    {
        var log = new List<string>();
        var c = new ObserverCenter("GlobalCenter");
        var a = new Probe("a", log);
        var b = new Probe("b", log);
        c.Attach(a);
        c.Attach(b);
        // If this second attach counted, the log would hold "a:T" twice.
        c.Attach(a);
        c.Detach(new Probe("x", log));
        c.Notify("T", null);
        Assert.Equal(new[] { "a:T", "b:T" }, log);
        c.Clean();
        c.Notify("U", null);
        // Still the two entries from T, because Clean removed both observers before U.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void An_observer_attached_during_a_delivery_gets_that_same_tag()
    {
        var log = new List<string>();
        var c = new ObserverCenter("c");
        var late = new Probe("late", log);
        c.Attach(new Probe("a", log, (_, tag) => { if (tag == "T") c.Attach(late); }));
        c.Notify("T", null);
        // The list is walked live up to its current end, so an observer added behind the current
        // one is still reached.
        Assert.Equal(new[] { "a:T", "late:T" }, log);
    }

    [Fact]
    public void Detaching_during_a_delivery_makes_the_next_observer_miss_that_tag()
    {
        var log = new List<string>();
        var c = new ObserverCenter("c");
        c.Attach(new Probe("a", log));
        c.Attach(new Probe("b", log, (self, _) => c.Detach(self)));
        c.Attach(new Probe("c", log));
        c.Attach(new Probe("d", log));
        c.Notify("T", null);
        // The list is a, b, c, d. While b at position 1 is called it removes itself, c slides to
        // position 1, and the walk goes on at position 2, which is now d.
        Assert.Equal(new[] { "a:T", "b:T", "d:T" }, log);
        log.Clear();
        c.Notify("U", null);
        // c was only passed over, not detached, so the next tag reaches it again.
        Assert.Equal(new[] { "a:U", "c:U", "d:U" }, log);
    }

    [Fact]
    public void Every_observer_receives_every_tag_with_its_payload()
    {
        var got = new List<object?>();
        var c = new ObserverCenter("c");
        var r = new Recorder();
        c.Attach(r);
        var payload = new object[] { "u", false, 0, new JsonDictionary() };
        c.Notify("OnReciveMessage", payload);
        c.Notify("Other", null);
        // The same array arrives, not a copy, so an observer that changes it changes it for those
        // after it.
        Assert.Same(payload, r.Seen[0].data);
        Assert.Equal(new[] { "OnReciveMessage", "Other" }, r.Seen.Select(s => s.tag));
    }
}
