/*
 * Draws the coin screens' own pictures in code and offers them to a sprite resolver under fixed
 * names. Register pairs each name with a callback that creates the sprite, and the layouts ask for
 * a picture by the same constant. The draw methods work in the pixel space of the size given in
 * Register, with y growing downwards, so a size and its coordinates must change together. Coin is
 * shared by the pictures that contain coins.
 */
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Profile;
using Glint.App.Widgets.Art;
using Glint.App.Widgets;
using Glint.Engine.Art;
using Glint.Engine.Graphics;
using Glint.Engine;
using SkiaSharp;
namespace Glint.App.Payments;

/// <summary>The coin screens' own pictures: the recharge mark of house bills, the diamond of income, the offer's gift box.</summary>
internal static class PaymentsArt
{
    public const string Diamond = "Payments/diamond";
    public const string GiftBox = "Payments/giftbox";
    public const string Coins = "Payments/coins";
    public const string AccentCard = "Payments/accent_card";

    private static readonly Color Blue = new(0.36f, 0.78f, 1f, 1f);
    private static readonly Color DeepBlue = new(0.2f, 0.45f, 0.95f, 1f);

    public static void Register(SpriteResolver resolver)
    {
        resolver.Register(Bills.RechargeSprite, _ => ArtKit.CreateSprite(Bills.RechargeSprite, 96, 96, DrawRecharge));
        resolver.Register(Diamond, _ => ArtKit.CreateSprite(Diamond, 64, 64, DrawDiamond));
        resolver.Register(GiftBox, _ => ArtKit.CreateSprite(GiftBox, 240, 240, DrawGiftBox));
        resolver.Register(Coins, _ => ArtKit.CreateSprite(Coins, 120, 120, DrawCoins));
        // A card on the accent gradient, sliced so its rounded corners keep their shape at any size.
        resolver.Register(AccentCard, _ => ArtKit.CreateSprite(AccentCard, 96, 96, c =>
        {
            var r = new SKRect(0, 0, 96, 96);
            using var p = ArtKit.LinearGradient(new SKPoint(0, 0), new SKPoint(96, 96), Palette.AccentStart, Palette.AccentEnd);
            // The corner radius of 24 stays inside the slice border of 28 given below, so no part
            // of a curve falls in the stretched middle, which is 96 - 2 * 28 = 40 wide.
            c.DrawRoundRect(r, 24, 24, p);
        }, new Vector4(28, 28, 28, 28)));
    }

    /// <summary>
    /// The rim is painted first and 0.12 r lower, so the face hides all of it but a crescent at the
    /// bottom. The coin therefore reaches down to y + 1.12 r: with y = 72 and r = 30 it ends at
    /// 105.6, inside the 120 high picture of DrawCoins.
    /// </summary>
    private static void Coin(SKCanvas c, float x, float y, float r)
    {
        using (var rim = ArtKit.Fill(new Color(0.85f, 0.55f, 0.1f, 1f))) c.DrawCircle(x, y + r * 0.12f, r, rim);
        using (var face = ArtKit.LinearGradient(new SKPoint(x, y - r), new SKPoint(x, y + r), new Color(1f, 0.9f, 0.45f, 1f), Palette.Gold))
            c.DrawCircle(x, y, r, face);
        using (var ring = ArtKit.Stroke(new Color(1f, 0.97f, 0.75f, 0.9f), r * 0.1f)) c.DrawCircle(x, y, r * 0.7f, ring);
    }

    private static void DrawCoins(SKCanvas c)
    {
        Coin(c, 44, 72, 30);
        Coin(c, 76, 60, 30);
        Coin(c, 58, 40, 30);
    }

    /// <summary>A coin on the accent disc: the picture of recharges, promotions and withdrawals in the bills.</summary>
    private static void DrawRecharge(SKCanvas c)
    {
        var rect = new SKRect(0, 0, 96, 96);
        using (var disc = ArtKit.AccentGradient(rect)) c.DrawCircle(48, 48, 48, disc);
        Coin(c, 48, 46, 24);
    }

    /// <summary>
    /// The outline mirrors about x = 32, and the facet lines run between its corners and the points
    /// 28 and 36 on the y = 22 edge, so moving a corner means moving its mirror and its facets too.
    /// </summary>
    private static void DrawDiamond(SKCanvas c)
    {
        using var path = new SKPath();
        path.MoveTo(14, 22);
        path.LineTo(24, 10);
        path.LineTo(40, 10);
        path.LineTo(50, 22);
        path.LineTo(32, 54);
        path.Close();
        using (var fill = ArtKit.LinearGradient(new SKPoint(32, 10), new SKPoint(32, 54), Blue, DeepBlue)) c.DrawPath(path, fill);
        using var facet = ArtKit.Stroke(new Color(1f, 1f, 1f, 0.55f), 1.5f);
        c.DrawLine(14, 22, 50, 22, facet);
        c.DrawLine(24, 10, 28, 22, facet);
        c.DrawLine(40, 10, 36, 22, facet);
        c.DrawLine(28, 22, 32, 54, facet);
        c.DrawLine(36, 22, 32, 54, facet);
    }

    /// <summary>The first-charge offer's present: a ribboned box in the accent colours on a glow.</summary>
    private static void DrawGiftBox(SKCanvas c)
    {
        using (var glow = ArtKit.RadialGradient(new SKPoint(120, 120), 120, Palette.AccentEnd.WithAlpha(0.5f), Palette.AccentStart.WithAlpha(0f)))
            c.DrawCircle(120, 120, 120, glow);
        var box = new SKRect(56, 104, 184, 200);
        using (var body = ArtKit.LinearGradient(new SKPoint(0, box.Top), new SKPoint(0, box.Bottom), Palette.AccentStart, new Color(0.75f, 0.15f, 0.45f, 1f)))
            c.DrawRoundRect(box, 12, 12, body);
        var lid = new SKRect(46, 82, 194, 112);
        using (var top = ArtKit.AccentGradient(lid)) c.DrawRoundRect(lid, 10, 10, top);
        using (var ribbon = ArtKit.Fill(Palette.Gold))
        {
            // Runs from the lid's top at 82 to the box's bottom at 200, so it has to be painted
            // after both.
            c.DrawRect(new SKRect(110, 82, 130, 200), ribbon);
            using var bow = new SKPath();
            // Each loop starts and ends at (120, 82), which closes it for the fill; the second
            // mirrors the first's control points about x = 120, 80 becoming 160 and 60 becoming
            // 180.
            bow.MoveTo(120, 82);
            bow.CubicTo(80, 40, 60, 80, 120, 82);
            bow.MoveTo(120, 82);
            bow.CubicTo(160, 40, 180, 80, 120, 82);
            c.DrawPath(bow, ribbon);
        }
        ArtKit.Sheen(c, box, 12, 0.2f);
    }
}
