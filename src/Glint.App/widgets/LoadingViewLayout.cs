/*
 * Builds the loading overlay with both of its styles and draws the ring sprite that the first one
 * turns. Build hands Circle and Points to LoadingView, which animates them from Start and picks a
 * style by child name. The names given here are therefore part of the contract with that class.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Graphics;
using SkiaSharp;

namespace Glint.App.Widgets;

/// <summary>"Widget/LoadingView": style 1 a spinner, style 2 three bouncing dots, each on a card over a dimmed screen.</summary>
internal static class LoadingViewLayout
{
    public const string SpinnerSprite = "App/spinner";

    public static void Build(GameObject root)
    {
        root.rectTransform!.Stretch();
        var view = root.AddComponent<LoadingView>();

        var style1 = UiKit.Fill(root.transform, "Style1");
        UiKit.Blocker(style1, "Mask", new Color(0.04f, 0.03f, 0.1f, 0.45f));
        var card1 = UiKit.Rect(style1, "Card", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(176, 176));
        UiKit.Image(card1, "Art/card");
        var circle = UiKit.Rect(card1, "Circle", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(96, 96));
        UiKit.Image(circle, SpinnerSprite);
        view.Circle = circle;

        var style2 = UiKit.Fill(root.transform, "Style2");
        UiKit.Blocker(style2, "Mask", new Color(0.04f, 0.03f, 0.1f, 0.45f));
        var card2 = UiKit.Rect(style2, "Card", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(232, 136));
        UiKit.Image(card2, "Art/card");
        var points = UiKit.Rect(card2, "Points", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(168, 40));
        Color[] colours = { Palette.AccentStart, Palette.AccentMid, Palette.AccentEnd };
        for (int i = 1; i <= 3; i++)
        {
            // Offsets come out as -56, 0 and 56 for i = 1, 2, 3. LoadingView.Dots finds the dots
            // by the names Point1 to Point3 and skips a name it cannot find.
            var dot = UiKit.Rect(points, "Point" + i, new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 56, 0), new Vector2(32, 32));
            UiKit.Image(dot, "Art/dot", colours[i - 1]);
            // Zero scale keeps each dot unseen until its sequence grows it.
            dot.localScale = Vector3.zero;
        }
        view.Points = points;
        // Style1 is what shows until LoadingView.SetStyle switches the two.
        style2.gameObject.SetActive(false);
    }

    /// <summary>Three quarters of a ring in the accent gradient, so its turning shows.</summary>
    public static Sprite DrawSpinner(string name)
    {
        const float size = 96f, stroke = 10f;
        return ArtKit.CreateSprite(name, size, size, c =>
        {
            // A stroke is centred on its path, so the inset of 10 puts the ring's outer edge 5
            // units inside the 96-unit sprite and nothing is cut off.
            var r = new SKRect(stroke, stroke, size - stroke, size - stroke);
            using var track = ArtKit.Stroke(Palette.CardRaised, stroke);
            c.DrawOval(r, track);
            using var arc = ArtKit.Stroke(Palette.AccentStart, stroke);
            // The last stop, 0.75 of a turn, is the 270 degrees of the arc below, so the colour
            // reaches AccentEnd just where the arc stops; it starts transparent at angle 0.
            arc.Shader = SKShader.CreateSweepGradient(new SKPoint(size / 2, size / 2),
                new[] { Palette.Sk(Palette.AccentEnd.WithAlpha(0f)), Palette.Sk(Palette.AccentStart), Palette.Sk(Palette.AccentEnd) },
                new[] { 0f, 0.5f, 0.75f });
            using var path = new SKPath();
            path.AddArc(r, 0, 270);
            c.DrawPath(path, arc);
        });
    }
}
