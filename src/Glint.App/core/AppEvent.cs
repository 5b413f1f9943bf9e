namespace Glint.App.Core;

/// <summary>
/// An application event: one tag of a centre with the payload its raising Part fixes. Publishing it notifies the
/// centre under <see cref="Tag"/> with <see cref="Payload"/>, so string observers, automation's "events" and
/// subscribers all see the same tag; a subscriber also receives the tag when code that knows only the tag
/// raised it, as long as the payload has the event's shape (<see cref="From"/>).
/// </summary>
public interface IAppEvent<TSelf> where TSelf : class, IAppEvent<TSelf>
{
    static abstract string Tag { get; }

    /// <summary>What string observers of the tag receive.</summary>
    object? Payload { get; }

    /// <summary>The event for a payload raised under the tag; null when the payload has another shape.</summary>
    static abstract TSelf? From(object? payload);
}

public sealed partial class ObserverCenter
{
    public void Publish<T>(T e) where T : class, IAppEvent<T> => Notify(T.Tag, e.Payload);

    /// <summary>Calls <paramref name="handler"/> for each <typeparamref name="T"/> from now on, in attach order with the other observers; dispose to stop.</summary>
    public IDisposable Subscribe<T>(Action<T> handler) where T : class, IAppEvent<T>
    {
        var s = new Subscription<T>(this, handler);
        Attach(s);
        return s;
    }

    private sealed class Subscription<T>(ObserverCenter center, Action<T> handler) : ObserverInterface, IDisposable
        where T : class, IAppEvent<T>
    {
        public void Notify(string tag, object? data)
        {
            if (tag == T.Tag && T.From(data) is { } e) handler(e);
        }

        public void Dispose() => center.Detach(this);
    }
}
