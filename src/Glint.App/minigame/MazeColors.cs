/*
 * Names the game's shared colours once as ready-made values, each built from a 0xRRGGBB number by
 * one helper.
 */
using Glint.Engine;

namespace Glint.App.Minigame;

/// <summary>The game's colours: the app's deep indigo and pink-to-orange accent, with violet obstacles.</summary>
internal static class MazeColors
{
    /// <summary>
    /// Each channel is shifted down to its own eight bits and divided by 255, so 0x14112B gives
    /// about 0.078, 0.067 and 0.169. Bits above the lowest 24 are masked off, so opacity comes from
    /// the second argument alone.
    /// </summary>
    public static Color Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public static readonly Color Background = Hex(0x14112B);
    public static readonly Color Card = Hex(0x221D45);
    public static readonly Color CardRaised = Hex(0x2C2657);
    public static readonly Color AccentStart = Hex(0xFF4F8B);
    public static readonly Color AccentEnd = Hex(0xFF8A4C);
    public static readonly Color Secondary = Hex(0x6C63FF);
    public static readonly Color SecondaryLight = Hex(0xA9A3FF);
    public static readonly Color Success = Hex(0x2BD9A8);
    public static readonly Color TextMuted = Hex(0xA9A4C9);
    public static readonly Color Hub = Hex(0xECEAFF);
    public static readonly Color Floor = Hex(0x1E1940);
    public static readonly Color FloorAlt = Hex(0x241E4C);
    public static readonly Color Shadow = Hex(0x13102C);
    public static readonly Color Horizon = Hex(0x4A2466);
}
