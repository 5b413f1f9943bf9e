using System.Text.Json.Serialization;

namespace Glint.Contracts.Api;

/// <summary>The web gate's answer: where the API, the push socket and the media relay are, and an update notice.</summary>
public sealed record GateReply(
    [property: JsonPropertyName("region")] IReadOnlyList<GateRegion> Region,
    [property: JsonPropertyName("last"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] UpdateNotice? Last);

/// <param name="Api">The API host, without a trailing "/".</param>
/// <param name="Im">The push socket URL: scheme, host and port, no path.</param>
/// <param name="Rtc">The media relay's socket URL.</param>
public sealed record GateRegion(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("api")] string Api,
    [property: JsonPropertyName("im")] string Im,
    [property: JsonPropertyName("rtc")] string Rtc);

/// <param name="IsForce">True when the client must update before going on.</param>
public sealed record UpdateNotice(
    [property: JsonPropertyName("link")] string Link,
    [property: JsonPropertyName("is_force")] bool IsForce);

/// <summary>The data of every refusal: the code travels beside it in the envelope.</summary>
public sealed record RefusalReply([property: JsonPropertyName("message")] string Message);

public sealed record HealthReply([property: JsonPropertyName("status")] string Status);

/// <summary>What the push socket's address answers to a plain request.</summary>
public sealed record ServiceReply([property: JsonPropertyName("service")] string Service);
