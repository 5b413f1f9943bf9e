using System.Globalization;
using System.Text;

namespace Glint.App.Messaging;

/// <summary>One emoji of a scanned text: where its three reserved spaces start in the shown text, and its picture code.</summary>
internal readonly record struct EmojiSpot(int Position, string Code);

/// <summary>
/// The emoji scan of a text for the emoji label: every code point outside the Basic Multilingual Plane, with what
/// zero-width joiners tie to it, becomes three spaces in the shown text and a picture named by its code points in
/// lowercase hex joined by "-". Only a high surrogate followed by a low one makes such a code point; a lone half is
/// dropped, and every other unit (control characters too) is shown as it is, so no input can throw or swallow the
/// next character. A joiner that does not follow an emoji is ordinary text.
/// </summary>
internal static class EmojiScan
{
    public const char Joiner = '\u200D';
    public const string Reserved = "   ";

    public static (string Shown, List<EmojiSpot> Spots) Scan(string? text)
    {
        var shown = new StringBuilder(text?.Length ?? 0);
        var spots = new List<EmojiSpot>();
        if (string.IsNullOrEmpty(text)) return ("", spots);
        var code = new StringBuilder();
        var start = -1;          // where the emoji in progress starts, -1 for none
        var afterJoiner = false; // the emoji in progress ends in a joiner, so a code point now continues it

        void End()
        {
            if (start < 0) return;
            // A dangling joiner does not belong to the picture's name.
            while (code.Length >= 5 && code.ToString(code.Length - 5, 5) == "-200d") code.Length -= 5;
            spots.Add(new EmojiSpot(start, code.ToString()));
            code.Clear();
            start = -1;
            afterJoiner = false;
        }

        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                var cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
                if (start >= 0 && afterJoiner) code.Append('-');
                else
                {
                    End();
                    start = shown.Length;
                    shown.Append(Reserved);
                }
                code.Append(cp.ToString("x", CultureInfo.InvariantCulture));
                afterJoiner = false;
                continue;
            }
            if (char.IsSurrogate(c)) continue; // half of a pair without its other half
            if (c == Joiner && start >= 0 && !afterJoiner)
            {
                code.Append("-200d");
                afterJoiner = true;
                continue;
            }
            End();
            shown.Append(c);
        }
        End();
        return (shown.ToString(), spots);
    }

    /// <summary>The text itself when shorter than <paramref name="length"/>, else its first length − 3 units and "...",
    /// cut one unit earlier when the cut would split a surrogate pair.</summary>
    public static string Shorten(string? text, int length)
    {
        text ??= "";
        if (text.Length < length) return text;
        var keep = Math.Max(0, length - 3);
        if (keep > 0 && keep < text.Length && char.IsHighSurrogate(text[keep - 1]) && char.IsLowSurrogate(text[keep])) keep--;
        return string.Concat(text.AsSpan(0, keep), "...");
    }
}
