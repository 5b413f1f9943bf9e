using System.Text.Json;
using System.Text.Json.Serialization;
using Glint.Contracts.Api;

namespace Glint.Server.Http;

/// <summary>A refusal of the request. Every refusal travels as HTTP 200 with its code, because the client counts any
/// HTTP error status as a transport failure and shows nothing; only what Kestrel refuses (framing, header sizes)
/// and unknown paths keep an HTTP error status.</summary>
public sealed class ApiException(int code, string message) : Exception(message)
{
    public int Code { get; } = code;

    public static ApiException Bad(string message) => new(ErrorCodes.BadRequest, message);
    public static ApiException App(int code, string message) => new(code, message);
}

public static class Reply
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly object Empty = new Dictionary<string, object>();

    public static IResult Ok(object? data = null)
        => Results.Json(new Envelope(ErrorCodes.Ok, data ?? Empty), JsonOptions);

    public static IResult Error(int code, string message, int httpStatus = 200)
        => Results.Json(new Envelope(code, new RefusalReply(message)), JsonOptions, statusCode: httpStatus);

    internal sealed record Envelope(
        [property: JsonPropertyName("error_code")] int ErrorCode,
        [property: JsonPropertyName("data")] object Data);
}
