/*
 * Stresses the rectangle packer behind the texture atlas with a long random run of allocations and
 * frees, then with requests that cannot fit. A list of live slots mirrors what the packer should
 * hold, and each new slot is checked against it.
 */
using Glint.Engine.Backend.Raylib;

namespace Glint.Engine.Tests.Render;

public sealed class AtlasPackerTests
{
    /// <summary>
    /// The strict comparisons let slots share an edge without counting as overlapping.
    /// </summary>
    private static bool Overlap((int x, int y, int w, int h) a, (int x, int y, int w, int h) b) =>
        a.x < b.x + b.w && b.x < a.x + a.w && a.y < b.y + b.h && b.y < a.y + a.h;

    [Fact]
    public void SlotsNeverOverlapThroughAllocationsAndFrees()
    {
        var packer = new AtlasPacker(256);
        // The fixed seed makes a failing run repeatable.
        var rng = new Random(7);
        var live = new List<(int x, int y, int w, int h)>();
        for (int round = 0; round < 2000; round++)
        {
            if (live.Count > 0 && rng.Next(3) == 0)
            {
                int k = rng.Next(live.Count);
                // A slot is given back by its position and width; the height is not needed.
                packer.Free(live[k].x, live[k].y, live[k].w);
                live.RemoveAt(k);
                continue;
            }
            int w = rng.Next(1, 80), h = rng.Next(1, 60);
            // A refusal is normal while the page is crowded, so the round is skipped.
            if (!packer.TryAllocate(w, h, out int x, out int y)) continue;
            var slot = (x, y, w, h);
            Assert.True(x >= 0 && y >= 0 && x + w <= 256 && y + h <= 256, $"slot {slot} leaves the page");
            foreach (var other in live) Assert.False(Overlap(slot, other), $"{slot} overlaps {other}");
            live.Add(slot);
        }
        Assert.Equal(live.Count, packer.LiveCount);
        foreach (var s in live) packer.Free(s.x, s.y, s.w);
        // Everything freed: the whole page is available again.
        Assert.True(packer.TryAllocate(256, 256, out _, out _));
    }

    [Fact]
    public void RefusesWhatDoesNotFit()
    {
        var packer = new AtlasPacker(64);
        Assert.False(packer.TryAllocate(65, 1, out _, out _));
        Assert.False(packer.TryAllocate(0, 4, out _, out _));
        Assert.True(packer.TryAllocate(64, 64, out _, out _));
        // The 64 by 64 slot already fills the page.
        Assert.False(packer.TryAllocate(1, 1, out _, out _));
    }
}
