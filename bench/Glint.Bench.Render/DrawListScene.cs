/*
 * Loads the renderer with a fixed set of quads and no canvas objects. Build resolves the sprites
 * and lays out the texts once and registers Fill as a system of the world; from then on each
 * frame's Fill clears the UI draw list and writes the same background, images and labels again.
 * The per-frame work is therefore list filling and drawing, not sprite lookup or layout.
 */
using Glint.Engine;
using Glint.Engine.Art;
using Glint.App.Widgets.Art;
using Glint.Engine.Backend.Raylib;
using Glint.Engine.Graphics;
using Glint.Engine.Rendering;
using Glint.Engine.Text;

namespace Glint.Bench.Render;

/// <summary>
/// 300 images and 150 text labels written straight into the UI draw list every frame (what the canvas does),
/// text taken from the layout cache and its raster: the renderer's share of a busy screen.
/// </summary>
public sealed class DrawListScene : ProbeScene
{
    public override string Name => "drawlist";
    public override string Description => "300 images + 150 labels, draw list rebuilt each frame";

    private readonly List<(Sprite sprite, Rect rect, Color32 color)> _images = new();
    private readonly List<(TextLayout layout, Vector2 at, Color color)> _labels = new();
    private WindowHost? _host;

    public override void Build(WindowHost host)
    {
        _host = host;
        string[] art = { "Icon/heart", "Icon/star", "Icon/gift", "Icon/chat", "Emoji/1f600", "Emoji/1f381", "Flag/US", "Art/coin", "Art/avatar_placeholder", "Art/card" };
        var resolver = SpriteResolver.Default;
        for (int i = 0; i < 300; i++)
        {
            // A missing sprite stops the build, since skipping it would quietly make the measured
            // load smaller.
            var sprite = resolver.Resolve(art[i % art.Length]) ?? throw new InvalidOperationException($"missing sprite {art[i % art.Length]}");
            int col = i % 15, row = i / 15;
            // Fifteen columns and twenty rows: the last row starts at 10 + 19 * 40 = 770 and ends
            // at 806, just above the labels, which begin at 820.
            _images.Add((sprite, new Rect(10 + col * 49, 10 + row * 40, 44, 36), new Color32(255, 255, 255, 255)));
        }
        for (int i = 0; i < 150; i++)
        {
            var layout = TextLayoutEngine.Shared.Layout(i % 3 == 0 ? $"<b>User {i}</b> 🎁 x{i}" : $"Label number {i}", 28 + (i % 3) * 4, 240, 40);
            int col = i % 3, row = i / 3;
            _labels.Add((layout, new Vector2(10 + col * 248, 820 + row * 10), i % 2 == 0 ? Palette.Text : Palette.TextMuted));
        }
        host.World.AddSystem(FramePhase.PostLateUpdate, Fill, 1000);
    }

    private void Fill()
    {
        var list = RenderQueue.Ui(_host!.World);
        // Quads from the previous frame would otherwise pile up, and the load would grow with each
        // frame.
        list.Clear();
        list.AddQuad(null, null, new Rect(0, 0, 750, 1334), (Color32)Palette.Background);
        foreach (var (sprite, rect, color) in _images)
        {
            var uv = sprite.uvRect;
            list.AddQuad(sprite.texture, null, rect, color, uv.xMin, uv.yMin, uv.xMax, uv.yMax);
        }
        float scale = _host.Letterbox.scale;
        foreach (var (layout, at, color) in _labels)
        {
            // Scale and colour stay the same from frame to frame, so a raster made during warm-up
            // can be reused while measuring. A layout without a raster adds no quad.
            var raster = layout.GetRaster(scale, color);
            if (raster is null) continue;
            var r = raster.Rect;
            list.AddQuad(raster.Texture, null, new Rect(at.x + r.x, at.y + r.y, r.width, r.height), (Color32)raster.Tint);
        }
    }
}
