/*
 * Sets up what the render bench draws: a still grid of images and labels, or the widget gallery at
 * rest or scrolling. Build creates the objects once. For the gallery, BeforeFrame then sets the
 * list position from the frame number alone, so equal frame numbers give equal pictures.
 * BeforeFrame does nothing until Build has filled the gallery field.
 */
using Glint.Engine;
using Glint.Engine.Art;
using Glint.App.Widgets.Art;
using Glint.Engine.Backend.Raylib;
using Glint.App.Widgets.Gallery;
using Glint.Engine.Text;
using Glint.Engine.UI;

namespace Glint.Bench.Render;

/// <summary>The speed target's screen: 300 images and 150 text labels as UI components on the canvas.</summary>
public sealed class UiGridScene : ProbeScene
{
    public override string Name => "ui";
    public override string Description => "300 Image + 150 Text components on the canvas, nothing changing";

    public override void Build(WindowHost host)
    {
        var canvas = Canvas.CreateRoot();
        var root = new GameObject("Screen", canvas.transform).rectTransform!;
        root.Stretch();
        root.gameObject.AddComponent<Image>().color = Palette.Background;
        string[] art = { "Icon/heart", "Icon/star", "Icon/gift", "Icon/chat", "Emoji/1f600", "Emoji/1f381", "Flag/US", "Art/coin", "Art/avatar_placeholder", "Art/card" };
        for (int i = 0; i < 300; i++)
        {
            // Fifteen columns by twenty rows. Image 299 lands at x 696, y 770 and ends at y 806,
            // above the labels, which start at 820.
            var rt = Place(root, "Image" + i, 10 + (i % 15) * 49, 10 + (i / 15) * 40, 44, 36);
            var img = rt.gameObject.AddComponent<Image>();
            img.sprite = SpriteResolver.Default.Resolve(art[i % art.Length]);
            // The art list has ten entries, so index 9 of each ten is Art/card, the one image
            // drawn sliced.
            if (i % 10 == 9) img.type = Image.Type.Sliced;
        }
        for (int i = 0; i < 150; i++)
        {
            // Rows are 10 pixels apart while a rect is 40 high, so neighbouring label rects
            // overlap.
            var rt = Place(root, "Label" + i, 10 + (i % 3) * 248, 820 + (i / 3) * 10, 240, 40);
            var t = rt.gameObject.AddComponent<Text>();
            t.text = i % 3 == 0 ? $"<b>User {i}</b> 🎁 x{i}" : $"Label number {i}";
            t.fontSize = 28 + (i % 3) * 4;
            t.color = i % 2 == 0 ? Palette.Text : Palette.TextMuted;
        }
    }

    /// <summary>A rect at canvas pixels (top-left origin) under a stretched parent.</summary>
    internal static RectTransform Place(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var rt = new GameObject(name, parent).rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        // The anchor is the parent's top left and y grows upward, so canvas y 820 becomes -820.
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }
}

/// <summary>The widget gallery at rest, and while its list scrolls.</summary>
public sealed class GalleryProbeScene : ProbeScene
{
    private readonly bool _scrolling;
    private GalleryScene? _gallery;

    public GalleryProbeScene(bool scrolling) => _scrolling = scrolling;

    public override string Name => _scrolling ? "gallery-scroll" : "gallery";
    public override string Description => _scrolling ? "widget gallery, list scrolling every frame" : "widget gallery at rest";

    public override bool AtRest => !_scrolling;

    public override void Build(WindowHost host) => _gallery = GalleryScene.Build(host.World);

    public override void BeforeFrame(int frame)
    {
        if (!_scrolling || frame < 0 || _gallery is null) return;
        // Back and forth over the whole list, a few pixels a frame.
        float t = (frame % 600) / 600f;
        // Starts at 1, reaches 0 at frame 300 and climbs back by frame 600; frames 150 and 450
        // both give 0.5.
        _gallery.Scroll.verticalNormalizedPosition = 1f - (t < 0.5f ? t * 2f : 2f - t * 2f);
    }
}
