/*
 * Draws through the real window renderer and checks the pixels of screenshots, along with upload
 * counts, atlas placement, pointer mapping and frame pacing. A typical test fills a DrawList in
 * canvas coordinates, 750 by 1334 with y pointing down; Show queues it, steps the host and
 * captures the window, and At samples the capture at canvas positions. The tests share one window
 * through the collection fixture, so a changed setting or queued list has to be put back before
 * the test ends.
 */
using Glint.Engine.Backend.Raylib;
using Glint.Engine.Graphics;
using Glint.Engine.Rendering;

namespace Glint.Engine.Tests.Render;

[Collection(WindowCollection.Name)]
public sealed class RendererTests
{
    /// <summary>
    /// The colour expected wherever the canvas does not reach or nothing has been drawn.
    /// </summary>
    private static readonly Color32 Bars = new(0x14, 0x11, 0x2B, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255), Black = new(0, 0, 0, 255), Magenta = new(255, 0, 255, 255);

    private readonly WindowFixture _fx;
    public RendererTests(WindowFixture fx) => _fx = fx;

    private WindowHost Host => _fx.Host;

    /// <summary>Shows <paramref name="list"/> above everything for a couple of frames and returns the screenshot.</summary>
    private Texture2D Show(DrawList list, int width = 450, int height = 800)
    {
        EnsureSize(width, height);
        RenderQueue.Add(Host.World, list, 1000);
        // The list must leave the queue even if a step throws, or it would cover what later tests
        // draw in the same window.
        try
        {
            Host.Step();
            Host.Step();
            return Host.CaptureTexture();
        }
        finally { RenderQueue.Remove(Host.World, list); }
    }

    private void EnsureSize(int width, int height) => Shots.EnsureSize(Host, width, height);
    /// <summary>
    /// Takes canvas positions, whereas GetPixel32 on the screenshot takes window pixels.
    /// </summary>
    private Color32 At(Texture2D shot, float canvasX, float canvasY) => Shots.At(Host, shot, canvasX, canvasY);
    private static void Near(Color32 expected, Color32 actual, int tolerance = 3, string where = "") => Shots.Near(expected, actual, tolerance, where);

    /// <summary>
    /// Point filtering keeps each texel a flat block when enlarged, so a sample inside a quarter
    /// reads one colour. The colours go in row by row from the top.
    /// </summary>
    private static Texture2D Checker2x2(Color32 tl, Color32 tr, Color32 bl, Color32 br)
    {
        var t = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        t.SetPixels32(new[] { tl, tr, bl, br });
        t.Apply();
        return t;
    }

    [WindowFact]
    public void DrawsQuadsTextureAndClipLetterboxed()
    {
        using var tex = Checker2x2(Blue, White, Black, Green);
        var list = new DrawList();
        list.AddQuad(null, null, new Rect(0, 0, 375, 667), Red);
        list.AddQuad(null, null, new Rect(375, 0, 375, 667), Green);
        list.AddQuad(tex, null, new Rect(0, 667, 375, 667), White);
        list.AddQuad(null, null, new Rect(375, 667, 375, 667), Black);
        list.PushClip(new Rect(400, 700, 300, 400));
        list.PushClip(new Rect(300, 900, 300, 400)); // nested: only x 400..600, y 900..1100 survives
        // Fills the whole lower right quarter, so any magenta outside the two clips' intersection
        // would show.
        list.AddQuad(null, null, new Rect(375, 667, 375, 667), Magenta);
        list.PopClip();
        list.PopClip();

        // A square window leaves bars left and right of the portrait canvas.
        using var shot = Show(list, 600, 600);
        // At 600 by 600 the scale is 600/1334, about 0.45. The canvas is then about 337 wide,
        // which leaves bars of about 131 on each side, so x 10 and x 590 both fall in them.
        var lb = Host.Letterbox;
        Assert.True(lb.offsetX > 100, $"expected side bars, offset {lb.offsetX}");
        Near(Bars, shot.GetPixel32(10, 300), where: "left bar");
        Near(Bars, shot.GetPixel32(590, 300), where: "right bar");
        Near(Red, At(shot, 180, 330), where: "red quad");
        Near(Green, At(shot, 560, 330), where: "green quad");
        Near(Blue, At(shot, 90, 830), where: "texel top-left");
        Near(White, At(shot, 280, 830), where: "texel top-right");
        Near(Black, At(shot, 90, 1170), where: "texel bottom-left");
        Near(Green, At(shot, 280, 1170), where: "texel bottom-right");
        Near(Magenta, At(shot, 500, 1000), where: "inside both clips");
        Near(Black, At(shot, 450, 800), where: "inside the outer clip only");
        Near(Black, At(shot, 650, 1000), where: "inside the inner clip only");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)] // the path taken when the driver refuses the shaders
    public void GreyMaterialTurnsRedGrey(bool cpu)
    {
        Host.Renderer.ForceCpuMaterials = cpu;
        // The switch lives on the shared renderer, so it is reset even when an assertion fails.
        try { GreyTurnsRedGrey(); }
        finally { Host.Renderer.ForceCpuMaterials = false; }
    }

    private void GreyTurnsRedGrey()
    {
        using var red = new Texture2D(4, 4);
        red.Fill(Color.red);
        red.Apply();
        var list = new DrawList();
        // An opaque black backdrop gives the half-transparent quad below a known colour to blend
        // with.
        list.AddQuad(null, null, new Rect(0, 0, 750, 1334), Black);
        list.AddQuad(null, Material.Grey, new Rect(0, 0, 375, 667), Red);
        list.AddQuad(red, Material.Grey, new Rect(375, 0, 375, 667), White);
        list.AddQuad(null, null, new Rect(0, 667, 375, 667), Red);
        // Alpha 128 is about one half: over red this leaves red at 255 and lifts green and blue to
        // about 128.
        list.AddQuad(null, null, new Rect(200, 667, 175, 667), new Color32(255, 255, 255, 128));
        using var half = new Texture2D(1, 1);
        half.SetPixel(0, 0, new Color(0f, 0f, 1f, 0.5f));
        half.Apply();
        list.AddQuad(half, null, new Rect(375, 667, 375, 667), White);
        using var shot = Show(list);
        // Red weighs about 0.3 in luminance, and 0.299 * 255 is about 76.
        var grey = new Color32(76, 76, 76, 255); // luminance of pure red
        Near(grey, At(shot, 180, 330), where: "untextured grey");
        Near(grey, At(shot, 560, 330), where: "textured grey");
        // Drawn after the grey quads in the same list, so it also shows that the grey material
        // does not carry over.
        Near(Red, At(shot, 100, 1000), where: "default material after grey");
        Near(new Color32(255, 128, 128, 255), At(shot, 300, 1000), where: "half-transparent white over red");
        Near(new Color32(0, 0, 128, 255), At(shot, 560, 1000), where: "half-transparent texel over black");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void FuzzyMaterialBlursASharpEdge(bool cpu)
    {
        Host.Renderer.ForceCpuMaterials = cpu;
        try { FuzzyBlursASharpEdge(); }
        finally { Host.Renderer.ForceCpuMaterials = false; }
    }

    private void FuzzyBlursASharpEdge()
    {
        using var edge = new Texture2D(64, 64);
        var px = edge.GetRawTextureData();
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int i = (y * 64 + x) * 4;
                // The left 32 columns are white and the rest black, which puts the edge at the
                // middle of the picture.
                byte v = x < 32 ? (byte)255 : (byte)0;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        edge.Apply();
        // The radius is set on a copy, which leaves the shared Material.Fuzzy as it was.
        var fuzzy = new Material(Material.Fuzzy) { blurRadius = 6 };
        var list = new DrawList();
        // The same picture is drawn sharp above and blurred below; the samples are taken at the
        // vertical centres of the two, y 320 and y 1014.
        list.AddQuad(edge, null, new Rect(0, 0, 750, 640), White);
        list.AddQuad(edge, fuzzy, new Rect(0, 694, 750, 640), White);
        using var shot = Show(list);

        // Canvas x 375 is the edge; one texel is 750/64 canvas pixels wide.
        float texel = 750f / 64f;
        // Both helpers take an offset from the edge in texels, negative on the white side.
        int Sharp(float dx) => At(shot, 375 + dx * texel, 320).r;
        int Soft(float dx) => At(shot, 375 + dx * texel, 1014).r;
        Assert.True(Sharp(-2) > 245 && Sharp(2) < 10, $"default edge is sharp: {Sharp(-2)} / {Sharp(2)}");
        // The two ranges mirror each other around half brightness: 255 - 150 = 105 and 255 - 245 =
        // 10.
        Assert.InRange(Soft(-2), 150, 245);
        Assert.InRange(Soft(2), 10, 105);
        Assert.True(Soft(-4) > Soft(-2) && Soft(-2) > Soft(0) && Soft(0) > Soft(2) && Soft(2) > Soft(4), "blur falls off smoothly across the edge");
        // Fourteen texels is more than twice the blur radius of 6, so the edge must have no
        // visible effect there.
        Assert.True(Soft(-14) > 245 && Soft(14) < 10, "far from the edge the picture is unchanged");
        Assert.Equal(Sharp(-8), At(shot, 375 - 8 * texel, 320).r);
    }

    [WindowFact]
    public void TextureIsReuploadedWhenItsVersionChangesAndFreedWhenDisposed()
    {
        var tex = new Texture2D(8, 8);
        tex.Fill(Color.red);
        tex.Apply();
        var list = new DrawList();
        list.AddQuad(tex, null, new Rect(0, 0, 750, 1334), White);
        // The renderer outlives single tests, so uploads are counted from here and not from zero.
        int before = Host.Renderer.TextureUploads;
        using (var shot = Show(list)) Near(Red, At(shot, 375, 667), where: "first upload");
        Assert.Equal(before + 1, Host.Renderer.TextureUploads);

        using (var shot = Show(list)) Near(Red, At(shot, 375, 667), where: "unchanged");
        // Two more frames with the same version must reuse the copy already uploaded.
        Assert.Equal(before + 1, Host.Renderer.TextureUploads);

        tex.Fill(Color.blue);
        tex.Apply();
        using (var shot = Show(list)) Near(Blue, At(shot, 375, 667), where: "after Apply");
        Assert.Equal(before + 2, Host.Renderer.TextureUploads);

        // 16 by 4 holds as many pixels as 8 by 8, so a check of the byte count alone would miss
        // this change of shape.
        tex.Reinitialize(16, 4);
        tex.Fill(Color.green);
        tex.Apply();
        using (var shot = Show(list)) Near(Green, At(shot, 375, 667), where: "after a size change");

        Assert.True(Host.Renderer.IsResident(tex));
        tex.Dispose();
        // The list still refers to the disposed texture, so the renderer has to skip that quad and
        // let the background show. Residency is read only after these frames have run.
        using (var shot = Show(list)) Near(Bars, At(shot, 375, 667), 40, where: "a disposed texture is not drawn");
        Assert.False(Host.Renderer.IsResident(tex));
    }

    [WindowFact]
    public void AtlasedTexturesClampToTheirOwnPixelsAndRepeatingOnesTile()
    {
        using var a = new Texture2D(8, 8);
        a.Fill(Color.red);
        a.Apply();
        using var b = new Texture2D(8, 8);
        b.Fill(Color.green);
        b.Apply();
        using var big = new Texture2D(600, 600);
        big.Fill(Color.blue);
        big.Apply();
        // Repeating needs the texture's own edges, so this one must stay out of the atlas despite
        // its small size, while the 600 by 600 one stays out without repeating.
        using var tiles = new Texture2D(2, 1) { wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Point };
        tiles.SetPixels32(new[] { Red, White });
        tiles.Apply();
        var list = new DrawList();
        list.AddQuad(null, null, new Rect(0, 0, 750, 1334), Black);
        // UVs far outside 0..1 on atlas slots still show only the slot's own colour.
        list.AddQuad(a, null, new Rect(0, 0, 375, 400), White, -2, -2, 3, 3);
        // These UVs span five slot widths. Without clamping, whatever lies next to the slot in the
        // atlas would show up in the quad.
        list.AddQuad(b, null, new Rect(375, 0, 375, 400), White, -2, -2, 3, 3);
        list.AddQuad(big, null, new Rect(0, 400, 750, 300), White);
        list.AddQuad(tiles, null, new Rect(0, 800, 750, 400), White, 0, 0, 3, 1);
        using var shot = Show(list);
        // Placement is asked for only after Show has drawn the textures.
        Assert.True(Host.Renderer.IsAtlased(a) && Host.Renderer.IsAtlased(b));
        Assert.False(Host.Renderer.IsAtlased(big));
        Assert.False(Host.Renderer.IsAtlased(tiles));
        // The outer points lie five pixels from the quad's sides, where bleeding from a neighbour
        // would show first.
        foreach (var x in new[] { 5f, 180f, 370f }) Near(Red, At(shot, x, 200), where: $"slot a at x {x}");
        foreach (var x in new[] { 380f, 560f, 745f }) Near(Green, At(shot, x, 200), where: $"slot b at x {x}");
        Near(Blue, At(shot, 375, 550), where: "large standalone texture");
        // u 0..3 over two texels: red, white, red, white, red, white in sixths.
        for (int k = 0; k < 6; k++) Near(k % 2 == 0 ? Red : White, At(shot, 62.5f + k * 125f, 1000), where: $"tile {k}");
    }

    [WindowFact]
    public void UnusedTexturesAreFreedAndComeBackWhenDrawnAgain()
    {
        using var tex = new Texture2D(4, 4);
        tex.Fill(Color.green);
        tex.Apply();
        var list = new DrawList();
        list.AddQuad(tex, null, new Rect(0, 0, 750, 1334), White);
        int keep = Host.Renderer.UnusedFramesBeforeFree;
        Host.Renderer.UnusedFramesBeforeFree = 3;
        try
        {
            // Only the drawing matters here, so the screenshot is disposed at once.
            using (Show(list)) { }
            Assert.True(Host.Renderer.IsResident(tex));
            // Frames that present count; a screen at rest keeps what it shows.
            var other = new DrawList();
            RenderQueue.Add(Host.World, other, 999);
            try
            {
                // Eight frames without the texture exceed the limit of 3 set above.
                for (int i = 0; i < 8; i++)
                {
                    other.Clear();
                    // The colour changes with i, so each frame differs from the last and is
                    // presented; identical frames would not count towards the limit.
                    other.AddQuad(null, null, new Rect(0, 0, 8, 8), new Color32((byte)(i * 20), 0, 0, 255));
                    Host.Step();
                }
            }
            finally { RenderQueue.Remove(Host.World, other); }
            Assert.False(Host.Renderer.IsResident(tex));
            using var shot = Show(list);
            Near(Green, At(shot, 375, 667), where: "re-uploaded");
        }
        finally { Host.Renderer.UnusedFramesBeforeFree = keep; }
    }

    [WindowFact]
    public void MousePositionReachesInputInCanvasPixels()
    {
        EnsureSize(600, 600);
        var lb = Host.Letterbox;
        var target = lb.CanvasToWindow(new Vector2(100, 1200));
        // The cast drops the fraction of a window pixel. At this scale one window pixel is about
        // 2.2 canvas pixels, which is why the checks allow 3.
        Raylib_cs.Raylib.SetMousePosition((int)target.x, (int)target.y);
        Host.Step();
        var p = InputSystem.Input.pointerPosition;
        Assert.InRange(p.x, 100 - 3, 100 + 3);
        Assert.InRange(p.y, 1200 - 3, 1200 + 3);
        // Screen.width reports window pixels, not the canvas width of 750.
        Assert.Equal(600, Screen.width);
    }
}

/// <summary>
/// Uses the same shared window as the renderer tests, but lets Run own the loop on the real clock
/// in place of single steps.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowHostRunTests
{
    private readonly WindowFixture _fx;
    public WindowHostRunTests(WindowFixture fx) => _fx = fx;

    [WindowFact]
    public void RunPacesFramesAtTheTargetRateOnTheRealClock()
    {
        var host = _fx.Host;
        using var cts = new CancellationTokenSource();
        int frames = 0;
        double firstTime = -1, lastTime = 0;
        host.World.AddSystem(FramePhase.EarlyUpdate, () =>
        {
            // The system stays registered in the shared world after this test, and this check
            // keeps it idle from then on.
            if (cts.IsCancellationRequested) return;
            // -1 marks that no frame has been seen yet, so only the first one sets the start time.
            if (firstTime < 0) firstTime = Time.unscaledTimeAsDouble;
            lastTime = Time.unscaledTimeAsDouble;
            // Thirteen frames enclose twelve intervals. Cancelling here is what makes Run return.
            if (++frames == 13) cts.Cancel();
        });
        int keep = Application.targetFrameRate;
        Application.targetFrameRate = 60;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        try { host.Run(cts.Token); }
        finally { Application.targetFrameRate = keep; }
        Assert.Equal(13, frames);
        // Twelve frame intervals at 60 fps are 200 ms; a loop that did not wait would take a few.
        Assert.InRange(lastTime - firstTime, 0.17, 0.6);
        // Timed from outside the loop, so a Run that lingers after the cancel fails too.
        Assert.True(sw.Elapsed.TotalSeconds < 2);
    }
}
