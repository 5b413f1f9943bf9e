/*
 * Turns a world's queued draw lists and custom layers into rlgl draws, either for the window or
 * for an offscreen capture. Both paths call Prepare first, which renders camera views and makes
 * blurred or greyed copies, and then DrawFrame, which merges lists and layers by order. Each list
 * goes through DrawOne, which keeps a clip stack, and DrawTriangles, which picks texture and
 * shader and sends corners to Emit. The derived copies live in _derived, are stamped with
 * FrameCount when used, and are freed once they go stale. The code depends on raylib's current
 * context and on rlgl's batching, so the order of state changes matters throughout.
 */
using System.Runtime.InteropServices;
using Glint.Engine.Graphics;
using Glint.Engine.Hosting;
using Glint.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Glint.Engine.Graphics.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Glint.Engine.Backend.Raylib;

/// <summary>
/// Draws a world's draw lists (and custom layers) into the window each frame, letterboxed, in the Render
/// phase. Textures go to the GPU on first use; clips become scissor rects; materials become shaders.
/// </summary>
public sealed class Renderer : IDisposable
{
    /// <summary>
    /// A multiple of 3, so a chunk boundary never splits a triangle.
    /// </summary>
    private const int MaxVerticesPerChunk = 3 * 1024; // indices per rlgl begin / end
    /// <summary>
    /// The kind is part of the _derived key, so one texture can have a blur, a grey copy and a
    /// camera view side by side.
    /// </summary>
    private const int KindBlur = 1, KindGrey = 2, KindCameraView = 3;

    /// <summary>
    /// A GPU texture made for one engine texture. When ownsTarget is set, texture is the colour
    /// attachment of target and is freed along with it. The version is the source's Version when
    /// the copy was made; camera views leave it unused because they are redrawn in each prepared
    /// frame.
    /// </summary>
    private sealed class Derived
    {
        public GpuTexture texture;
        public RenderTexture2D target;
        public bool ownsTarget, flipV;
        public int version, lastUsedFrame;
    }

    private readonly World _world;
    private readonly GpuTextures _textures = new();
    private readonly Shaders _shaders;
    /// <summary>
    /// For blurs, param is the radius in quarter units, so one texture can hold several blurs; for
    /// the other kinds it is 0.
    /// </summary>
    private readonly Dictionary<(int id, int kind, int param), Derived> _derived = new();
    /// <summary>
    /// A stack in window pixels with y counted from the top. The first entry is the letterbox
    /// viewport, and each later one is already cut to its parent, so the last entry alone gives the
    /// scissor.
    /// </summary>
    private readonly List<(int x, int y, int w, int h)> _clips = new();
    /// <summary>
    /// Layers that have thrown before. They are still called every frame, but only their first
    /// exception is logged.
    /// </summary>
    private readonly HashSet<Action<Letterbox>> _failedLayers = new();
    private readonly List<ThreeD.Camera> _targetCameras = new();
    /// <summary>
    /// The shader id UseShader believes is bound, with 0 for raylib's default. Code that changes
    /// the shader directly must bring this back in step, as BlurPass does.
    /// </summary>
    private uint _shader;
    /// <summary>
    /// Height of the target DrawFrame is drawing into, which ApplyScissor needs to turn top-based
    /// rows into GL's bottom-based ones.
    /// </summary>
    private int _targetHeight;
    private bool _disposed;

    /// <summary>
    /// Counts presented frames only: frames the gate skips and captures leave it alone. Texture
    /// ages are differences of this number, so they stand still while nothing is presented.
    /// </summary>
    public int FrameCount { get; private set; }

    /// <summary>Texture uploads so far (first uploads and re-uploads after a Version change).</summary>
    public int TextureUploads => _textures.UploadCount;

    /// <summary>Textures that have a GPU copy now.</summary>
    public int ResidentTextures => _textures.Count;

    /// <summary>Frames a texture may go undrawn before its GPU copy is freed (re-uploaded when drawn again).</summary>
    public int UnusedFramesBeforeFree { get => _textures.UnusedFramesBeforeFree; set => _textures.UnusedFramesBeforeFree = Math.Max(1, value); }

    /// <summary>Whether the material shaders compiled (otherwise Grey and Fuzzy are made on the CPU).</summary>
    public bool ShadersAvailable => _shaders.Available;

    /// <summary>Makes Grey and Fuzzy on the CPU as when the shaders are missing (to check that path).</summary>
    internal bool ForceCpuMaterials
    {
        get => _forceCpu;
        // A cached blur would still match its key and version after the switch, so everything
        // derived is dropped and remade on the new path. The loop walks a copy because Release
        // removes entries from the dictionary.
        set { if (_forceCpu != value) { _forceCpu = value; foreach (var (key, d) in _derived.ToArray()) Release(key, d); } }
    }

    private bool _forceCpu;
    private bool UseShaders => _shaders.Available && !_forceCpu;

    internal Renderer(World world)
    {
        _world = world;
        _shaders = new Shaders();
        // When the texture cache reports an id as dropped, the copies derived from that texture go
        // too.
        _textures.Dropped += DropDerived;
    }

    internal void Install() => _world.AddSystem(FramePhase.Render, RenderFrame, 0);

    public bool IsResident(EngineTexture texture) => _textures.IsResident(texture);

    /// <summary>Whether the texture's GPU copy shares an atlas page.</summary>
    public bool IsAtlased(EngineTexture texture) => _textures.IsAtlased(texture);

    /// <summary>Whether small textures share atlas pages (on by default).</summary>
    public bool UseAtlas { get => _textures.UseAtlas; set => _textures.UseAtlas = value; }

    /// <summary>Atlas pages in use.</summary>
    public int AtlasPages => _textures.PageCount;

    /// <summary>Skips drawing and presenting frames that show nothing new.</summary>
    public PresentGate Gate { get; } = new();

    /// <summary>Whether the last frame was drawn and presented (otherwise the window still shows the one before).</summary>
    public bool PresentedLastFrame { get; private set; }

    private void RenderFrame()
    {
        // Cleared before the early returns, so a skipped or disposed frame reports false.
        PresentedLastFrame = false;
        if (_disposed) return;
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        if (!Gate.ShouldPresent(_world, w, h))
        {
            // Disposed textures still give their GPU copies back; nothing counts as unused while at rest.
            _textures.Collect(FrameCount);
            return;
        }
        PresentedLastFrame = true;
        // Advanced before collecting and preparing, so that whatever this frame uses is stamped
        // with the new number.
        FrameCount++;
        _textures.Collect(FrameCount);
        CollectDerived();
        Prepare();
        RL.BeginDrawing();
        try { DrawFrame(w, h); }
        finally { RL.EndDrawing(); }
    }

    /// <summary>Draws the current frame into an offscreen target of the window's size and reads it back (opaque RGBA).</summary>
    public unsafe EngineTexture CaptureTexture()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Renderer));
        // A render texture needs at least one pixel each way, even if the window reports a size of
        // 0.
        int w = Math.Max(1, RL.GetRenderWidth()), h = Math.Max(1, RL.GetRenderHeight());
        // Must come before BeginTextureMode(rt): raylib's texture modes do not nest, and the
        // EndTextureMode calls made while preparing would bind the window's framebuffer again.
        Prepare();
        var rt = RL.LoadRenderTexture(w, h);
        if (rt.Id == 0) throw new InvalidOperationException("could not create an offscreen target for the screenshot");
        try
        {
            RL.BeginTextureMode(rt);
            try { DrawFrame(w, h); }
            finally { RL.EndTextureMode(); }
            var img = RL.LoadImageFromTexture(rt.Texture);
            try
            {
                // The copy below reads exactly four bytes per pixel, so any other format has to be
                // converted first.
                if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                // A render texture holds its rows bottom-up, while the result is stored top-down.
                RL.ImageFlipVertical(ref img);
                var result = new EngineTexture(img.Width, img.Height) { name = "screenshot" };
                var dst = result.GetRawTextureData();
                new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(dst);
                // Blending can leave alpha below 255 in the target, so each fourth byte is forced
                // opaque. The caller owns the returned texture and disposes it, as CapturePng
                // does.
                for (int i = 3; i < dst.Length; i += 4) dst[i] = 255;
                result.Apply();
                return result;
            }
            finally { RL.UnloadImage(img); }
        }
        finally { RL.UnloadRenderTexture(rt); }
    }

    /// <summary>The current frame as PNG bytes.</summary>
    public byte[] CapturePng()
    {
        using var t = CaptureTexture();
        return t.EncodeToPNG();
    }

    // ---- frame ----

    /// <summary>Makes the derived textures (camera views, blurs) the frame needs, before any target is bound for drawing.</summary>
    private void Prepare()
    {
        // Runs first because the IsCameraView test below relies on the entries made here.
        DrawCameraViews();
        var lists = RenderQueue.Lists(_world);
        for (int l = 0; l < lists.Count; l++)
        {
            var commands = CollectionsMarshal.AsSpan(lists[l].list.Commands);
            for (int c = 0; c < commands.Length; c++)
            {
                ref var cmd = ref commands[c];
                // Blur and grey copies are made from a texture's CPU pixels, which do not hold
                // what a camera has drawn, so camera views are skipped.
                if (cmd.kind != DrawCommandKind.Triangles || cmd.texture is null || cmd.material is null || IsCameraView(cmd.texture)) continue;
                // Blurring on the GPU binds its own targets, which cannot happen in the middle of
                // the frame. DrawTriangles therefore asks with create: false and only finds what
                // was made here.
                if (cmd.material.shader == "Fuzzy") GetBlurred(cmd.texture, cmd.material.blurRadius, create: true);
                else if (cmd.material.shader == "Grey" && !UseShaders) GetGreyed(cmd.texture);
            }
        }
    }

    /// <summary>Cameras with a target texture draw into a render target of its size; draws of that texture show the target.</summary>
    private void DrawCameraViews()
    {
        Render3D.TargetCameras(_world, _targetCameras);
        foreach (var cam in _targetCameras)
        {
            var tex = cam.targetTexture!;
            // Cameras that share a target texture share this entry, so a later camera draws over
            // an earlier one.
            var key = (tex.Id, KindCameraView, 0);
            // A target whose size no longer matches the texture cannot be reused, so it is
            // released and made again.
            if (!_derived.TryGetValue(key, out var d) || d.target.Texture.Width != tex.width || d.target.Texture.Height != tex.height)
            {
                if (d is not null) Release(key, d);
                var rt = RL.LoadRenderTexture(tex.width, tex.height);
                // With no entry stored, draws of this texture fall back to its own pixels, and
                // creation is tried again at the next Prepare.
                if (rt.Id == 0) continue;
                RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
                RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
                // Clear once: a camera that clears nothing starts from transparent, not from stale memory.
                RL.BeginTextureMode(rt);
                RL.ClearBackground(new RlColor(0, 0, 0, 0));
                RL.EndTextureMode();
                // The target holds rows bottom-up, so it is drawn with v mirrored.
                d = new Derived { texture = rt.Texture, target = rt, ownsTarget = true, flipV = true };
                _derived[key] = d;
            }
            d.lastUsedFrame = FrameCount;
            Render3D.DrawInto(_world, cam, d.target);
        }
        // Emptied so the list does not keep cameras alive between frames.
        _targetCameras.Clear();
    }

    /// <summary>
    /// True for as long as the entry lives. Only a camera drawing into the texture refreshes
    /// lastUsedFrame, so once the camera stops, the last view stays until CollectDerived frees it.
    /// </summary>
    private bool IsCameraView(EngineTexture texture) => _derived.ContainsKey((texture.Id, KindCameraView, 0));

    /// <summary>
    /// Merges two sequences that must each be in ascending order. With lists at 0 and 10 and layers
    /// at −100 and 10, the order drawn is layer −100, list 0, list 10, layer 10.
    /// </summary>
    private void DrawFrame(int w, int h)
    {
        _targetHeight = h;
        var lists = RenderQueue.Lists(_world);
        var layers = RenderLayers.Of(_world);
        var ui = RenderQueue.Ui(_world);
        RL.ClearBackground(ToRl(ui.ClearColor));
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
        int li = 0, yi = 0;
        while (li < lists.Count || yi < layers.Count)
        {
            // On equal order the list goes first, so the layer lands on top of it.
            bool takeList = yi >= layers.Count || (li < lists.Count && lists[li].order <= layers[yi].order);
            if (takeList)
            {
                var list = lists[li++].list;
                DrawOne(list, new Letterbox(w, h, list.CanvasWidth, list.CanvasHeight));
            }
            else
            {
                var draw = layers[yi++].draw;
                // Layers get raylib's default blending and culling. Ending the blend mode also
                // flushes the batch, so the lists drawn so far land before the layer does.
                RL.EndBlendMode();
                Rlgl.EnableBackfaceCulling();
                try { draw(new Letterbox(w, h, ui.CanvasWidth, ui.CanvasHeight)); }
                catch (Exception e) { if (_failedLayers.Add(draw)) Debug.LogException(e); }
                RL.BeginBlendMode(BlendMode.AlphaPremultiply);
                Rlgl.DisableBackfaceCulling();
            }
        }
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawOne(DrawList list, Letterbox lb)
    {
        var vertices = CollectionsMarshal.AsSpan(list.Vertices);
        var indices = CollectionsMarshal.AsSpan(list.Indices);
        var commands = CollectionsMarshal.AsSpan(list.Commands);
        if (commands.Length == 0) return;

        _clips.Clear();
        var vp = lb.ViewportInWindow;
        // The bottom clip keeps every command inside the letterbox, even when the list pushes no
        // clip of its own.
        _clips.Add(Round(vp));
        ApplyScissor();
        for (int c = 0; c < commands.Length; c++)
        {
            ref var cmd = ref commands[c];
            switch (cmd.kind)
            {
                case DrawCommandKind.PushClip:
                    _clips.Add(Intersect(_clips[^1], Round(lb.CanvasToWindow(cmd.clip))));
                    ApplyScissor();
                    break;
                case DrawCommandKind.PopClip:
                    // A surplus PopClip is ignored, so the viewport clip stays and _clips[^1] is
                    // always valid.
                    if (_clips.Count > 1) { _clips.RemoveAt(_clips.Count - 1); ApplyScissor(); }
                    break;
                default:
                    DrawTriangles(ref cmd, vertices, indices, lb);
                    break;
            }
        }
        // The order matters: rlgl only queues triangles, so the batch is flushed while the scissor
        // is still on. Turning the scissor off first would draw the last triangles unclipped.
        UseShader(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Settles texture, vertex style and shader for one command, then sends its triangles as quads.
    /// It expects DrawOne to have filled _clips and Prepare to have made any blur.
    /// </summary>
    private void DrawTriangles(ref DrawCommand cmd, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Letterbox lb)
    {
        if (cmd.indexCount < 3) return;
        var top = _clips[^1];
        // Nothing can show through an empty clip, and returning here also avoids uploading a
        // texture for it.
        if (top.w <= 0 || top.h <= 0) return;

        string kind = cmd.material?.shader ?? "Default";
        var style = new VertexStyle { lb = lb, du = 1, dv = 1 };
        // rlgl's default texture is a white pixel, so commands without a texture show their plain
        // vertex colour.
        uint texId = Rlgl.GetTextureIdDefault();
        uint shader = 0;
        bool isView = false;
        if (cmd.texture is not null && _derived.TryGetValue((cmd.texture.Id, KindCameraView, 0), out var view))
        {
            // A live view: materials that work from the CPU pixels (the blur, grey without shaders) do not apply.
            isView = true;
            texId = view.texture.Id;
            style.flipV = view.flipV;
        }
        else if (cmd.texture is not null)
        {
            var gpu = _textures.Get(cmd.texture, FrameCount);
            // Without a GPU copy the command is skipped rather than drawn as a plain coloured
            // shape.
            if (gpu is null) return;
            var g = gpu.Value;
            texId = g.id;
            if (g.atlased) { style.remap = true; style.u0 = g.u0; style.v0 = g.v0; style.du = g.du; style.dv = g.dv; }
        }
        if (kind == "Fuzzy" && cmd.texture is not null && !isView)
        {
            var d = GetBlurred(cmd.texture, cmd.material!.blurRadius, create: false);
            // When no blur is ready, the unblurred texture chosen above stays in use. A derived
            // copy is a whole texture rather than an atlas slot, so the remapping is turned off.
            if (d is not null) { texId = d.texture.Id; style.flipV = d.flipV; style.remap = false; }
        }
        else if (kind == "Grey")
        {
            if (UseShaders) shader = _shaders.Grey.Id;
            else
            {
                // Without the shader, grey is made in two places: Emit greys the tinted vertex
                // colour and GetGreyed the texture's pixels.
                style.grey = true;
                if (cmd.texture is not null && !isView && GetGreyed(cmd.texture) is { } g) { texId = g.texture.Id; style.remap = false; }
            }
        }

        style.tint = cmd.material?.tint ?? Color.white;
        style.tinted = style.tint != Color.white;
        // Has to come before SetTexture: changing the shader flushes the batch, and a flush puts
        // rlgl's texture back to the default.
        UseShader(shader);
        // rlgl resets the texture of a draw when the primitive mode changes, so settle on quads first;
        // a quad is drawn as (0,1,2),(0,2,3), which is how the draw list's quads are indexed. Commands on
        // the same atlas page then continue one draw call.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
        Rlgl.SetTexture(texId);
        int i = cmd.indexStart, end = Math.Min(cmd.indexStart + cmd.indexCount, indices.Length);
        // Drops an incomplete last triangle. With indexStart 6 and indexCount 8, end is 14, the
        // remainder is 2, and end becomes 12.
        end -= (end - i) % 3;
        while (i < end)
        {
            int chunkEnd = Math.Min(end, i + MaxVerticesPerChunk);
            // Makes room for the worst case, where no triangles pair up and each takes four
            // corners: 3072 indices are 1024 triangles, or 4096 vertices. Any flush then falls
            // between chunks and not inside a quad.
            Rlgl.CheckRenderBatchLimit(4 * ((chunkEnd - i) / 3));
            Rlgl.Begin(DrawMode.Quads);
            while (i < chunkEnd)
            {
                // Indices 4,5,6,4,6,7 give a=4, b=5, c=6 and then d=7, so one quad covers both
                // triangles. A lone 4,5,6 is sent as 4,5,6,6, whose second half has no area. A
                // pair that straddles a chunk boundary is sent as two such quads.
                int a = indices[i], b = indices[i + 1], c = indices[i + 2], d = c;
                i += 3;
                // Two triangles sharing the diagonal make one quad; a lone triangle repeats its last corner.
                if (i + 2 < chunkEnd && indices[i] == a && indices[i + 1] == c)
                {
                    d = indices[i + 2];
                    i += 3;
                }
                Emit(vertices, a, ref style);
                Emit(vertices, b, ref style);
                Emit(vertices, c, ref style);
                Emit(vertices, d, ref style);
            }
            Rlgl.End();
        }
    }

    /// <summary>
    /// What Emit needs for each corner, worked out once per command. The du and dv values are the
    /// slot's size on its page: with u0 0.25 and du 0.125, a u of 0.5 samples at 0.3125.
    /// </summary>
    private struct VertexStyle
    {
        public Letterbox lb;
        public Color tint;
        public bool tinted, grey, flipV, remap;
        public float u0, v0, du, dv;
    }

    /// <summary>
    /// Writes one corner to rlgl. The colour steps keep their order: tint, then grey so the tint is
    /// greyed too, then premultiplication by the final alpha.
    /// </summary>
    private static void Emit(ReadOnlySpan<DrawVertex> vertices, int index, ref VertexStyle st)
    {
        // The unsigned comparison catches negative indices as well. A bad index falls back to
        // vertex 0, so the list must hold at least one vertex.
        if ((uint)index >= (uint)vertices.Length) index = 0;
        ref readonly var v = ref vertices[index];
        var col = v.color;
        if (st.tinted) col = (Color32)(st.tint * (Color)col);
        if (st.grey)
        {
            // Weighted brightness, with 0.5 added so the cast rounds to nearest: pure red gives
            // 76.245 + 0.5, cut to 76.
            byte l = (byte)Math.Clamp(0.299f * col.r + 0.587f * col.g + 0.114f * col.b + 0.5f, 0, 255);
            col = new Color32(l, l, l, col.a);
        }
        // Textures are premultiplied on the GPU, so the vertex colour is too.
        int a = col.a;
        // Adding 127 rounds the integer division to nearest: red 200 at alpha 128 gives (25600 +
        // 127) / 255 = 100.
        if (a == 255) Rlgl.Color4ub(col.r, col.g, col.b, 255);
        else Rlgl.Color4ub((byte)((col.r * a + 127) / 255), (byte)((col.g * a + 127) / 255), (byte)((col.b * a + 127) / 255), col.a);
        float tu = v.u, tv = st.flipV ? 1f - v.v : v.v;
        // An atlas slot is clamped like a texture of its own would be.
        if (st.remap) { tu = st.u0 + Math.Clamp(tu, 0f, 1f) * st.du; tv = st.v0 + Math.Clamp(tv, 0f, 1f) * st.dv; }
        Rlgl.TexCoord2f(tu, tv);
        Rlgl.Vertex2f(st.lb.offsetX + v.x * st.lb.scale, st.lb.offsetY + v.y * st.lb.scale);
    }

    /// <summary>
    /// Skips rebinding the same shader, since each change flushes the batch and would split draws
    /// that could be joined.
    /// </summary>
    private void UseShader(uint id)
    {
        if (_shader == id) return;
        _shader = id;
        if (id == 0) RL.EndShaderMode();
        else RL.BeginShaderMode(id == _shaders.Grey.Id ? _shaders.Grey : _shaders.Blur);
    }

    private void ApplyScissor()
    {
        var (x, y, w, h) = _clips[^1];
        // Triangles already queued belong to the previous clip, so they are flushed before the
        // scissor changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // GL measures from the bottom: in a target 720 high, a clip at y 100 with height 50 starts
        // at row 570.
        Rlgl.Scissor(x, _targetHeight - (y + h), Math.Max(0, w), Math.Max(0, h));
    }

    /// <summary>
    /// Rounds the edges rather than the size, so neighbours stay flush: spans 0 to 10.4 and 10.4 to
    /// 20 become 0 to 10 and 10 to 20, with no gap or overlap.
    /// </summary>
    private static (int x, int y, int w, int h) Round(Rect r)
    {
        int x0 = (int)MathF.Round(r.xMin), y0 = (int)MathF.Round(r.yMin);
        int x1 = (int)MathF.Round(r.xMax), y1 = (int)MathF.Round(r.yMax);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// The overlap of (0,0,100,100) and (80,20,50,50) is (80,20,20,50). Rects that do not meet give
    /// a width or height of 0, never a negative one, and DrawTriangles then skips their commands.
    /// </summary>
    private static (int x, int y, int w, int h) Intersect((int x, int y, int w, int h) a, (int x, int y, int w, int h) b)
    {
        int x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        int x1 = Math.Min(a.x + a.w, b.x + b.w), y1 = Math.Min(a.y + a.h, b.y + b.h);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static RlColor ToRl(Color c)
    {
        Color32 c32 = c;
        return new RlColor(c32.r, c32.g, c32.b, c32.a);
    }

    // ---- derived textures (blurred, or greyed when shaders are missing) ----

    private Derived? GetBlurred(EngineTexture texture, float radius, bool create)
    {
        // Radii are snapped to quarters so that close values share a copy: 2.1 becomes 8 and is
        // blurred at 2.0. The clamp limits param to 0 through 512.
        int param = (int)MathF.Round(Math.Clamp(radius, 0f, 128f) * 4f);
        var key = (texture.Id, KindBlur, param);
        if (_derived.TryGetValue(key, out var d) && d.version == texture.Version)
        {
            d.lastUsedFrame = FrameCount;
            return d;
        }
        // While drawing, an outdated copy is neither returned nor freed; only a call with create:
        // true replaces it.
        if (!create || texture.IsDisposed) return null;
        if (d is not null) Release(key, d);
        // Blurs with the snapped radius, so the copy does not depend on which of the radii sharing
        // the key came first.
        d = UseShaders ? BlurOnGpu(texture, param / 4f) : BlurOnCpu(texture, param / 4f);
        if (d is null) return null;
        d.version = texture.Version;
        d.lastUsedFrame = FrameCount;
        _derived[key] = d;
        return d;
    }

    private Derived? GetGreyed(EngineTexture texture)
    {
        var key = (texture.Id, KindGrey, 0);
        if (_derived.TryGetValue(key, out var d) && d.version == texture.Version)
        {
            d.lastUsedFrame = FrameCount;
            return d;
        }
        // The old copy has a different Version, so it is freed even when the source is disposed
        // and no new one follows.
        if (d is not null) Release(key, d);
        if (texture.IsDisposed) return null;
        // Only a CPU-side scratch picture; the GPU texture uploaded from it stays alive after it
        // is disposed.
        using var grey = new EngineTexture(texture.width, texture.height);
        var src = texture.RawRgba;
        var dst = grey.GetRawTextureData();
        for (int i = 0; i < src.Length; i += 4)
        {
            // Uses the same weights and rounding as Emit, so texture and vertex colours grey
            // alike; alpha is kept as it was.
            byte l = (byte)Math.Clamp(0.299f * src[i] + 0.587f * src[i + 1] + 0.114f * src[i + 2] + 0.5f, 0, 255);
            dst[i] = dst[i + 1] = dst[i + 2] = l;
            dst[i + 3] = src[i + 3];
        }
        d = new Derived { texture = UploadCopy(grey, texture), version = texture.Version, lastUsedFrame = FrameCount };
        _derived[key] = d;
        return d;
    }

    private Derived? BlurOnGpu(EngineTexture texture, float radius)
    {
        // The blur reads past the picture's edges, so it starts from a standalone copy, not an atlas slot.
        var src = GpuTextures.Upload(texture);
        if (src.Id == 0) return null;
        // The uploaded copy is needed only as input to the passes. The result lives in its own
        // target, so the copy can be freed whether or not they succeed.
        try { RL.SetTextureWrap(src, TextureWrap.Clamp); RL.SetTextureFilter(src, TextureFilter.Bilinear); return BlurPasses(src, radius); }
        finally { RL.UnloadTexture(src); }
    }

    private Derived? BlurPasses(GpuTexture src, float radius)
    {
        // Large radii blur at half resolution: the result is soft anyway and the passes cost a quarter.
        int down = radius >= 8f ? 2 : 1;
        // A 101 by 51 picture with radius 10 is blurred at 50 by 25 with r = 5, which covers the
        // same part of the picture. The sizes stay at least 1, so the texel steps below never
        // divide by zero.
        int tw = Math.Max(1, src.Width / down), th = Math.Max(1, src.Height / down);
        float r = radius / down;
        var a = RL.LoadRenderTexture(tw, th);
        var b = RL.LoadRenderTexture(tw, th);
        if (a.Id == 0 || b.Id == 0)
        {
            // If only one target could be made, it is freed here, since no Derived will own it.
            if (a.Id != 0) RL.UnloadRenderTexture(a);
            if (b.Id != 0) RL.UnloadRenderTexture(b);
            return null;
        }
        RL.SetTextureFilter(a.Texture, TextureFilter.Bilinear);
        RL.SetTextureFilter(b.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(a.Texture, TextureWrap.Clamp);
        RL.SetTextureWrap(b.Texture, TextureWrap.Clamp);
        // Each pass lands upside down in its target; the second samples the first flipped back, so the
        // result is flipped once and drawn with v mirrored.
        BlurPass(a, src.Id, 1f / tw, 0f, r, flipSource: false);
        BlurPass(b, a.Texture.Id, 0f, 1f / th, r, flipSource: true);
        // Only the intermediate target goes; b passes to the Derived and is freed by Release.
        RL.UnloadRenderTexture(a);
        return new Derived { texture = b.Texture, target = b, ownsTarget = true, flipV = true };
    }

    /// <summary>
    /// Draws the source over the whole target with the blur shader, along the single axis given by
    /// the step. It must not be called while another target is bound, since it ends by binding the
    /// window's framebuffer.
    /// </summary>
    private unsafe void BlurPass(RenderTexture2D target, uint source, float stepX, float stepY, float radius, bool flipSource)
    {
        RL.BeginTextureMode(target);
        RL.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.DrawRenderBatchActive();
        // The pass has to store the shader's output as it is, alpha included, so blending is off;
        // the flush before it keeps earlier draws from losing theirs.
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(_shaders.Blur);
        var step = new System.Numerics.Vector2(stepX, stepY);
        RL.SetShaderValue(_shaders.Blur, _shaders.BlurTexelStepLoc, &step, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_shaders.Blur, _shaders.BlurRadiusLoc, &radius, ShaderUniformDataType.Float);
        float w = target.Texture.Width, h = target.Texture.Height;
        float v0 = flipSource ? 1f : 0f, v1 = flipSource ? 0f : 1f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
        Rlgl.SetTexture(source);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, v0); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, v1); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, v1); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, v0); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Ending the shader mode flushes the quad, so it has to come before blending is turned
        // back on.
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        RL.EndTextureMode();
        // The shader was bound without UseShader, so the record is set to the default that
        // EndShaderMode restored.
        _shader = 0;
    }

    /// <summary>
    /// The fallback without shaders, using Skia with half the radius as sigma, so radius 8 gives
    /// sigma 4. The result is a plain upload, so neither ownsTarget nor flipV is set; GetBlurred
    /// fills in the version.
    /// </summary>
    private static Derived? BlurOnCpu(EngineTexture texture, float radius)
    {
        using var bitmap = texture.ToSKBitmap();
        using var output = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(texture.width, texture.height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
        using (var canvas = new SkiaSharp.SKCanvas(output))
        using (var paint = new SkiaSharp.SKPaint { ImageFilter = SkiaSharp.SKImageFilter.CreateBlur(radius * 0.5f, radius * 0.5f, SkiaSharp.SKShaderTileMode.Clamp) })
        {
            canvas.Clear(SkiaSharp.SKColors.Transparent);
            canvas.DrawBitmap(bitmap, 0, 0, paint);
        }
        using var blurred = EngineTexture.FromSKBitmap(output);
        return new Derived { texture = UploadCopy(blurred, texture) };
    }

    /// <summary>
    /// Filter and wrap come from the source texture, because the picture being uploaded is a
    /// temporary one with settings of its own.
    /// </summary>
    private static GpuTexture UploadCopy(EngineTexture pixels, EngineTexture like)
    {
        var t = GpuTextures.Upload(pixels);
        RL.SetTextureFilter(t, like.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(t, like.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return t;
    }

    /// <summary>
    /// Forgets the entry and frees its GPU memory. Unloading a render texture frees its colour
    /// texture too, so only one of the two calls may run. Callers loop over a copy of the keys,
    /// since this changes _derived.
    /// </summary>
    private void Release((int id, int kind, int param) key, Derived d)
    {
        _derived.Remove(key);
        if (d.ownsTarget) RL.UnloadRenderTexture(d.target);
        else if (d.texture.Id != 0) RL.UnloadTexture(d.texture);
    }

    /// <summary>
    /// Reused scratch list: keys are gathered here first, so that Release does not change _derived
    /// while it is being enumerated.
    /// </summary>
    private readonly List<(int, int, int)> _stale = new();

    private void DropDerived(int textureId)
    {
        _stale.Clear();
        foreach (var key in _derived.Keys) if (key.id == textureId) _stale.Add(key);
        foreach (var key in _stale) Release(key, _derived[key]);
    }

    private void CollectDerived()
    {
        // Sweeps only now and then, at least every 60 presented frames. With a limit of 300, a
        // copy last used in frame 100 goes at frame 420, the first multiple of 60 past 400. The
        // property's setter keeps the limit at 1 or more, so the modulus is not zero.
        if (FrameCount % Math.Min(60, _textures.UnusedFramesBeforeFree) != 0) return;
        _stale.Clear();
        foreach (var (key, d) in _derived) if (FrameCount - d.lastUsedFrame > _textures.UnusedFramesBeforeFree) _stale.Add(key);
        foreach (var key in _stale) Release(key, _derived[key]);
    }

    /// <summary>
    /// Must run while the window's graphics context still exists, since it frees GPU objects. The
    /// flag makes a second call do nothing, turns later RenderFrame calls into no-ops and makes
    /// CaptureTexture throw.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var (key, d) in _derived.ToArray()) Release(key, d);
        _textures.Dispose();
        _shaders.Dispose();
        Lit3D.Release();
    }
}
