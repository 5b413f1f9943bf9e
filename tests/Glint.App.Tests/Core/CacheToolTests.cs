/*
 * Exercises CacheTool from name to disk: a URL or plain name is mapped to a path in the persistent
 * data folder, bytes are saved and loaded under that path, and a remote file is fetched once and
 * then served from disk. Each test creates its AppHarness before touching the cache. Callbacks
 * append to a list, so their number and order are checked as well as their arguments.
 */
using Glint.App.Tests.Net;
using Glint.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Glint.App.Tests.Core;

[Collection(AppHostCollection.Name)]
public class CacheToolTests
{
    /// <summary>
    /// The extension comes from the last path segment and must be short: ".jpeg" with four letters
    /// stays, ".webpx" with five is dropped. In "a.b/c" the dot belongs to a folder, so there is
    /// none.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/a/head.jpg", ".jpg")]
    [InlineData("https://cdn.example.com/a/head.jpeg", ".jpeg")]
    [InlineData("https://cdn.example.com/a/head.webpx", "")]
    [InlineData("https://cdn.example.com/a/head", "")]
    [InlineData("42.sav", ".sav")]
    [InlineData("IMBackup_42.txt", ".txt")]
    [InlineData("noext", "")]
    [InlineData("https://x.example.com/a./..", "")]
    [InlineData("https://x.example.com/a.b/c", "")]
    [InlineData("trailing.", "")]
    public void Local_names_are_the_md5_and_a_short_extension(string url, string ext)
    {
        using var h = new AppHarness();
        var path = CacheTool.ConvertFilePath(url);
        Assert.Equal(Application.persistentDataPath + "/" + Utlis.MD5(url) + ext, path);
        // GetFullPath folds any ".." in the name, so this holds only if the file sits directly in
        // the data folder.
        Assert.Equal(Application.persistentDataPath, Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    [Fact]
    public void Saved_files_load_back_and_missing_ones_report_so()
    {
        using var h = new AppHarness();
        var calls = new List<(bool missing, byte[]? bytes)>();
        // An empty name gets no callback at all, so a caller must not wait for one.
        CacheTool.LoadLocalFileData("", (m, b) => calls.Add((m, b)));
        Assert.Empty(calls);
        CacheTool.LoadLocalFileData("7.sav", (m, b) => calls.Add((m, b)));
        CacheTool.SaveFile("7.sav", new byte[] { 1, 2, 3 });
        CacheTool.SaveFile("7.sav", new byte[] { 4, 5 });
        CacheTool.LoadLocalFileData("7.sav", (m, b) => calls.Add((m, b)));
        // calls[0] was asked before the first save and calls[1] after the second, which replaced
        // all three bytes with two.
        Assert.Equal((true, (byte[]?)null), calls[0]);
        Assert.Equal(new byte[] { 4, 5 }, calls[1].bytes);
        Assert.False(calls[1].missing);
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath, "*.tmp"));
    }

    [Fact]
    public void LoadFile_downloads_once_then_serves_the_file()
    {
        int requests = 0;
        using var web = TestWeb.Start(app =>
        {
            // Handlers may run on any thread, hence the interlocked count.
            app.MapGet("/img/a.png", () => { Interlocked.Increment(ref requests); return Results.Bytes(new byte[] { 9, 8, 7 }, "image/png"); });
        });
        using var h = new AppHarness();
        var url = web.BaseUrl + "/img/a.png";
        var results = new List<(bool error, string path)>();
        CacheTool.LoadFile(url, (e, p) => results.Add((e, p)));
        // A download answers later, while the harness runs, and not inside the call.
        Assert.Empty(results);
        Assert.True(h.RunUntil(() => results.Count == 1));
        Assert.False(results[0].error);
        Assert.Equal(new byte[] { 9, 8, 7 }, File.ReadAllBytes(results[0].path));

        CacheTool.LoadFile(url, (e, p) => results.Add((e, p)));
        Assert.Equal(2, results.Count); // at once, from the file
        Assert.Equal(1, requests);

        var missing = web.BaseUrl + "/img/none.png";
        CacheTool.LoadFile(missing, (e, p) => results.Add((e, p)));
        Assert.True(h.RunUntil(() => results.Count == 3));
        Assert.True(results[2].error);
        // A failure still passes a path, but a file left there would be served as a hit next time.
        Assert.False(File.Exists(results[2].path));
    }
}
