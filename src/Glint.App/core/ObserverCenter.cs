namespace Glint.App.Core;

/// <summary>Anything that listens to an event centre; it receives every tag and picks those it handles.</summary>
public interface ObserverInterface
{
    void Notify(string tag, object? data);
}

/// <summary>
/// A named event centre. Delivery is synchronous, in attach order, on the calling thread. Notify walks the
/// live list by position (no snapshot): an observer attached during a delivery is reached in that delivery,
/// and one removed during it shifts the later ones down, so the next observer misses that tag. Every tag is also
/// recorded for automation's "events" when an automation server listens.
/// </summary>
public sealed partial class ObserverCenter
{
    public readonly string name;
    public readonly List<ObserverInterface> observers = new();

    public ObserverCenter(string name) => this.name = name;

    public void Attach(ObserverInterface target)
    {
        if (IndexOf(target) < 0) observers.Add(target);
    }

    public void Detach(ObserverInterface target)
    {
        int i = IndexOf(target);
        if (i >= 0) observers.RemoveAt(i);
    }

    // By reference: scene components compare equal to each other once destroyed.
    private int IndexOf(ObserverInterface target)
    {
        for (int i = 0; i < observers.Count; i++)
            if (ReferenceEquals(observers[i], target)) return i;
        return -1;
    }

    public void Notify(string tag, object? data = null)
    {
        if (Glint.Engine.Automation.AutomationEvents.Enabled) Glint.Engine.Automation.AutomationEvents.Record(tag);
        for (int i = 0; i < observers.Count; i++) observers[i].Notify(tag, data);
    }

    public void Clean() => observers.Clear();

    public override string ToString() => $"{name} ({observers.Count} observers)";
}
