using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Glint.App.Net;

/// <summary>
/// The value model of parsed JSON: integers as long, other numbers as double, bools, strings, null, and
/// objects / arrays kept as library nodes (rendered back to text on demand).
/// </summary>
public static class JsonValues
{
    /// <summary>
    /// With date parsing off, a string that looks like a date keeps its exact characters. Nesting
    /// deeper than 128 levels is a JsonReaderException.
    /// </summary>
    private static JsonTextReader Reader(string text) => new(new StringReader(text))
    {
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        MaxDepth = 128,
    };

    /// <summary>Parses text holding exactly one JSON value of the given kind; trailing content is an error.</summary>
    public static T ParseNode<T>(string text) where T : JToken
    {
        using var reader = Reader(text);
        var token = JToken.ReadFrom(reader, new JsonLoadSettings { LineInfoHandling = LineInfoHandling.Ignore });
        // ReadFrom stops at the end of the first value, so the rest must be read to notice
        // leftovers. An object followed by a comment passes, while {"a":1} x ends in a
        // JsonReaderException, raised by the reader or below.
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
                throw new JsonReaderException($"unexpected content after the JSON value at position {reader.LinePosition}");
        }
        // A well-formed value of the wrong kind fails here. The message knows only "object" and
        // "array", so it fits T as JObject or JArray.
        return token as T ?? throw new JsonReaderException($"expected a JSON {(typeof(T) == typeof(JObject) ? "object" : "array")}, got {token.Type}");
    }

    /// <summary>The held form of one node.</summary>
    public static object? Hold(JToken token) => token switch
    {
        JObject or JArray => token,
        JValue v => v.Type switch
        {
            JTokenType.Null or JTokenType.Undefined => null,
            JTokenType.Integer => v.Value is BigInteger big ? (object)big : Convert.ToInt64(v.Value, CultureInfo.InvariantCulture),
            JTokenType.Float => Convert.ToDouble(v.Value, CultureInfo.InvariantCulture),
            JTokenType.Boolean => (bool)v.Value!,
            _ => Convert.ToString(v.Value, CultureInfo.InvariantCulture),
        },
        _ => token.ToString(Formatting.None),
    };

    /// <summary>A value as text: strings as they are, integers in decimal, "True"/"False", nodes as JSON.</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        JToken t => t.ToString(Formatting.None),
        JsonBaseContainer c => c.Render(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Only a boxed long is accepted, the form Hold gives integers; a boxed int is refused.
    /// 2147483647 passes, 2147483648 overflows, and 3.0 is refused because it is held as a double.
    /// Null throws instead of becoming 0.
    /// </summary>
    public static int ToInt(object? value, string where) => value switch
    {
        long l => l is >= int.MinValue and <= int.MaxValue
            ? (int)l
            : throw new OverflowException($"{where}: {l} does not fit a 32-bit int"),
        BigInteger big => throw new OverflowException($"{where}: {big} does not fit a 32-bit int"),
        null => throw new InvalidCastException($"{where} is null, not an integer"),
        _ => throw new InvalidCastException($"{where} is {Kind(value)}, not an integer"),
    };

    /// <summary>
    /// As strict as ToInt, but with the full long range. 9223372036854775808 is one too large,
    /// arrives as a BigInteger and overflows.
    /// </summary>
    public static long ToLong(object? value, string where) => value switch
    {
        long l => l,
        BigInteger big => throw new OverflowException($"{where}: {big} does not fit a 64-bit integer"),
        null => throw new InvalidCastException($"{where} is null, not an integer"),
        _ => throw new InvalidCastException($"{where} is {Kind(value)}, not an integer"),
    };

    /// <summary>
    /// Null counts as 0. Large integers may be rounded: 9007199254740993 becomes 9007199254740992.
    /// Strings may carry an exponent or outer spaces, so "1.5e3" gives 1500, but "1,000" throws
    /// since group separators are not allowed.
    /// </summary>
    public static double ToDouble(object? value, string where) => value switch
    {
        null => 0,
        long l => l,
        double d => d,
        BigInteger big => (double)big,
        bool b => b ? 1 : 0,
        string s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? d
            : throw new FormatException($"{where}: \"{s}\" is not a number"),
        _ => throw new InvalidCastException($"{where} is {Kind(value)}, not a number"),
    };

    /// <summary>
    /// Null is false and a nonzero number is true, but strings must spell true or false in any
    /// letter case: the number 1 gives true, the string "1" throws. The two guarded string cases
    /// must stay above the general one, which rejects the rest.
    /// </summary>
    public static bool ToBool(object? value, string where) => value switch
    {
        null => false,
        bool b => b,
        long l => l != 0,
        BigInteger big => !big.IsZero,
        double d => d != 0,
        string s when s.Equals("true", StringComparison.OrdinalIgnoreCase) => true,
        string s when s.Equals("false", StringComparison.OrdinalIgnoreCase) => false,
        string s => throw new FormatException($"{where}: \"{s}\" is not a bool"),
        _ => throw new InvalidCastException($"{where} is {Kind(value)}, not a bool"),
    };

    /// <summary>
    /// Wording for error messages only. Callers handle null first, since the last case calls
    /// GetType on the value.
    /// </summary>
    private static string Kind(object value) => value switch
    {
        JObject => "an object",
        JArray => "an array",
        double => "a fractional number",
        string => "a string",
        _ => value.GetType().Name,
    };
}
