using Glint.Engine.Graphics;
using SkiaSharp;

namespace Glint.Platform.Tests;

public class AlbumTests
{
    [Fact]
    public void SamplesAreMadeOnceAndListedNewestFirst()
    {
        using var dir = new TempFolder();
        var album = new PhotoAlbum(dir.Path, includeUserPictures: false);
        var list = album.List();
        Assert.Equal(12, list.Count(p => p.FileName.StartsWith("sample_", StringComparison.Ordinal)));
        foreach (var p in list) Assert.NotNull(Texture2D.FromFile(p.Path));
        Assert.Equal(0, album.EnsureSamples());
        Assert.Equal(list.OrderByDescending(p => p.Modified).Select(p => p.Path), list.Select(p => p.Path));
    }
}
