/*
 * Resolves typefaces once and then answers, for each grapheme cluster, which face draws it. The
 * constructor fills the primary faces and looks for an emoji face, and neither changes afterwards.
 * ForCluster tries the emoji face, the primary face and a system fallback in an order that
 * matters, using the coverage tests in FontFace and EmojiText. Fallback faces are created on
 * demand in FindFallback, whose two caches share one lock and are never emptied.
 */
using SkiaSharp;

namespace Glint.Engine.Text;

/// <summary>
/// The fonts text is drawn with: one sans-serif family in four styles, the colour-emoji font, and per-character
/// fallback through the system font manager. Faces are found by family name through fontconfig; file paths are
/// only a last resort.
/// </summary>
public sealed class FontLibrary
{
    private static readonly string[] PreferredFamilies = ["DejaVu Sans", "Noto Sans", "Liberation Sans", "Arial"];
    private static readonly string[] EmojiFamilies = ["Noto Color Emoji", "Apple Color Emoji", "Segoe UI Emoji", "Twemoji"];
    private static readonly string[] EmojiFiles =
    [
        "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf",
        "/usr/share/fonts/noto/NotoColorEmoji.ttf",
        "/usr/share/fonts/google-noto-emoji/NotoColorEmoji.ttf",
        "/usr/local/share/fonts/NotoColorEmoji.ttf",
    ];

    private static readonly Lazy<FontLibrary> _shared = new(() => new FontLibrary());

    /// <summary>
    /// Indexed by the numeric value of FontStyle: Normal 0, Bold 1, Italic 2, BoldAndItalic 3.
    /// Reordering that enum breaks the lookup.
    /// </summary>
    private readonly FontFace[] _primary = new FontFace[4];
    /// <summary>
    /// Characters that resolve to the same family and style share one face, and with it its glyph
    /// coverage and font caches.
    /// </summary>
    private readonly Dictionary<(string family, int style), FontFace> _fallbackFaces = new();
    /// <summary>
    /// A null value records a failed search, so the font manager is not asked again for that
    /// character and style.
    /// </summary>
    private readonly Dictionary<(int cp, int style), FontFace?> _fallbackByChar = new();
    private readonly object _lock = new();

    public static FontLibrary Shared => _shared.Value;

    public FontLibrary(string? family = null)
    {
        var fm = SKFontManager.Default;
        // A family passed in is taken without a name check. The preferred ones are compared by
        // name because the font manager can answer with a substitute for a family that isn't
        // installed.
        string chosen = family ?? PreferredFamilies.FirstOrDefault(f => IsFamily(fm.MatchFamily(f), f)) ?? SKTypeface.Default.FamilyName;
        FamilyName = chosen;
        for (int s = 0; s < 4; s++)
        {
            var style = (FontStyle)s;
            bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
            bool italic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
            var skStyle = new SKFontStyle(bold ? SKFontStyleWeight.Bold : SKFontStyleWeight.Normal, SKFontStyleWidth.Normal,
                italic ? SKFontStyleSlant.Italic : SKFontStyleSlant.Upright);
            var tf = fm.MatchFamily(chosen, skStyle) ?? SKTypeface.FromFamilyName(chosen, skStyle) ?? SKTypeface.Default;
            bool hasBold = tf.FontStyle.Weight >= 600;
            bool hasItalic = tf.FontStyle.Slant != SKFontStyleSlant.Upright;
            // Bold or slant is synthesised only when the style asks for it and the matched
            // typeface lacks it: Bold requested with a weight of 400 gives fake bold, with 700 it
            // does not.
            _primary[s] = new FontFace(tf, bold && !hasBold, italic && !hasItalic, false);
        }
        Emoji = FindEmojiFace(fm);
    }

    public string FamilyName { get; }

    /// <summary>The colour-emoji face, or null when the system has none.</summary>
    public FontFace? Emoji { get; }

    /// <summary>
    /// The mask keeps any value inside the four slots; 5, for example, gives slot 1.
    /// </summary>
    public FontFace GetPrimary(FontStyle style) => _primary[(int)style & 3];

    /// <summary>The face a grapheme cluster is drawn with.</summary>
    public FontFace ForCluster(ReadOnlySpan<char> cluster, FontStyle style)
    {
        var primary = GetPrimary(style);
        int cp = FirstCodePoint(cluster);
        // Tested before the primary face, which may hold a plain glyph for the same character.
        // Only the first code point is checked here.
        if (Emoji != null && EmojiText.IsEmojiCluster(cluster) && Emoji.HasGlyph(cp)) return Emoji;
        // Spaces, control characters and an empty cluster (code point 0) stay on the primary face
        // and never start a fallback search.
        if (cp <= 0x20 || primary.Covers(cluster)) return primary;
        var fallback = FindFallback(cp, style);
        if (fallback != null && fallback.Covers(cluster)) return fallback;
        if (Emoji != null && Emoji.Covers(cluster)) return Emoji;
        // With no full coverage anywhere, a fallback that has at least the first code point wins
        // over the primary face.
        return fallback ?? primary;
    }

    private static int FirstCodePoint(ReadOnlySpan<char> cluster)
    {
        if (cluster.IsEmpty) return 0;
        // An unpaired surrogate yields its raw code unit instead of failing.
        return System.Text.Rune.DecodeFromUtf16(cluster, out var rune, out _) == System.Buffers.OperationStatus.Done ? rune.Value : cluster[0];
    }

    private FontFace? FindFallback(int cp, FontStyle style)
    {
        lock (_lock)
        {
            if (_fallbackByChar.TryGetValue((cp, (int)style), out var cached)) return cached;
            FontFace? face = null;
            var primary = GetPrimary(style);
            var tf = SKFontManager.Default.MatchCharacter(primary.FamilyName, primary.Typeface.FontStyle, null, cp);
            // A typeface without the character is rejected, which leaves face null and caches the
            // miss.
            if (tf != null && tf.ContainsGlyph(cp))
            {
                var key = (tf.FamilyName, (int)style);
                if (!_fallbackFaces.TryGetValue(key, out face))
                {
                    bool wantBold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
                    // Fallback faces can get fake bold but no fake slant.
                    face = new FontFace(tf, wantBold && tf.FontStyle.Weight < 600, false, tf.FamilyName.Contains("Emoji", StringComparison.OrdinalIgnoreCase));
                    _fallbackFaces[key] = face;
                }
            }
            _fallbackByChar[(cp, (int)style)] = face;
            return face;
        }
    }

    private static FontFace? FindEmojiFace(SKFontManager fm)
    {
        const int probe = 0x1F600;
        foreach (var family in EmojiFamilies)
        {
            var tf = fm.MatchFamily(family);
            if (tf != null && IsFamily(tf, family) && tf.ContainsGlyph(probe)) return new FontFace(tf, false, false, true);
        }
        // fontconfig picks the colour font for the emoji script tag when it knows one under another name.
        var byLang = fm.MatchCharacter(null, SKFontStyle.Normal, ["und-zsye"], probe);
        if (byLang != null && byLang.FamilyName.Contains("Emoji", StringComparison.OrdinalIgnoreCase) && byLang.ContainsGlyph(probe))
            return new FontFace(byLang, false, false, true);
        foreach (var path in EmojiFiles)
        {
            if (!File.Exists(path)) continue;
            var tf = SKTypeface.FromFile(path);
            if (tf != null && tf.ContainsGlyph(probe)) return new FontFace(tf, false, false, true);
        }
        return null;
    }

    private static bool IsFamily(SKTypeface? tf, string family) =>
        tf != null && string.Equals(tf.FamilyName, family, StringComparison.OrdinalIgnoreCase);
}
