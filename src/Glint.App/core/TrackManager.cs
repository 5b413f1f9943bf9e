namespace Glint.App.Core;

/// <summary>
/// The analytics entry: milestones arrive as words and are joined into an event name. No analytics service is
/// connected; a connection would subscribe to <see cref="EventBuilt"/>.
/// </summary>
public sealed class TrackManager
{
    private static TrackManager? _instance;
    public static TrackManager Instance => _instance ??= new TrackManager();

    /// <summary>Raised with each event name and its (empty) parameter map.</summary>
    public event Action<string, IReadOnlyDictionary<string, string>>? EventBuilt;

    private static readonly IReadOnlyDictionary<string, string> NoParameters = new Dictionary<string, string>();

    public static string EventName(params string[] args) => string.Join("_", args);

    public void SendEvent(params string[] args)
    {
        var name = EventName(args);
        Utlis.Log("Track: " + name);
        EventBuilt?.Invoke(name, NoParameters);
    }

    public void SendEvent(string tag, IDictionary<string, object>? data) { }

    public void Purchase(double price) { }
}
