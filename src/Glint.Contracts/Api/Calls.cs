using System.Text.Json.Serialization;

namespace Glint.Contracts.Api;

/// <summary>The call endpoints the client uses.</summary>
public static class CallPaths
{
    /// <summary>POST: place a call (<see cref="PlaceCall"/>); GET: a call's state (<see cref="CallQuery"/> → <see cref="CallStatus"/>).</summary>
    public const string Call = "call";
    public const string Hangup = "call/hangup";
    /// <summary>GET: a random user for a hunting anchor to call (→ <see cref="MatchReply"/>).</summary>
    public const string Match = "user/match";
}

/// <param name="CalleeId">The other user's id as a decimal string.</param>
/// <param name="Type">1 for a call the user chose, 2 for one placed by hunting.</param>
public sealed record PlaceCall(
    [property: JsonPropertyName("callee_id")] string CalleeId,
    [property: JsonPropertyName("type")] int Type)
{
    public const int Chosen = 1;
    public const int Hunting = 2;
}

public sealed record CallQuery([property: JsonPropertyName("call_id")] int CallId);

public sealed record HangupCall([property: JsonPropertyName("call_id")] int CallId);

/// <param name="Status">3 once the call is over.</param>
public sealed record CallStatus([property: JsonPropertyName("status")] int Status)
{
    public const int Over = 3;
}

public sealed record MatchReply([property: JsonPropertyName("id")] long Id);

/// <summary>The requests of a call in progress and the call history.</summary>
public static class CallSessionPaths
{
    /// <summary>POST {"call_id"}: the callee answers; the reply is the channel information.</summary>
    public const string Answer = "call/answer";
    /// <summary>POST {"call_id", "gift_id" (text)}.</summary>
    public const string Gift = "call/gift";
    /// <summary>POST {"call_id" (text), "content"}: a game command for the other party.</summary>
    public const string Command = "call/cmd";
    /// <summary>GET {"per_page", "page", "filter[quick]" missed | all}: the user's calls, newest first.</summary>
    public const string List = "call/list";
}
