namespace Glint.Contracts;

/// <summary>The "event_code" values of the push socket; the client re-broadcasts each as "Event_" + code.</summary>
public static class PushEvents
{
    public const int Bound = 0;
    public const int CallInvite = 101;
    public const int CallConnected = 102;
    public const int CallEnded = 103;
    public const int CallGift = 104;
    public const int CallCommand = 105;
    public const int Balance = 200;
    public const int AnchorOnline = 301;

    public static string Tag(int code) => "Event_" + code.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
