/*
 * Drives a running server over HTTP to check picture uploads, seed pictures, what survives a
 * restart, and the update notice. The upload tests share one server through a class fixture and
 * sign in a new guest wherever they need an account, so they do not disturb one another's users.
 * The other two classes own a server each, because one restarts it and the other needs its own
 * options; xUnit awaits InitializeAsync before a test body and DisposeAsync after it. Checks
 * mostly read API replies, but a few look straight into the database or the data folder.
 */
using System.Net;
using System.Net.Http.Headers;
using Glint.Server.Accounts;
using Glint.Server.Data;
using Glint.Contracts;
using Glint.Server.Files;
using SkiaSharp;

namespace Glint.Server.Tests;

public sealed class UploadTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Encodes a single-colour picture of the given size. ToArray copies the encoded bytes out, so
    /// the result stays valid after the bitmap and image are disposed on return.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.OrangeRed);
        using var img = SKImage.FromBitmap(bmp);
        return img.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    /// <summary>
    /// Posts the bytes as one form part and returns the reply unchecked, so callers can assert
    /// either success or refusal. The part is labelled application/octet-stream whatever it holds,
    /// so the server gets no image type from the header and has to judge by the content. Passing
    /// another field name produces a form without the expected "file" part.
    /// </summary>
    private static async Task<ApiReply> Upload(ApiClient c, byte[] bytes, string fileName, string field = "file")
    {
        var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(bytes);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, field, fileName);
        return await c.SendAsync(new HttpRequestMessage(HttpMethod.Post, c.BaseUrl + "/api/upload") { Content = form });
    }

    [Fact]
    public async Task An_image_is_stored_under_a_random_name_and_served()
    {
        var c = await server.GuestAsync();
        var r = await Upload(c, Png(64, 48), "../../../etc/evil.png");
        r.AssertOk();
        var url = r.Data.GetProperty("url").GetString()!;
        Assert.StartsWith(server.Server.BaseUrl + "/files/u/", url);
        Assert.DoesNotContain("evil", url);
        // A plain client without the guest's token fetches the picture, so this also shows that
        // stored files are served without signing in.
        using var http = new HttpClient();
        var bytes = await http.GetByteArrayAsync(url);
        using var decoded = SKBitmap.Decode(bytes);
        Assert.Equal(64, decoded.Width);
        Assert.Equal(48, decoded.Height);
        Assert.False(File.Exists(Path.Combine(server.DataDir, "etc", "evil.png")));

        // The uploaded picture becomes the avatar and survives a change of host or port.
        (await c.PostAsync("user", new { head = url })).AssertOk();
        // The column is read directly because the stored form matters here: the full URL was
        // posted, yet only the path from /files/u/ on may be kept, without scheme, host or port.
        await using var s = await server.Get<Data.GlintDb>().OpenReadAsync();
        Assert.StartsWith("/files/u/", await s.ScalarStringAsync("SELECT head FROM users WHERE id = @u", ("@u", c.UserId)));
    }

    [Fact]
    public async Task A_huge_picture_in_a_small_file_is_stored_scaled_down_and_what_cannot_be_read_small_is_refused()
    {
        var c = await server.GuestAsync();
        var big = PngFiles.TwoBands(6300, 6300, (250, 20, 20), (20, 20, 250));
        // Guards the test's own premise. 6300 x 6300 is 39.69 million pixels, but two flat bands
        // compress so well that the file stays under 1 MiB, so the limit on upload bytes plays no
        // part in the result.
        Assert.True(big.Length < 1024 * 1024, $"{big.Length} bytes");
        var r = await Upload(c, big, "big.png");
        r.AssertOk();
        using var http = new HttpClient();
        using var stored = SKBitmap.Decode(await http.GetByteArrayAsync(r.Data.GetProperty("url").GetString()));
        // Both sides shrink to the cap because the picture is square. The pixel checks below sit
        // close to the middle row, 1024 of 2048: row 1000 must still be red and row 1050 already
        // blue, so shifted or dropped rows would show.
        Assert.Equal((FileStore.MaxSide, FileStore.MaxSide), (stored.Width, stored.Height));
        // The bands stay where they were: rows map to rows.
        Assert.True(stored.GetPixel(100, 1000).Red > 200 && stored.GetPixel(2000, 1050).Blue > 200);

        // An interlaced PNG cannot be read a row at a time: past the whole-decode cap it is refused, not decoded.
        var interlaced = PngFiles.TwoBands(4000, 4000, (1, 2, 3), (4, 5, 6), interlaced: true);
        (await Upload(c, interlaced, "i.png")).AssertRefused(ErrorCodes.UnsupportedMedia);
        // A big JPEG is scaled inside its decoder.
        using (var photo = new SKBitmap(4100, 3000))
        {
            photo.Erase(new SKColor(30, 90, 220));
            using var jpeg = photo.Encode(SKEncodedImageFormat.Jpeg, 80);
            var up = await Upload(c, jpeg.ToArray(), "p.jpg");
            up.AssertOk();
            using var got = SKBitmap.Decode(await http.GetByteArrayAsync(up.Data.GetProperty("url").GetString()));
            // The long side goes to 2048 and the short side follows in proportion, rounded to the
            // nearest pixel: 3000 * 2048 / 4100 = 1498.5, stored as 1499.
            Assert.Equal((2048, 1499), (got.Width, got.Height));
            Assert.True(got.GetPixel(1000, 700).Blue > 200);
        }
        // The same rule for a PNG that is not square: 600 * 2048 / 3000 = 409.6, stored as 410.
        var wide = PngFiles.TwoBands(3000, 600, (0, 200, 0), (0, 0, 0));
        using var wideStored = SKBitmap.Decode(await http.GetByteArrayAsync((await Upload(c, wide, "w.png")).Data.GetProperty("url").GetString()));
        Assert.Equal((2048, 410), (wideStored.Width, wideStored.Height));
    }

    [Fact]
    public async Task Non_images_oversized_files_and_wrong_forms_are_refused()
    {
        var c = await server.GuestAsync();
        (await Upload(c, "hello, not an image"u8.ToArray(), "a.png")).AssertRefused(415);
        // Only the three opening bytes of a JPEG are present and the rest is zeros, so a check of
        // the signature alone would let it through; the refusal needs an actual attempt to read
        // the picture.
        var fakeJpeg = new byte[5000];
        fakeJpeg[0] = 0xFF; fakeJpeg[1] = 0xD8; fakeJpeg[2] = 0xFF;
        (await Upload(c, fakeJpeg, "b.jpg")).AssertRefused();
        (await Upload(c, new byte[10 * 1024 * 1024 + 10], "big.png")).AssertRefused(413);
        // Far past the request cap: still "too large", not an unreadable form.
        (await Upload(c, new byte[50 * 1024 * 1024], "huge.png")).AssertRefused(413);
        (await Upload(c, Png(4, 4), "a.png", field: "other")).AssertRefused();
        (await c.PostAsync("upload", new { file = "x" })).AssertRefused();
        // Three broken forms: a part that is never closed by a final boundary, a content type with
        // no boundary parameter, and a body in which no part ever starts. They must come back as
        // ordinary refusals.
        foreach (var (type, body) in new[]
                 {
                     ("multipart/form-data; boundary=xyz", "--xyz\r\nContent-Disposition: form-data; name=\"file\"; filename=\"a.png\"\r\n\r\nabc"),
                     ("multipart/form-data", "garbage"),
                     ("multipart/form-data; boundary=xyz", "garbage--xyz"),
                 })
        {
            // The body is built by hand because MultipartFormDataContent writes matching
            // boundaries itself and could not produce these cases.
            var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
            content.Headers.TryAddWithoutValidation("Content-Type", type);
            (await c.SendAsync(new HttpRequestMessage(HttpMethod.Post, c.BaseUrl + "/api/upload") { Content = content })).AssertRefused();
        }
        // Refused uploads must leave no temporary file behind. Tests of one class run one after
        // another in xUnit, so no other upload can be halfway through while the folder is listed.
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(server.DataDir, "files", "u")), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public async Task Seed_pictures_are_drawn_and_names_outside_the_set_are_not_served()
    {
        using var http = new HttpClient();
        var face = await http.GetAsync(server.Server.BaseUrl + "/files/seed/face_2.jpg");
        Assert.Equal(HttpStatusCode.OK, face.StatusCode);
        using (var bmp = SKBitmap.Decode(await face.Content.ReadAsByteArrayAsync())) Assert.Equal(256, bmp.Width);
        // Covers a number outside the set, an encoded climb out of the folder, and two names of
        // the wrong shape. The slashes are written as %2F so that the client does not fold the
        // dots away before sending.
        foreach (var bad in new[] { "face_9999.jpg", "..%2F..%2Fglint.db", "cover_1.png", "photo_1.jpg" })
            Assert.NotEqual(HttpStatusCode.OK, (await http.GetAsync(server.Server.BaseUrl + "/files/seed/" + bad)).StatusCode);
        Assert.NotEqual(HttpStatusCode.OK, (await http.GetAsync(server.Server.BaseUrl + "/files/../glint.db")).StatusCode);
    }
}

public sealed class RestartTests : IAsyncLifetime
{
    /// <summary>
    /// Owned by this class and not shared through a fixture, since the test restarts it and would
    /// pull it from under other tests.
    /// </summary>
    private readonly TestServer _server = new();
    public Task InitializeAsync() => _server.InitializeAsync();
    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public async Task Data_survives_a_restart_and_the_seed_runs_once()
    {
        // A random address makes this login create a new account, so the later checks cannot be
        // met by existing data.
        var email = $"keep{Guid.NewGuid():N}@x.io";
        var reg = await _server.Client().PostAsync("login", new { udid = "u", email, password = Passwords.ClientDigest("abc123"), profile = new { gender = 2 } });
        reg.AssertOk();
        var c = _server.Client(reg.Data.GetProperty("api_token").GetString());
        (await c.PostAsync("user", new { nickname = "Kept", photos = new[] { c.BaseUrl + "/files/seed/photo_2_1.jpg" } })).AssertOk();
        var anchor = (await c.GetAsync("anchor/list?per_page=1")).Data.Ids("anchors")[0];
        (await c.PostAsync("user/follow", new { user_id = anchor })).AssertOk();
        (await c.PostAsync("c/p", new { avatar_level = 10086, unlocked_list = new[] { 300001 } })).AssertOk();
        // Compared with the count after the restart: a seed that ran a second time and added
        // people would raise it.
        var anchorsBefore = (await c.GetAsync("anchor/list?per_page=200")).Data.Ids("anchors").Count;

        await _server.RestartAsync();
        // The base URL is read again after the restart, while the old token is reused on purpose:
        // the calls below succeed only if the session was kept as well.
        var after = new ApiClient(_server.Server.BaseUrl, c.Token);
        var me = (await after.GetAsync("user")).Data;
        Assert.Equal("Kept", me.P("profile.nickname").GetString());
        Assert.EndsWith("/files/seed/photo_2_1.jpg", (await after.GetAsync("user/photos")).Data.Items("photos")[0].GetString());
        // The photo was posted with the address used before the restart, but must come back under
        // the current one.
        Assert.StartsWith(_server.Server.BaseUrl, (await after.GetAsync("user/photos")).Data.Items("photos")[0].GetString());
        Assert.Equal(1, (await after.GetAsync("user/follow/count")).Data.GetProperty("following").GetInt64());
        Assert.Equal(10086, (await after.GetAsync("c/p")).Data.GetProperty("avatar_level").GetInt32());
        Assert.Equal(anchorsBefore, (await after.GetAsync("anchor/list?per_page=200")).Data.Ids("anchors").Count);
        // Everything above relied on the old token; this shows that the email and password still
        // work too.
        await _server.SignInAsync(email, "abc123");
    }
}

public sealed class UpdateNoticeTests : IAsyncLifetime
{
    /// <summary>
    /// The options are set before InitializeAsync starts the server. xUnit builds a new instance
    /// for each theory row, so every row runs against its own server.
    /// </summary>
    private readonly TestServer _server = new()
    {
        Configure = o =>
        {
            o.Seed = false;
            o.MinimumVersion = "1.0.2";
            o.LatestVersion = "1.1.0";
            o.UpdateLink = "https://example.org/get";
        },
    };

    public Task InitializeAsync() => _server.InitializeAsync();
    public Task DisposeAsync() => _server.DisposeAsync();

    /// <summary>
    /// With a minimum of 1.0.2 and a latest of 1.1.0, a version below the minimum gets a forced
    /// notice, one from the minimum up to the latest an optional one, and the latest or newer none.
    /// An unreadable version counts as too old, and the two-part "2.0" still compares as newer.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", true, true)]
    [InlineData("1.0.2", true, false)]
    [InlineData("1.1.0", false, false)]
    [InlineData("2.0", false, false)]
    [InlineData("garbage", true, true)]
    public async Task The_gate_asks_old_clients_to_update(string version, bool hasLast, bool force)
    {
        var r = await _server.Client().PostAsync("init", new { version });
        r.AssertOk();
        Assert.Equal(hasLast, r.Data.TryGetProperty("last", out var last));
        // Without a notice, "last" is an empty JsonElement, and reading a property from it would
        // throw.
        if (!hasLast) return;
        Assert.Equal("https://example.org/get", last.GetProperty("link").GetString());
        Assert.Equal(force, last.GetProperty("is_force").GetBoolean());
    }

    [Fact]
    public async Task Without_seeding_there_are_no_people_but_the_catalogues_exist()
    {
        var c = await _server.GuestAsync();
        Assert.Empty((await c.GetAsync("anchor/list")).Data.Items("anchors"));
        // Seeding is off on this server, so the gifts must not depend on that option.
        Assert.True((await c.GetAsync("gift/list")).Data.Items("gifts").Count >= 9);
    }
}
