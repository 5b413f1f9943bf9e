/*
 * Reads and checks client input from JSON bodies and query strings, turning bad input into
 * ApiException. JsonBody.ReadAsync caps, parses and validates the body once, after which typed
 * accessors look up single keys through Raw. Query applies similar checks to URL parameters, and
 * ClientAddresses normalizes the peer's address.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Primitives;

namespace Glint.Server.Http;

/// <summary>A JSON request body read with a size cap. Every accessor refuses a wrong type with a 400.</summary>
public sealed class JsonBody
{
    /// <summary>
    /// 65,536 bytes; a body of exactly this size is still accepted.
    /// </summary>
    public const int MaxBytes = 64 * 1024;
    private readonly JsonElement _root;

    private JsonBody(JsonElement root) => _root = root;

    /// <summary>
    /// Cloned so that the element does not depend on its JsonDocument. This one instance stands for
    /// blank bodies and a literal null, so handlers see missing keys rather than a null body.
    /// </summary>
    public static JsonBody Empty { get; } = new(JsonDocument.Parse("{}").RootElement.Clone());

    public static async Task<JsonBody> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        // An early refusal when the length is declared. Without a Content-Length the comparison
        // with null is false, and the loop below enforces the cap.
        if (request.ContentLength > MaxBytes) throw new ApiException(ErrorCodes.TooLarge, "body too large");
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            buffer.Write(chunk, 0, n);
            // Checked after each chunk, so the buffer holds at most one chunk of 8192 bytes beyond
            // the cap before the read stops.
            if (buffer.Length > MaxBytes) throw new ApiException(ErrorCodes.TooLarge, "body too large");
        }
        if (buffer.Length == 0 || IsBlank(buffer)) return Empty;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(buffer.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            throw ApiException.Bad("malformed JSON");
        }
        // The document is disposed on leaving this block, so the root is cloned to outlive it.
        // Text is validated first, which lets the accessors call GetString without meeting
        // undecodable text.
        using (doc)
        {
            if (!IsValidText(doc.RootElement)) throw ApiException.Bad("the body holds text that is not valid Unicode");
            return doc.RootElement.ValueKind switch
            {
                JsonValueKind.Object => new JsonBody(doc.RootElement.Clone()),
                JsonValueKind.Null => Empty,
                _ => throw ApiException.Bad("the body must be a JSON object"),
            };
        }
    }

    /// <summary>Every string and key must turn into .NET text: a lone surrogate escape or bytes that are not UTF-8 would
    /// otherwise fail deep inside whichever handler reads them first.</summary>
    private static bool IsValidText(JsonElement e)
    {
        // GetString and property names throw InvalidOperationException when the text can't be
        // decoded; the catch turns that into false. The recursion is bounded by the parser's
        // MaxDepth of 16.
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    return IsWellFormed(e.GetString()!);
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                        if (!IsWellFormed(p.Name) || !IsValidText(p.Value)) return false;
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        if (!IsValidText(item)) return false;
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            // A high surrogate followed by a low one is a valid pair, and the extra i++ steps over
            // its second half. Any surrogate left, such as a high one at the end of the string,
            // makes the text invalid.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    private static bool IsBlank(MemoryStream s)
    {
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // it is cut to Length.
        foreach (var b in s.GetBuffer().AsSpan(0, (int)s.Length))
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    public bool Has(string key) => _root.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// An explicit null reads as absent, so the accessors built on this treat {"a":null} and {}
    /// alike. The lookup needs an object as root, which ReadAsync ensures.
    /// </summary>
    public JsonElement? Raw(string key) => _root.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    public long RequiredLong(string key) => OptionalLong(key) ?? throw ApiException.Bad($"'{key}' is required");

    /// <summary>An integer, also accepted as a decimal string (several screens send numbers as text).</summary>
    public long? OptionalLong(string key)
    {
        var v = Raw(key);
        return v == null ? null : AsLong(v.Value, key);
    }

    /// <summary>
    /// Accepts 5 and "5", also "-5"; refuses 1.5, " 5", an empty string and values beyond the long
    /// range. The key serves only the error message.
    /// </summary>
    public static long AsLong(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l)) return l;
        if (v.ValueKind == JsonValueKind.String &&
            long.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out l)) return l;
        throw ApiException.Bad($"'{key}' must be an integer");
    }

    /// <summary>
    /// Only absence or null is refused; an empty string passes, so callers that need text must
    /// check for it.
    /// </summary>
    public string RequiredString(string key, int maxLength) =>
        OptionalString(key, maxLength) ?? throw ApiException.Bad($"'{key}' is required");

    public string? OptionalString(string key, int maxLength)
    {
        var v = Raw(key);
        if (v == null) return null;
        if (v.Value.ValueKind != JsonValueKind.String) throw ApiException.Bad($"'{key}' must be a string");
        var s = v.Value.GetString()!;
        // Length counts UTF-16 units, so a character outside the basic plane, such as most emoji,
        // counts as two.
        if (s.Length > maxLength) throw ApiException.Bad($"'{key}' is longer than {maxLength}");
        return s;
    }

    public bool? OptionalBool(string key)
    {
        var v = Raw(key);
        if (v == null) return null;
        // No conversion is made: "true" and 1 are refused.
        return v.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw ApiException.Bad($"'{key}' must be a boolean"),
        };
    }

    public JsonElement? OptionalObject(string key)
    {
        var v = Raw(key);
        if (v == null) return null;
        if (v.Value.ValueKind != JsonValueKind.Object) throw ApiException.Bad($"'{key}' must be an object");
        return v;
    }

    public JsonElement? OptionalArray(string key)
    {
        var v = Raw(key);
        if (v == null) return null;
        if (v.Value.ValueKind != JsonValueKind.Array) throw ApiException.Bad($"'{key}' must be a list");
        return v;
    }

    /// <summary>
    /// An absent list gives null and an empty one an empty list, so callers can tell them apart.
    /// One bad entry, null included, refuses the whole list.
    /// </summary>
    public List<string>? OptionalStringList(string key, int maxItems, int maxLength)
    {
        var v = OptionalArray(key);
        if (v == null) return null;
        if (v.Value.GetArrayLength() > maxItems) throw ApiException.Bad($"'{key}' holds more than {maxItems} entries");
        var list = new List<string>();
        foreach (var e in v.Value.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw ApiException.Bad($"'{key}' must hold strings");
            var s = e.GetString()!;
            if (s.Length > maxLength) throw ApiException.Bad($"an entry of '{key}' is too long");
            list.Add(s);
        }
        return list;
    }

    public List<long>? OptionalLongList(string key, int maxItems)
    {
        var v = OptionalArray(key);
        if (v == null) return null;
        if (v.Value.GetArrayLength() > maxItems) throw ApiException.Bad($"'{key}' holds more than {maxItems} entries");
        var list = new List<long>();
        // Entries follow the same rule as single integers, so [1,"2"] gives 1 and 2, and a null
        // entry is refused.
        foreach (var e in v.Value.EnumerateArray()) list.Add(AsLong(e, key));
        return list;
    }
}

public static class ClientAddresses
{
    /// <summary>The peer's address, IPv4 addresses in their own form whichever socket family they came over.</summary>
    public static System.Net.IPAddress? ClientAddress(this HttpContext http)
    {
        // Without this, one IPv4 client could appear under two forms, depending on the socket. The
        // result is null when the connection has no remote address.
        var a = http.Connection.RemoteIpAddress;
        return a is { IsIPv4MappedToIPv6: true } ? a.MapToIPv4() : a;
    }
}

/// <summary>Query string access with the same rules as the body.</summary>
public static class Query
{
    public static long? Long(HttpRequest r, string key)
    {
        // An empty value, as in "?page=", counts as absent here, whereas AsLong refuses an empty
        // string in a body.
        if (!r.Query.TryGetValue(key, out StringValues v) || StringValues.IsNullOrEmpty(v)) return null;
        // A repeated key is refused rather than silently taking one of its values.
        if (v.Count > 1) throw ApiException.Bad($"'{key}' is given twice");
        if (long.TryParse(v[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return l;
        throw ApiException.Bad($"'{key}' must be an integer");
    }

    public static string? Str(HttpRequest r, string key, int maxLength = 64)
    {
        if (!r.Query.TryGetValue(key, out StringValues v) || StringValues.IsNullOrEmpty(v)) return null;
        if (v.Count > 1) throw ApiException.Bad($"'{key}' is given twice");
        if (v[0]!.Length > maxLength) throw ApiException.Bad($"'{key}' is too long");
        return v[0];
    }

    /// <summary>
    /// Pages start at 1. Both values are range-checked as long before the cast, so the cast to int
    /// can't overflow; 0 or 201 per page is refused rather than clamped. The default passes through
    /// the same check.
    /// </summary>
    public static (int PerPage, int Page) Paging(HttpRequest r, int defaultPerPage = 10)
    {
        var per = Long(r, "per_page") ?? defaultPerPage;
        var page = Long(r, "page") ?? 1;
        if (per < 1 || per > 200) throw ApiException.Bad("'per_page' must be 1 to 200");
        if (page < 1 || page > 100_000) throw ApiException.Bad("'page' must be 1 or more");
        return ((int)per, (int)page);
    }

    /// <summary>
    /// Uses Str's default limit, so a filter of more than 64 UTF-16 units is refused.
    /// </summary>
    public static string? Filter(HttpRequest r) => Str(r, "filter[quick]");
}
