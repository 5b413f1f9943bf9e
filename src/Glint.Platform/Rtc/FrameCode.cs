namespace Glint.Platform;

/// <summary>
/// A strip of blocks the synthetic camera draws at the top right of its picture: five fixed colour blocks
/// (white, black, red, green, blue) then sixteen black-or-white blocks holding the low 16 bits of the Unix
/// time in milliseconds at which the picture was drawn. A receiver that reads it back from the decoded picture
/// knows how long the picture took from the "glass" of one side to that of the other.
/// </summary>
public static class FrameCode
{
    public const int Bits = 16;
    public const int Blocks = 5 + Bits;

    /// <summary>The fixed blocks, in order.</summary>
    public static readonly (byte r, byte g, byte b)[] Pattern =
        { (255, 255, 255), (0, 0, 0), (230, 30, 30), (30, 200, 30), (30, 30, 230) };

    /// <summary>Side of one block for a picture of this width (16 at 640).</summary>
    public static int BlockSize(int width) => Math.Max(4, width / 40);

    public static ushort Now() => (ushort)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Milliseconds from the code's moment to now (both clocks on one machine, or in step).</summary>
    public static int AgeMs(ushort code) => (ushort)(Now() - code);

    /// <summary>Where block <paramref name="i"/> starts.</summary>
    public static (int x, int y) Origin(int width, int i)
    {
        int s = BlockSize(width);
        return (width - (Blocks - i) * s - s / 2, s / 2);
    }

    public static void Stamp(Span<byte> rgba, int width, int height, ushort code)
    {
        int s = BlockSize(width);
        if (width < Blocks * s + s || height < 2 * s) return;
        for (int i = 0; i < Blocks; i++)
        {
            (byte r, byte g, byte b) c = i < Pattern.Length ? Pattern[i]
                : ((code >> (Bits - 1 - (i - Pattern.Length))) & 1) == 1 ? ((byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0);
            var (x0, y0) = Origin(width, i);
            for (int y = y0; y < y0 + s; y++)
            {
                var row = rgba.Slice((y * width + x0) * 4, s * 4);
                for (int x = 0; x < s; x++)
                {
                    row[x * 4] = c.r;
                    row[x * 4 + 1] = c.g;
                    row[x * 4 + 2] = c.b;
                    row[x * 4 + 3] = 255;
                }
            }
        }
    }

    /// <summary>The colour at the middle of block <paramref name="i"/>.</summary>
    public static (byte r, byte g, byte b) BlockColour(ReadOnlySpan<byte> rgba, int width, int height, int i)
    {
        int s = BlockSize(width);
        var (x0, y0) = Origin(width, i);
        int p = ((y0 + s / 2) * width + x0 + s / 2) * 4;
        return (rgba[p], rgba[p + 1], rgba[p + 2]);
    }

    /// <summary>Reads the code; false when the strip is not there (the fixed blocks do not match).</summary>
    public static bool TryRead(ReadOnlySpan<byte> rgba, int width, int height, out ushort code)
    {
        code = 0;
        int s = BlockSize(width);
        if (width < Blocks * s + s || height < 2 * s || rgba.Length < width * height * 4) return false;
        for (int i = 0; i < Pattern.Length; i++)
        {
            var (r, g, b) = BlockColour(rgba, width, height, i);
            var e = Pattern[i];
            if (Math.Abs(r - e.r) > 60 || Math.Abs(g - e.g) > 60 || Math.Abs(b - e.b) > 60) return false;
        }
        int value = 0;
        for (int i = 0; i < Bits; i++)
        {
            var (r, g, b) = BlockColour(rgba, width, height, Pattern.Length + i);
            value = (value << 1) | ((r + g + b) / 3 >= 128 ? 1 : 0);
        }
        code = (ushort)value;
        return true;
    }
}
