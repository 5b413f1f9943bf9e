using BenchmarkDotNet.Attributes;
using Glint.Engine;
using Glint.Engine.Text;

namespace Glint.Bench.Engine;

/// <summary>A typical label: about 20 characters at size 28.</summary>
[MemoryDiagnoser]
public class TextBench
{
    private readonly TextLayoutEngine _engine = new(FontLibrary.Shared, cacheCapacity: 4096);
    private TextLayoutKey[] _labels = [];
    private TextLayout _layout = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _labels = Enumerable.Range(0, 150)
            .Select(i => new TextLayoutKey { Text = $"Nickname {i:000} Lv.12", FontSize = 28, Width = 320, Height = 40 })
            .ToArray();
        foreach (var k in _labels) _engine.Layout(k).GetRaster(1.5f, Color.white);
        _layout = _engine.Layout(_labels[0]);
    }

    /// <summary>Parse, shape, break and align a new label (a cache miss).</summary>
    [Benchmark]
    public TextLayout LayoutNewLabel()
    {
        _engine.ClearCache();
        return _engine.Layout(_labels[_n++ % _labels.Length]);
    }

    /// <summary>Draw a label into a fresh texture.</summary>
    [Benchmark]
    public TextRaster? RasteriseLabel() => _layout.GetRaster(1f + (_n++ & 1) * 0.001f, Color.white);

    /// <summary>One frame of a screen with 150 unchanged labels: every label asks for its layout and raster.</summary>
    [Benchmark]
    public int UnchangedFrameOf150Labels()
    {
        int sum = 0;
        foreach (var k in _labels) sum += _engine.Layout(k).GetRaster(1.5f, Color.white)!.Texture.Version;
        return sum;
    }
}
