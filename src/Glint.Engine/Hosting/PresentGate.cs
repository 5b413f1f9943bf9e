using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Glint.Engine.Rendering;

namespace Glint.Engine.Hosting;

/// <summary>
/// Decides after each frame whether it shows anything new. A frame whose draw lists (vertices, textures and their
/// versions, materials, clips) and window size match the last presented one is not drawn again, so a screen at
/// rest costs no drawing; a tween, a scroll, a video frame, a caret blink or a picture that arrived all change the
/// lists and are presented in the frame they happen. A live 3D view always presents.
/// </summary>
public sealed class PresentGate
{
    private ulong _last;
    private bool _has;

    /// <summary>Frames presented so far.</summary>
    public int Presents { get; private set; }

    /// <summary>Frames that showed nothing new and were not presented.</summary>
    public int Skipped { get; private set; }

    /// <summary>Frames skipped in a row up to the last frame (0 when the last frame was presented).</summary>
    public int RestingFrames { get; private set; }

    /// <summary>Makes the next frame present whatever it shows (the window was exposed or refocused).</summary>
    public void Invalidate() => _has = false;

    public bool ShouldPresent(World world, int width, int height)
    {
        bool live3D = ThreeD.Scene3D.For(world).cameras.Count > 0;
        ulong sig = Signature(world, width, height);
        if (_has && sig == _last && !live3D)
        {
            Skipped++;
            RestingFrames++;
            return false;
        }
        _last = sig;
        _has = true;
        Presents++;
        RestingFrames = 0;
        return true;
    }

    private const ulong Prime = 0x100000001B3UL;

    private static ulong Mix(ulong h, ulong v) => (h ^ v) * Prime + (h >> 29);

    internal static ulong Signature(World world, int width, int height)
    {
        ulong h = 0xCBF29CE484222325UL;
        h = Mix(h, (ulong)(uint)width << 32 | (uint)height);
        var lists = RenderQueue.Lists(world);
        for (int l = 0; l < lists.Count; l++)
        {
            var list = lists[l].list;
            h = Mix(h, (ulong)lists[l].order);
            h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(list.CanvasWidth) << 32 | BitConverter.SingleToUInt32Bits(list.CanvasHeight));
            h = Mix(h, (ulong)list.ClearColor.GetHashCode());
            var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(list.Vertices));
            var words = MemoryMarshal.Cast<byte, ulong>(bytes);
            for (int i = 0; i < words.Length; i++) h = Mix(h, words[i]);
            for (int i = words.Length * 8; i < bytes.Length; i++) h = Mix(h, bytes[i]);
            var commands = CollectionsMarshal.AsSpan(list.Commands);
            for (int c = 0; c < commands.Length; c++)
            {
                ref var cmd = ref commands[c];
                h = Mix(h, (ulong)cmd.kind | (ulong)(uint)cmd.indexCount << 8 | (ulong)(uint)cmd.indexStart << 36);
                if (cmd.texture is { } t) h = Mix(h, (ulong)(uint)t.Id << 32 | (uint)t.Version | (t.IsDisposed ? 1UL << 31 : 0));
                if (cmd.material is { } m)
                {
                    h = Mix(h, (ulong)RuntimeHelpers.GetHashCode(m));
                    h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(m.blurRadius) << 32 | (uint)m.tint.GetHashCode());
                }
                if (cmd.kind == DrawCommandKind.PushClip)
                    h = Mix(h, (ulong)cmd.clip.GetHashCode());
            }
            var indices = MemoryMarshal.Cast<int, ulong>(CollectionsMarshal.AsSpan(list.Indices));
            for (int i = 0; i < indices.Length; i++) h = Mix(h, indices[i]);
        }
        return h;
    }
}
