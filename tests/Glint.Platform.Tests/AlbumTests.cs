/*
 * Tests PhotoAlbum on real files in temporary folders: its sample pictures, listing, picking with
 * resize and crop, and thumbnails. The tests write small pictures of coloured bands, let the album
 * process them and read back sizes and single pixels. Colours are compared by nearness, since JPEG
 * does not keep them exactly. User pictures are left out throughout, so the results do not depend
 * on the machine.
 */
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
        foreach (var p in list) Assert.True(Pictures.SizeOf(p.Path).w >= 900);
        // List has already made the samples, so a second request creates none and returns 0.
        Assert.Equal(0, album.EnsureSamples());
        Assert.Equal(list.OrderByDescending(p => p.Modified).Select(p => p.Path), list.Select(p => p.Path));

        // A sample the user deleted does not come back.
        File.Delete(list[0].Path);
        // A new album on the same folder has to remember that samples were made, or it would
        // restore the deleted one.
        Assert.Equal(list.Count - 1, new PhotoAlbum(dir.Path, false).List().Count);
    }

    [Fact]
    public void AddedFoldersListPicturesOnlyAndSkipHiddenOnes()
    {
        using var dir = new TempFolder();
        var pics = dir.Sub("pics");
        Directory.CreateDirectory(Path.Combine(pics, "trip"));
        Directory.CreateDirectory(Path.Combine(pics, ".hidden"));
        // The same bitmap serves for all files; only names and places decide what is listed.
        using var bmp = Pictures.Bands(40, 30, SKColors.Red);
        Pictures.Write(pics, "a.png", bmp);
        Pictures.Write(Path.Combine(pics, "trip"), "b.jpg", bmp);
        Pictures.Write(Path.Combine(pics, ".hidden"), "c.jpg", bmp);
        Pictures.Write(pics, ".d.jpg", bmp);
        File.WriteAllText(Path.Combine(pics, "notes.txt"), "x");
        var album = new PhotoAlbum(dir.Sub("data"), includeUserPictures: false);
        album.AddFolder(pics);
        // The filter drops the album's own samples. b.jpg lies in the subfolder "trip" but passes,
        // because Folder names the added folder and not the one that directly holds the file.
        var mine = album.List().Where(p => p.Folder == Path.GetFullPath(pics)).Select(p => p.FileName).OrderBy(n => n);
        Assert.Equal(new[] { "a.png", "b.jpg" }, mine);
    }

    /// <summary>
    /// Fit scales the longer side to the asked size and keeps the proportions: 1200x900 at 1024
    /// gives 900 * 1024 / 1200 = 768 for the height. It does not enlarge, so 300x200 stays as it
    /// is. Square always yields the asked size, even when the shorter side, 900, is below 1024.
    /// </summary>
    [Theory]
    [InlineData(1200, 900, 256, PickShape.Square, 256, 256)]
    [InlineData(900, 1200, 1024, PickShape.Square, 1024, 1024)]
    [InlineData(1200, 900, 1024, PickShape.Fit, 1024, 768)]
    [InlineData(900, 1200, 512, PickShape.Fit, 384, 512)]
    [InlineData(300, 200, 1024, PickShape.Fit, 300, 200)]
    public void PickWritesAJpegOfTheAskedSize(int w, int h, int size, PickShape shape, int ew, int eh)
    {
        using var dir = new TempFolder();
        var album = new PhotoAlbum(dir.Path, false);
        using var bmp = Pictures.Bands(w, h, SKColors.Red, SKColors.Green, SKColors.Blue);
        Directory.CreateDirectory(album.AlbumFolder);
        // The picture must lie in an album folder, as Pick refuses other paths.
        var src = Pictures.Write(album.AlbumFolder, "in.png", bmp);
        var output = album.Pick(src, size, shape);
        Assert.StartsWith(album.PickedFolder + Path.DirectorySeparatorChar, output);
        // FF D8 starts every JPEG file. The source is a PNG, so this shows that the picture was
        // encoded anew.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, File.ReadAllBytes(output).Take(2));
        Assert.Equal((ew, eh), Pictures.SizeOf(output));
    }

    [Fact]
    public void SquarePicksCropTheMiddle()
    {
        using var dir = new TempFolder();
        var album = new PhotoAlbum(dir.Path, false);
        Directory.CreateDirectory(album.AlbumFolder);
        using var wide = Pictures.Bands(300, 100, SKColors.Red, SKColors.Lime, SKColors.Blue);
        // No shape is passed, so this also covers the default, a square. The middle 100 of the 300
        // pixels is the lime band.
        var output = album.Pick(Pictures.Write(album.AlbumFolder, "wide.png", wide), 64);
        // Probes near the left edge, at the centre and near the right edge of the 64 pixel result;
        // a crop off the middle would show red or blue at one end.
        foreach (var x in new[] { 2, 32, 61 })
            Assert.True(Pictures.Near(Pictures.At(output, x, 32), SKColors.Lime), $"pixel {x} is {Pictures.At(output, x, 32)}");
    }

    /// <summary>
    /// Quarter turns swap the sides, so 200x100 becomes 100x200. The picture starts with red on the
    /// left, and the last argument names the edge where red must end up.
    /// </summary>
    [Theory]
    [InlineData(1, 200, 100, "red-left")]
    [InlineData(6, 100, 200, "red-top")]     // turned a quarter clockwise
    [InlineData(8, 100, 200, "red-bottom")]  // a quarter anticlockwise
    [InlineData(3, 200, 100, "red-right")]   // upside down
    public void CameraOrientationIsApplied(ushort orientation, int ew, int eh, string where)
    {
        using var dir = new TempFolder();
        var album = new PhotoAlbum(dir.Path, false);
        Directory.CreateDirectory(album.AlbumFolder);
        using var bmp = Pictures.Bands(200, 100, SKColors.Red, SKColors.Blue);
        var src = Path.Combine(album.AlbumFolder, "phone.jpg");
        File.WriteAllBytes(src, Pictures.WithOrientation(Pictures.Encode(bmp), orientation));
        // The limit of 1024 is above both sides, so only the orientation can change the size.
        var output = album.Pick(src, 1024, PickShape.Fit);
        Assert.Equal((ew, eh), Pictures.SizeOf(output));
        // Picks a point five pixels inside the expected edge, halfway along it. For orientation 6
        // the output is 100x200 and the point is (50, 5).
        var (x, y) = where switch
        {
            "red-left" => (5, eh / 2),
            "red-right" => (ew - 5, eh / 2),
            "red-top" => (ew / 2, 5),
            _ => (ew / 2, eh - 5),
        };
        Assert.True(Pictures.Near(Pictures.At(output, x, y), SKColors.Red), $"expected red at {x},{y}");
    }

    [Fact]
    public void PathsOutsideTheAlbumAreRefused()
    {
        using var dir = new TempFolder();
        var data = dir.Sub("data");
        var album = new PhotoAlbum(data, false);
        album.EnsureSamples();
        var sample = album.List()[0].Path;
        var outside = dir.Sub("outside");
        using var bmp = Pictures.Bands(50, 50, SKColors.Red);
        var secret = Pictures.Write(outside, "secret.jpg", bmp);
        // The file link and the folder link below both have paths inside the album but lead
        // outside, so comparing path text alone would let them through.
        var link = Path.Combine(album.AlbumFolder, "link.jpg");
        File.CreateSymbolicLink(link, secret);
        var linkedDir = Path.Combine(album.AlbumFolder, "linked");
        Directory.CreateSymbolicLink(linkedDir, outside);
        File.WriteAllText(Path.Combine(album.AlbumFolder, "notes.txt"), "not a picture");

        Assert.Throws<UnauthorizedAccessException>(() => album.Pick(secret, 256));
        // Starts with the album folder but climbs out of it through the parent steps.
        Assert.Throws<UnauthorizedAccessException>(() => album.Pick(Path.Combine(album.AlbumFolder, "..", "..", "outside", "secret.jpg"), 256));
        Assert.Throws<UnauthorizedAccessException>(() => album.Pick(link, 256));
        Assert.Throws<UnauthorizedAccessException>(() => album.Pick(Path.Combine(linkedDir, "secret.jpg"), 256));
        Assert.Throws<UnauthorizedAccessException>(() => album.Pick("relative/../x.jpg", 256));
        // This file is inside the album, so it passes the path check and fails only because it is
        // not a picture. A missing file and a size of 0 have their own exceptions too.
        Assert.Throws<InvalidDataException>(() => album.Pick(Path.Combine(album.AlbumFolder, "notes.txt"), 256));
        Assert.Throws<FileNotFoundException>(() => album.Pick(Path.Combine(album.AlbumFolder, "gone.jpg"), 256));
        Assert.Throws<ArgumentOutOfRangeException>(() => album.Pick(sample, 0));
        Assert.DoesNotContain(album.List(), p => p.FileName is "link.jpg" or "secret.jpg");
        // The folder may not exist yet, which counts as empty: a refused pick leaves no output
        // behind.
        Assert.False(Directory.Exists(album.PickedFolder) && Directory.EnumerateFiles(album.PickedFolder).Any());
        // Thumbnails answer a refused path with null, where Pick throws.
        Assert.Null(album.GetThumbnail(secret));
    }

    [Fact]
    public async Task ThumbnailsAreSquareAndCached()
    {
        using var dir = new TempFolder();
        var album = new PhotoAlbum(dir.Path, false);
        var photo = album.List()[0].Path;
        var t = album.GetThumbnail(photo, 120);
        Assert.NotNull(t);
        Assert.Equal((120, 120), (t!.width, t.height));
        // The same album returns the same object, so the second call neither decodes nor writes
        // again.
        Assert.Same(t, album.GetThumbnail(photo, 120));
        Assert.Single(Directory.GetFiles(album.ThumbnailFolder));

        // Another run reads the cached file; a changed picture gets a new thumbnail.
        var fresh = new PhotoAlbum(dir.Path, false);
        Assert.Equal(t.RawRgba.Length, (await fresh.GetThumbnailAsync(photo, 120))!.RawRgba.Length);
        Assert.Single(Directory.GetFiles(album.ThumbnailFolder));
        // Only the modification time changes, not the content, and that alone must make the cached
        // thumbnail stale.
        File.SetLastWriteTimeUtc(photo, DateTime.UtcNow.AddMinutes(1));
        Assert.NotNull(fresh.GetThumbnail(photo, 120));
        // The new thumbnail gets its own file and the old one stays, which makes two.
        Assert.Equal(2, Directory.GetFiles(album.ThumbnailFolder).Length);
    }
}
