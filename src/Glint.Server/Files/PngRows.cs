/*
 * Turns the bytes of a PNG into rows of 8-bit RGBA. Open checks the header, collects palette and
 * transparency from the chunks before the image data, and builds the reader or gives null. Next
 * then pulls one filtered row out of a ZLibStream fed by IdatStream, undoes the filter in Unfilter
 * and converts the samples in Expand. Rows come from top to bottom and cannot be skipped, because
 * a row's filter may refer to the row above, which is kept in _prev.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Glint.Server.Http;

namespace Glint.Server.Files;

/// <summary>
/// Reads a non-interlaced PNG one row at a time as premultiplied RGBA, holding only the current and the previous
/// row: the image codec only decodes a PNG whole. Interlaced files are left to it (<see cref="Open"/> gives null).
/// </summary>
public sealed class PngRows : IDisposable
{
    private readonly ZLibStream _z;
    /// <summary>
    /// _stride is the packed row's length in bytes without its filter byte; _bpp is the distance in
    /// bytes back to the left neighbour that the filters use.
    /// </summary>
    private readonly int _width, _depth, _colour, _channels, _stride, _bpp;
    private readonly byte[] _palette; // RGBA per entry
    private readonly int[]? _key;     // the tRNS colour of grey or RGB files, in sample units
    /// <summary>
    /// The two buffers swap after a row; _prev starts as zeros, which is what the filters expect
    /// above the first row.
    /// </summary>
    private byte[] _cur, _prev;

    private PngRows(byte[] file, int width, int depth, int colour, byte[] palette, int[]? key)
    {
        _width = width;
        _depth = depth;
        _colour = colour;
        _channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rounded up to whole bytes: 10 one-bit pixels give (10 + 7) / 8 = 2. The product is taken
        // as long so it cannot overflow int.
        _stride = (int)(((long)width * _channels * depth + 7) / 8);
        // Pixels smaller than a byte would give 0 here, so the filters then step back one whole
        // byte; 16-bit RGB gives 6.
        _bpp = Math.Max(1, _channels * depth / 8);
        _palette = palette;
        _key = key;
        _cur = new byte[_stride];
        _prev = new byte[_stride];
        _z = new ZLibStream(new IdatStream(file), CompressionMode.Decompress);
    }

    public static PngRows? Open(byte[] file)
    {
        // 33 bytes cover the 8-byte signature and the whole IHDR chunk (4 length, 4 type, 13 data,
        // 4 CRC), so the fixed offsets below stay in range.
        if (file.Length < 33 || BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12)) != 0x49484452) return null; // "IHDR"
        var width = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(16));
        int depth = file[24], colour = file[25], interlace = file[28];
        var valid = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid || interlace != 0 || width <= 0) return null;

        // Full size and opaque black from the start: an index past the end of PLTE stays in
        // bounds, and entries that a shorter tRNS leaves out keep alpha 255.
        var palette = new byte[256 * 4];
        for (var i = 0; i < 256; i++) palette[i * 4 + 3] = 255;
        int[]? key = null;
        foreach (var (type, at, length) in Chunks(file))
        {
            var data = file.AsSpan(at, length);
            if (type == 0x504C5445) // PLTE
                for (var i = 0; i < Math.Min(256, length / 3); i++)
                    (palette[i * 4], palette[i * 4 + 1], palette[i * 4 + 2]) = (data[i * 3], data[i * 3 + 1], data[i * 3 + 2]);
            else if (type == 0x74524E53) // tRNS
            {
                // The chunk's meaning depends on the colour type: a palette file lists one alpha
                // per entry, a grey or RGB file names a single colour that is transparent.
                if (colour == 3)
                    for (var i = 0; i < Math.Min(256, length); i++) palette[i * 4 + 3] = data[i];
                else if (colour == 0 && length >= 2) key = [BinaryPrimitives.ReadUInt16BigEndian(data)];
                else if (colour == 2 && length >= 6)
                    key = [BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]), BinaryPrimitives.ReadUInt16BigEndian(data[4..])];
            }
            else if (type == 0x49444154) break; // IDAT: the ancillary chunks that matter come before it
        }
        return new PngRows(file, width, depth, colour, palette, key);
    }

    /// <summary>Fills <paramref name="rgba"/> (width x 4 bytes) with the next row; false at the end of the data.</summary>
    public bool Next(byte[] rgba)
    {
        Span<byte> filter = stackalloc byte[1];
        try
        {
            if (_z.ReadAtLeast(filter, 1, throwOnEndOfStream: false) < 1) return false;
            // A row that is cut short is dropped whole; the caller sees false and supplies its own
            // blank row.
            if (_z.ReadAtLeast(_cur, _stride, throwOnEndOfStream: false) < _stride) return false;
        }
        catch (InvalidDataException)
        {
            return false; // damaged data ends the picture, as a short file does
        }
        // Unfilter rebuilds _cur in place from _prev, so it has to run before Expand reads the
        // samples and before the swap.
        Unfilter(filter[0]);
        Expand(rgba);
        (_cur, _prev) = (_prev, _cur);
        return true;
    }

    /// <summary>
    /// Works left to right because c[i - _bpp] must already hold its restored value; the sums wrap
    /// modulo 256, as PNG filtering requires.
    /// </summary>
    private void Unfilter(byte type)
    {
        var c = _cur;
        var p = _prev;
        switch (type)
        {
            case 0: break;
            case 1: for (var i = _bpp; i < _stride; i++) c[i] += c[i - _bpp]; break;
            case 2: for (var i = 0; i < _stride; i++) c[i] += p[i]; break;
            case 3:
                // The sum is an int until after the shift, so its ninth bit survives: 200 and 100
                // give 150.
                for (var i = 0; i < _stride; i++) c[i] += (byte)(((i >= _bpp ? c[i - _bpp] : 0) + p[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < _stride; i++)
                {
                    // Paeth: picks whichever of left (a), above (b) and upper left (d) is nearest
                    // to a + b - d, ties going to a, then b. With a = 10, b = 20, d = 12 the
                    // distances are 8, 2 and 6, so b is added.
                    int a = i >= _bpp ? c[i - _bpp] : 0, b = p[i], d = i >= _bpp ? p[i - _bpp] : 0;
                    int pa = Math.Abs(b - d), pb = Math.Abs(a - d), pc = Math.Abs(a + b - 2 * d);
                    c[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : d);
                }
                break;
            // Thrown outside the try in Next, so an unknown filter refuses the picture instead of
            // ending it early.
            default: throw new ApiException(ErrorCodes.UnsupportedMedia, "the image cannot be decoded");
        }
    }

    /// <summary>
    /// The index counts samples, not pixels. Small samples are packed from the high bit down: at
    /// depth 2, index 5 lies in byte 1, shifted right by 8 - 2 - 2 = 4 and masked with 3.
    /// </summary>
    private int Sample(int index)
    {
        var c = _cur;
        return _depth switch
        {
            16 => (c[index * 2] << 8) | c[index * 2 + 1],
            8 => c[index],
            _ => (c[index * _depth / 8] >> (8 - _depth - index * _depth % 8)) & ((1 << _depth) - 1),
        };
    }

    /// <summary>
    /// Shallow samples are stretched to the full range, so at depth 2 the value 1 becomes 1 * 255 /
    /// 3 = 85; 16-bit samples keep their high byte.
    /// </summary>
    private byte To8(int v) => _depth switch { 16 => (byte)(v >> 8), 8 => (byte)v, _ => (byte)(v * 255 / ((1 << _depth) - 1)) };

    private void Expand(byte[] rgba)
    {
        if (_depth == 8 && _key == null && _colour is 2 or 6)
        {
            ExpandRgb8(rgba, _colour == 6);
            return;
        }
        for (var x = 0; x < _width; x++)
        {
            byte r, g, b, a = 255;
            switch (_colour)
            {
                case 0:
                    var gv = Sample(x);
                    r = g = b = To8(gv);
                    // Compared before To8, since 16-bit values that differ in the low byte would
                    // otherwise match too.
                    if (_key != null && gv == _key[0]) a = 0;
                    break;
                case 2:
                    int rv = Sample(x * 3), gv2 = Sample(x * 3 + 1), bv = Sample(x * 3 + 2);
                    (r, g, b) = (To8(rv), To8(gv2), To8(bv));
                    if (_key != null && rv == _key[0] && gv2 == _key[1] && bv == _key[2]) a = 0;
                    break;
                case 3:
                    // A palette index is used raw, without To8, and times 4 because an entry takes
                    // four bytes.
                    var e = Sample(x) * 4;
                    (r, g, b, a) = (_palette[e], _palette[e + 1], _palette[e + 2], _palette[e + 3]);
                    break;
                case 4:
                    r = g = b = To8(Sample(x * 2));
                    a = To8(Sample(x * 2 + 1));
                    break;
                default:
                    (r, g, b, a) = (To8(Sample(x * 4)), To8(Sample(x * 4 + 1)), To8(Sample(x * 4 + 2)), To8(Sample(x * 4 + 3)));
                    break;
            }
            var o = x * 4;
            // Premultiplied so that averaging in ImageDecoder weights colour by alpha; 200 at
            // alpha 128 becomes 100.
            rgba[o] = (byte)(r * a / 255);
            rgba[o + 1] = (byte)(g * a / 255);
            rgba[o + 2] = (byte)(b * a / 255);
            rgba[o + 3] = a;
        }
    }

    // The common case without per-sample decoding.
    private void ExpandRgb8(byte[] rgba, bool alpha)
    {
        var c = _cur;
        var step = alpha ? 4 : 3;
        for (int x = 0, i = 0, o = 0; x < _width; x++, i += step, o += 4)
        {
            int a = alpha ? c[i + 3] : 255;
            if (a == 255)
            {
                rgba[o] = c[i];
                rgba[o + 1] = c[i + 1];
                rgba[o + 2] = c[i + 2];
            }
            else
            {
                rgba[o] = (byte)(c[i] * a / 255);
                rgba[o + 1] = (byte)(c[i + 1] * a / 255);
                rgba[o + 2] = (byte)(c[i + 2] * a / 255);
            }
            rgba[o + 3] = (byte)a;
        }
    }

    /// <summary>
    /// Yields the offset and length of the payload, not a copy. It runs lazily, so Open can stop at
    /// the first IDAT without walking the rest.
    /// </summary>
    private static IEnumerable<(uint Type, int At, int Length)> Chunks(byte[] file)
    {
        var at = 8;
        while (at + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 4));
            // 8L makes the sum a long, so a huge declared length cannot wrap past the check; a
            // chunk running over the end of the file ends the walk.
            if (length < 0 || at + 8L + length > file.Length) yield break;
            yield return (type, at + 8, length);
            // 12 is the length, type and CRC fields around the payload.
            at += 12 + length;
        }
    }

    public void Dispose() => _z.Dispose();

    /// <summary>The IDAT payloads of a PNG, one after another.</summary>
    private sealed class IdatStream : Stream
    {
        private readonly byte[] _file;
        private readonly IEnumerator<(uint Type, int At, int Length)> _chunks;
        private int _at, _left;

        public IdatStream(byte[] file)
        {
            _file = file;
            _chunks = Chunks(file).Where(c => c.Type == 0x49444154).GetEnumerator();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop, because an IDAT chunk may be empty and returning 0 for it would tell the
            // inflater that the data has ended.
            while (_left == 0)
            {
                if (!_chunks.MoveNext()) return 0;
                (_, _at, _left) = _chunks.Current;
            }
            var n = Math.Min(_left, buffer.Length);
            _file.AsSpan(_at, n).CopyTo(buffer);
            _at += n;
            _left -= n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
