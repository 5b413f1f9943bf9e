using System.Text.Json;
using System.Text.Json.Serialization;

namespace Glint.Server.Api;

/// <summary>Result codes the client knows (plus a few of our own for bad input).</summary>
public static class ErrorCodes
{
    public const int Ok = 0;
    public const int BadRequest = 400;
    public const int Unauthorized = 401;
    public const int Forbidden = 403;
    public const int NotFound = 404;
    public const int Conflict = 409;
    public const int TooLarge = 413;
    public const int UnsupportedMedia = 415;
    public const int Internal = 500;
    public const int InsufficientFunds = 2001;
    public const int UserNotRegistered = 6001;
    public const int EmailOccupied = 6002;
    public const int WrongCredentials = 6003;
    public const int UserDeleted = 6009;
    public const int ApplicationUnderReview = 6021;
    public const int AlreadyAnchor = 6022;
}

/// <summary>A refusal of the request. Application refusals travel as HTTP 200 (the client reads only the code);
/// input that cannot be read at all travels with an HTTP error status.</summary>
public sealed class ApiException(int code, string message, int httpStatus = 200) : Exception(message)
{
    public int Code { get; } = code;
    public int HttpStatus { get; } = httpStatus;

    public static ApiException Bad(string message) => new(ErrorCodes.BadRequest, message, 400);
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
        => Results.Json(new Envelope(code, new Dictionary<string, object> { ["message"] = message }), JsonOptions, statusCode: httpStatus);

    internal sealed record Envelope(
        [property: JsonPropertyName("error_code")] int ErrorCode,
        [property: JsonPropertyName("data")] object Data);
}
