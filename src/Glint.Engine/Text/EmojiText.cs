using System.Text;

namespace Glint.Engine.Text;

/// <summary>Decides which grapheme clusters are drawn with the colour-emoji font.</summary>
public static class EmojiText
{
    public const int ZeroWidthJoiner = 0x200D;
    public const int EmojiPresentationSelector = 0xFE0F;
    public const int TextPresentationSelector = 0xFE0E;
    public const int CombiningKeycap = 0x20E3;

    public static bool IsRegionalIndicator(int cp) => cp is >= 0x1F1E6 and <= 0x1F1FF;
    public static bool IsSkinToneModifier(int cp) => cp is >= 0x1F3FB and <= 0x1F3FF;

    /// <summary>Code points shown as emoji without a selector (the common pictograph blocks and the
    /// emoji-presentation symbols of the BMP).</summary>
    public static bool HasEmojiPresentation(int cp)
    {
        if (cp < 0x231A) return false;
        if (cp >= 0x1F000)
        {
            return cp is (>= 0x1F004 and <= 0x1F0CF) or (>= 0x1F18E and <= 0x1F19A) or (>= 0x1F1E6 and <= 0x1F1FF)
                or (>= 0x1F201 and <= 0x1F251) or (>= 0x1F300 and <= 0x1F64F) or (>= 0x1F680 and <= 0x1F6FF)
                or (>= 0x1F7E0 and <= 0x1F7FF) or (>= 0x1F90C and <= 0x1F9FF) or (>= 0x1FA70 and <= 0x1FAFF);
        }
        return cp switch
        {
            0x231A or 0x231B or (>= 0x23E9 and <= 0x23EC) or 0x23F0 or 0x23F3 or 0x25FD or 0x25FE or 0x2614 or 0x2615
                or (>= 0x2648 and <= 0x2653) or 0x267F or 0x2693 or 0x26A1 or 0x26AA or 0x26AB or 0x26BD or 0x26BE
                or 0x26C4 or 0x26C5 or 0x26CE or 0x26D4 or 0x26EA or 0x26F2 or 0x26F3 or 0x26F5 or 0x26FA or 0x26FD
                or 0x2705 or 0x270A or 0x270B or 0x2728 or 0x274C or 0x274E or (>= 0x2753 and <= 0x2755) or 0x2757
                or (>= 0x2795 and <= 0x2797) or 0x27B0 or 0x27BF or 0x2B1B or 0x2B1C or 0x2B50 or 0x2B55 => true,
            _ => false,
        };
    }

    /// <summary>True when the cluster should come from the colour-emoji font.</summary>
    public static bool IsEmojiCluster(ReadOnlySpan<char> cluster)
    {
        bool emoji = false;
        int first = -1;
        foreach (var rune in cluster.EnumerateRunes())
        {
            int cp = rune.Value;
            if (first < 0) first = cp;
            if (cp == TextPresentationSelector) return false;
            if (cp is EmojiPresentationSelector or CombiningKeycap || IsSkinToneModifier(cp)) emoji = true;
            else if (cp == ZeroWidthJoiner && first >= 0x2000) emoji = true;
            else if (cp is >= 0xE0020 and <= 0xE007F) emoji = true; // tag sequences (subdivision flags)
        }
        return emoji || (first >= 0 && HasEmojiPresentation(first));
    }

    /// <summary>Builds the text of an emoji from hex code points joined by '-' or '_' ("1f600", "1f1fa-1f1f8");
    /// null when a part is not a valid code point.</summary>
    public static string? FromCodePoints(string hexSequence)
    {
        if (string.IsNullOrWhiteSpace(hexSequence)) return null;
        var sb = new StringBuilder();
        foreach (var part in hexSequence.Split(['-', '_', ' '], StringSplitOptions.RemoveEmptyEntries))
        {
            var p = part.StartsWith("u+", StringComparison.OrdinalIgnoreCase) || part.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? part[2..] : part;
            if (p.Length is 0 or > 6 || !int.TryParse(p, System.Globalization.NumberStyles.HexNumber, null, out int cp)) return null;
            if (!Rune.IsValid(cp)) return null;
            sb.Append(new Rune(cp).ToString());
        }
        return sb.Length == 0 ? null : sb.ToString();
    }

    /// <summary>The regional-indicator pair of a two-letter country code ("US" → 🇺🇸); null for anything else.</summary>
    public static string? FlagFromCountryCode(string code)
    {
        if (code is not { Length: 2 } || !char.IsAsciiLetter(code[0]) || !char.IsAsciiLetter(code[1])) return null;
        var sb = new StringBuilder(4);
        foreach (char c in code.ToUpperInvariant()) sb.Append(char.ConvertFromUtf32(0x1F1E6 + (c - 'A')));
        return sb.ToString();
    }
}
