/*
 * Holds the fixed colours that the artwork and the gallery share, built from 0xRRGGBB numbers, and
 * converts engine colours for Skia.
 */
using Glint.Engine;
using SkiaSharp;

namespace Glint.App.Widgets.Art;

/// <summary>The app's colours: deep indigo surfaces, a warm pink-to-orange accent, white and lavender text.</summary>
public static class Palette
{
    public static readonly Color Background = Hex(0x14112B);
    public static readonly Color Card = Hex(0x221D45);
    public static readonly Color CardRaised = Hex(0x2C2657);
    public static readonly Color AccentStart = Hex(0xFF4F8B);
    public static readonly Color AccentEnd = Hex(0xFF8A4C);
    public static readonly Color Secondary = Hex(0x6C63FF);
    public static readonly Color Success = Hex(0x2BD9A8);
    public static readonly Color Danger = Hex(0xFF4D5E);
    public static readonly Color Gold = Hex(0xFFC83D);
    public static readonly Color Text = Color.white;
    public static readonly Color TextMuted = Hex(0xA9A4C9);

    /// <summary>
    /// Must stay below AccentStart and AccentEnd: static fields are set in written order, so higher
    /// up it would blend unset colours.
    /// </summary>
    public static readonly Color AccentMid = Color.Lerp(AccentStart, AccentEnd, 0.5f);

    public static SKColor Sk(Color c)
    {
        Color32 c32 = c;
        return new SKColor(c32.r, c32.g, c32.b, c32.a);
    }

    /// <summary>
    /// Each cast keeps the lowest byte: 0xFF8A4C splits into FF, 8A and 4C. Alpha is fixed at 255,
    /// so use WithAlpha for see-through shades.
    /// </summary>
    private static Color Hex(int rgb) => new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
}
