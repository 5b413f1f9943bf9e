/*
 * Masks sensitive values in text bound for the log. Url works on query parameters and Json on
 * reply bodies, both testing names with IsSensitive; Json falls back to a regular expression when
 * the text does not parse. Secret instead replaces a known value, whatever its key.
 */
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Glint.App.Net;

/// <summary>Keeps secrets (tokens, passwords) out of log lines.</summary>
internal static class LogRedaction
{
    public const string Mask = "***";

    public static bool IsSensitive(string key)
    {
        var k = key.ToLowerInvariant();
        // Names match by substring, so "access_token" and "tokenCount" both count, but "pwd" only
        // as the whole name.
        return k.Contains("token") || k.Contains("password") || k.Contains("passwd") || k.Contains("secret") || k == "pwd";
    }

    /// <summary>The URL with the values of sensitive query parameters masked.</summary>
    public static string Url(string url)
    {
        int q = url.IndexOf('?');
        if (q < 0) return url;
        var pairs = url[(q + 1)..].Split('&');
        for (int i = 0; i < pairs.Length; i++)
        {
            int eq = pairs[i].IndexOf('=');
            if (eq < 0) continue;
            // The name is decoded only for the test, so an escaped spelling is recognised too; the
            // output keeps the original spelling. "/a?token=x&id=5" becomes "/a?token=***&id=5".
            var name = Uri.UnescapeDataString(pairs[i][..eq]);
            if (IsSensitive(name)) pairs[i] = pairs[i][..(eq + 1)] + Mask;
        }
        return url[..(q + 1)] + string.Join('&', pairs);
    }

    /// <summary>
    /// Group 1 is the key with its colon and is kept; group 2 is the value, a quoted string or a
    /// run up to a comma, closing bracket or whitespace. The cut-off text {"token":"ab","n":1
    /// becomes {"token":"***","n":1. The timeout bounds backtracking on long input.
    /// </summary>
    private static readonly Regex LooseField = new(
        "(\"[^\"]*(?:token|password|passwd|secret|pwd)[^\"]*\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    /// <summary>JSON text with the values of sensitive keys masked, at any depth; non-JSON text is masked loosely.</summary>
    public static string Json(string text)
    {
        if (text.Length == 0) return text;
        try
        {
            var token = JToken.Parse(text, new JsonLoadSettings { LineInfoHandling = LineInfoHandling.Ignore });
            // Text without a masked value is returned with its own formatting; otherwise the
            // changed tree is written compactly.
            return Mask_(token) ? token.ToString(Formatting.None) : text;
        }
        catch (JsonException)
        {
            try { return LooseField.Replace(text, m => m.Groups[1].Value + "\"" + Mask + "\""); }
            catch (RegexMatchTimeoutException) { return "(reply not shown)"; }
        }
    }

    private static bool Mask_(JToken token)
    {
        bool changed = false;
        switch (token)
        {
            case JObject o:
                foreach (var p in o.Properties())
                {
                    // A sensitive key loses its whole value, even an object or array, but null
                    // stays visible. The |= operator evaluates its right side even when changed is
                    // already true; a short-circuiting || would leave later siblings unmasked.
                    if (IsSensitive(p.Name) && p.Value.Type != JTokenType.Null) { p.Value = Mask; changed = true; }
                    else changed |= Mask_(p.Value);
                }
                break;
            case JArray a:
                foreach (var item in a) changed |= Mask_(item);
                break;
        }
        return changed;
    }

    /// <summary>Masks a known secret wherever it appears (a bearer token echoed back, for instance).</summary>
    public static string Secret(string text, string secret) =>
        secret.Length >= 8 ? text.Replace(secret, Mask, StringComparison.Ordinal) : text;
}
