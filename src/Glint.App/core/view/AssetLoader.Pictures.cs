using System.Runtime.CompilerServices;
using Glint.Engine;
using Glint.Engine.Graphics;

namespace Glint.App.Core;

/// <summary>
/// Pictures on image controls. A bind looks in <see cref="SpriteCache"/> first (a hit shows at once), else
/// gets the file (a URL through the file cache, one download for every control waiting on it), then reads,
/// decodes and cuts it to the control on the thread pool. The frame loop only hands the ready sprite to the
/// controls, at most <see cref="MaxPicturesPerFrame"/> new pictures a frame, so their GPU uploads spread out.
/// The last bind of a control wins: a picture that arrives for an earlier bind of the same object is dropped.
/// </summary>
public static partial class AssetLoader
{
    /// <summary>Decoded pictures by local path, or by URL and size for pictures cut to a control ("url_W_H").</summary>
    public static readonly PictureCache SpriteCache = new();

    /// <summary>New pictures handed to controls per frame (each is uploaded when next drawn); the others wait a frame.</summary>
    public static int MaxPicturesPerFrame { get; set; } = 2;

    /// <summary>How many picture files were decoded.</summary>
    public static int DecodeCount => _decodeCount;
    private static int _decodeCount;

    /// <summary>How many pictures were cut to a control's size.</summary>
    public static int ResampleCount => _resampleCount;
    private static int _resampleCount;

    /// <summary>How many decoded pictures the frame loop handed to controls (cache hits not counted).</summary>
    public static int ArrivalCount => _arrivalCount;
    private static int _arrivalCount;

    /// <summary>Called on the decoding thread with the picture's key just before it decodes.</summary>
    internal static Action<string>? Decoding;

    // Leaves cores to the frame loop and the GPU driver while a fling brings many pictures.
    private static readonly SemaphoreSlim DecodeSlots = new(Math.Clamp(Environment.ProcessorCount / 2, 1, 4));

    /// <summary>One control's request.</summary>
    private sealed class Bind(EngineObject owner, Action<Sprite> apply, Action<Sprite>? cb)
    {
        public readonly EngineObject Owner = owner;
        public readonly Action<Sprite> Apply = apply;
        public readonly Action<Sprite>? Cb = cb;
        public bool Current => Owner != null && Latest.TryGetValue(TokenOf(Owner), out var b) && ReferenceEquals(b, this);
    }

    /// <summary>One picture being made, with the binds waiting for it.</summary>
    private sealed class Job(string key, string url, int width, int height, Loop loop)
    {
        public readonly string Key = key, Url = url;
        public readonly Loop Loop = loop;
        public readonly int Width = width, Height = height;
        public readonly List<Bind> Waiting = new();
        public MainThreadContext? Context;
        public Sprite? Result;
        public string? Problem;
        public bool Refetched;
        public bool Remote => Url.StartsWith("http", StringComparison.Ordinal);
    }

    /// <summary>Pictures ready for the controls of one frame loop.</summary>
    private sealed class Arrivals
    {
        public readonly Queue<Job> Jobs = new();
        public int Frame = -1, Handed;
        public bool Posted;
    }

    /// <summary>
    /// The pictures being made for one frame loop. Their replies come back on that loop only, so a loop that has
    /// ended (a closed world) must not leave jobs that later binds of another loop would wait on for ever.
    /// </summary>
    private sealed class Loop
    {
        public readonly Dictionary<string, Job> Jobs = new(StringComparer.Ordinal);
        // Controls waiting for the same remote file share one download.
        public readonly Dictionary<string, List<Action<bool, string>>> Fetching = new(StringComparer.Ordinal);
    }

    private static readonly ConditionalWeakTable<object, Bind> Latest = new();
    private static readonly ConditionalWeakTable<object, Loop> Loops = new();
    private static readonly object NoLoop = new();
    private static readonly ConditionalWeakTable<MainThreadContext, Arrivals> ArrivalsOf = new();

    private static Loop LoopOf(MainThreadContext? context) => Loops.GetValue((object?)context ?? NoLoop, _ => new Loop());

    // An image and its transform are one control.
    private static object TokenOf(EngineObject owner) => owner switch
    {
        GameObject go => go,
        Component c when EngineObject.Exists(c) => c.gameObject,
        _ => owner,
    };

    /// <summary>
    /// Shows the picture at <paramref name="url"/> through <paramref name="apply"/> once it is local and decoded,
    /// unless <paramref name="owner"/> is gone or bound again by then; <paramref name="apply"/> puts it on an image
    /// of the owner's object. "http…" goes through the file cache; anything else non-empty is a local path; an
    /// empty one only cancels what the owner waited for.
    /// </summary>
    public static void BindTexture(string url, EngineObject owner, Action<Sprite> apply, Action<Sprite>? cb = null) =>
        Start(url, owner, 0, 0, apply, cb);

    /// <summary>As <see cref="BindTexture"/>, cropped to the control's aspect and resampled to its size in pixels.</summary>
    public static void BindFixedTexture(string url, RectTransform control, Action<Sprite> apply)
    {
        var size = control.rect.size;
        int w = (int)size.x, h = (int)size.y;
        if (w <= 0 || h <= 0) w = h = 0;
        Start(url, control, w, h, apply, null);
    }

    private static void Start(string url, EngineObject owner, int w, int h, Action<Sprite> apply, Action<Sprite>? cb)
    {
        var bind = new Bind(owner, apply, cb);
        Latest.AddOrUpdate(TokenOf(owner), bind);
        if (string.IsNullOrEmpty(url)) return;
        bool remote = url.StartsWith("http", StringComparison.Ordinal);
        var file = remote ? CacheTool.ConvertFilePath(url) : url;
        var key = w > 0 ? $"{url}_{w}_{h}" : file;
        if (SpriteCache.TryGet(key, out var cached))
        {
            Hand(bind, key, cached);
            return;
        }
        Job? job;
        var context = World.Current?.Context;
        var loop = LoopOf(context);
        lock (loop.Jobs)
        {
            if (loop.Jobs.TryGetValue(key, out job))
            {
                job.Waiting.Add(bind);
                return;
            }
            job = new Job(key, url, w, h, loop) { Context = context };
            job.Waiting.Add(bind);
            loop.Jobs[key] = job;
        }
        if (remote) Fetch(loop, url, (error, path) => Local(job, error, path));
        else Local(job, false, file);
    }

    private static bool AnyCurrent(Job job)
    {
        lock (job.Loop.Jobs) return job.Waiting.Exists(b => b.Current);
    }

    private static Bind[] Finish(Job job)
    {
        var jobs = job.Loop.Jobs;
        lock (jobs)
        {
            if (jobs.TryGetValue(job.Key, out var j) && ReferenceEquals(j, job)) jobs.Remove(job.Key);
            return job.Waiting.ToArray();
        }
    }

    // On the frame loop: the file is local (or failed). Nobody left to show it: no decode.
    private static void Local(Job job, bool error, string path)
    {
        if (error || !AnyCurrent(job))
        {
            Finish(job);
            return;
        }
        job.Context = World.Current?.Context;
        job.Result = null;
        job.Problem = null;
        _ = Task.Run(() => Make(job, path));
    }

    // On the thread pool: read, decode and cut the picture, then back to the frame loop.
    private static void Make(Job job, string path)
    {
        DecodeSlots.Wait();
        try
        {
            // Binds that moved on while this waited for a slot need nothing.
            if (AnyCurrent(job)) job.Result = Decode(job, path, out job.Problem);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            job.Problem = e.Message;
        }
        finally { DecodeSlots.Release(); }
        if (job.Context is { } context) context.Post(_ => Decoded(job, path), null);
        else Decoded(job, path);
    }

    private static Sprite? Decode(Job job, string path, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "unreadable: " + e.Message;
            return null;
        }
        Decoding?.Invoke(job.Key);
        Interlocked.Increment(ref _decodeCount);
        // Cut to a control: the full-size pixels are read once from a pooled buffer and only the cut is kept.
        var sprite = job.Width > 0
            ? Texture2D.WithDecodedPixels(bytes, (rgba, w, h) => Cut(rgba, w, h, job.Width, job.Height, job.Key))
            : Texture2D.FromBytes(bytes, Path.GetFileNameWithoutExtension(path)) is { } tex
                ? Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f))
                : null;
        if (sprite is null) problem = "not a picture";
        return sprite;
    }

    // On the frame loop again.
    private static void Decoded(Job job, string path)
    {
        if (job.Problem is { } problem)
        {
            // A damaged cached file counts as missing: fetched once more, then given up.
            if (job.Remote && !job.Refetched)
            {
                Debug.LogWarning($"cached picture {Path.GetFileName(path)} is {problem}; fetching it again");
                job.Refetched = true;
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                Fetch(job.Loop, job.Url, (error, again) => Local(job, error, again));
                return;
            }
            Debug.LogWarning($"picture {(job.Remote ? Path.GetFileName(path) : path)} is {problem}");
            Finish(job);
            return;
        }
        if (job.Result is null)
        {
            // Skipped on the pool, but someone asked again meanwhile.
            if (AnyCurrent(job)) Local(job, false, path);
            else Finish(job);
            return;
        }
        var arrivals = ArrivalsOf.GetValue(job.Context ?? new MainThreadContext(), _ => new Arrivals());
        arrivals.Jobs.Enqueue(job);
        HandOut(arrivals, job.Context);
    }

    // A few new pictures a frame; the rest on the next frames.
    private static void HandOut(Arrivals arrivals, MainThreadContext? context)
    {
        int frame = World.Current is null ? 0 : Time.frameCount;
        if (arrivals.Frame != frame)
        {
            arrivals.Frame = frame;
            arrivals.Handed = 0;
        }
        while (arrivals.Jobs.Count > 0 && (arrivals.Handed < MaxPicturesPerFrame || context is null))
        {
            var job = arrivals.Jobs.Dequeue();
            var waiting = Finish(job);
            var sprite = SpriteCache.Add(job.Key, job.Result!);
            bool shown = false;
            foreach (var bind in waiting)
            {
                if (!bind.Current) continue;
                shown = true;
                // One control's failing callback must not keep the picture from the others.
                try { Hand(bind, job.Key, sprite); }
                catch (Exception e) { Debug.LogException(e); }
            }
            if (!shown) continue;
            arrivals.Handed++;
            Interlocked.Increment(ref _arrivalCount);
        }
        if (arrivals.Jobs.Count == 0 || arrivals.Posted || context is null) return;
        // A post made while the loop drains runs at its next drain: this frame's later one, else the next frame.
        arrivals.Posted = true;
        context.Post(_ =>
        {
            arrivals.Posted = false;
            HandOut(arrivals, context);
        }, null);
    }

    private static void Hand(Bind bind, string key, Sprite sprite)
    {
        bind.Apply(sprite);
        if (TokenOf(bind.Owner) is GameObject go) SpriteCache.ShownOn(key, go);
        if (bind.Cb is { } cb)
        {
            SpriteCache.Escaped(key);
            cb(sprite);
        }
    }

    /// <summary>The picture cropped to W x H's aspect about its middle and resampled to W x H, nearest pixel; cached by url and size.</summary>
    public static Sprite FixedSprite(string url, Sprite source, int W, int H)
    {
        var key = $"{url}_{W}_{H}";
        if (!SpriteCache.TryGet(key, out var sprite)) sprite = SpriteCache.Add(key, Cut(source.texture, W, H, key));
        SpriteCache.Escaped(key);
        return sprite;
    }

    private static Sprite Cut(Texture2D src, int W, int H, string key) => Cut(src.RawRgba, src.width, src.height, W, H, key);

    private static Sprite Cut(ReadOnlySpan<byte> from, int w, int h, int W, int H, string key)
    {
        float s;
        int ox, oy;
        if ((float)w / W < (float)h / H)
        {
            s = (float)w / W;
            ox = 0;
            oy = (int)(h - s * H) / 2;
        }
        else
        {
            s = (float)h / H;
            oy = 0;
            ox = (int)(w - s * W) / 2;
        }
        // Every pixel is written below; the cache disposes it when it leaves, and its array serves the next picture.
        var dst = Texture2D.Pooled(W, H);
        dst.name = key;
        var to = dst.GetRawTextureData();
        // Offsets and rows count from the bottom; the texture's rows are stored from the top.
        for (int y = 0; y < H; y++)
        {
            int sy = Math.Min(h - 1, oy + (int)(s * y));
            int srcRow = h - 1 - sy, dstRow = H - 1 - y;
            for (int x = 0; x < W; x++)
            {
                int sx = Math.Min(w - 1, ox + (int)(s * x));
                from.Slice((srcRow * w + sx) * 4, 4).CopyTo(to.Slice((dstRow * W + x) * 4, 4));
            }
        }
        dst.Apply();
        Interlocked.Increment(ref _resampleCount);
        return Sprite.Create(dst, new Rect(0, 0, W, H), new Vector2(0.5f, 0.5f));
    }

    private static void Fetch(Loop loop, string url, Action<bool, string> cb)
    {
        var fetching = loop.Fetching;
        List<Action<bool, string>> list;
        lock (fetching)
        {
            if (fetching.TryGetValue(url, out var waiting)) { waiting.Add(cb); return; }
            list = new List<Action<bool, string>> { cb };
            fetching[url] = list;
        }
        CacheTool.LoadFile(url, (error, path) =>
        {
            Action<bool, string>[] callbacks;
            lock (fetching) { fetching.Remove(url); callbacks = list.ToArray(); }
            foreach (var c in callbacks) c(error, path);
        });
    }
}
