/*
 * Exercises loading overlays, the dropdown and picture binding on a headless host that is built
 * anew for each test. The picture tests follow one path: write a PNG from Gradient to disk or the
 * backend, bind it to a Control through AssetLoader, step the host until the sprite changes, then
 * read pixels back to see which part of the source was kept. AssetLoader's caches, counters and
 * decode hook are static and outlive a test, so file names are unique, counts are compared with a
 * value read beforehand, and the hook and the cache capacity are put back afterwards.
 */
using Glint.App.Tests.Core;
using Glint.App.Tests.Startup;
using Glint.Engine;
using Glint.Engine.Graphics;
using Glint.Engine.Hosting;
using Glint.Engine.UI;

namespace Glint.App.Tests.Views;

// The scene root and the decode counter are process-wide.
[Collection(AppHostCollection.Name)]
public sealed class SceneWidgetTests : IClassFixture<BackendFixture>, IDisposable
{
    /// <summary>
    /// Comes from the class fixture, so one backend serves the whole class while the host and the
    /// scene below are made per test.
    /// </summary>
    private readonly BackendFixture _backend;
    /// <summary>
    /// The GUID keeps cache keys built from file paths from matching those of an earlier test.
    /// Tests write here without creating the folder, so the host has to be constructed first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glint-appview-w-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly RectTransform _canvas;
    private readonly AppScene _scene;

    public SceneWidgetTests(BackendFixture backend)
    {
        _backend = backend;
        _host = new HeadlessHost("test", _dir);
        AppModules.Install();
        _canvas = AppCanvas.Build();
        _scene = new GameObject("AppScene").AddComponent<AppScene>();
        // Gives the new AppScene one frame before the test body starts using it.
        _host.Step();
    }

    public void Dispose()
    {
        // The host goes first so that it no longer works in the folder being deleted; a folder
        // that still can't be removed must not fail the test.
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Stores each pixel's own position in its colour, x in red and y in green, so a pixel read
    /// after cropping tells where it came from: red 50 means source column 50. The byte casts wrap
    /// at 256, so neither side may be longer than that.
    /// </summary>
    private static byte[] Gradient(int w, int h)
    {
        var tex = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) tex.SetPixel(x, y, new Color32((byte)x, (byte)y, 0, 255));
        return tex.EncodeToPNG();
    }

    /// <summary>
    /// Starts with the stock white sprite, which the tests keep as "blank" to detect when a bound
    /// picture has replaced it.
    /// </summary>
    private Image Control(float w, float h) =>
        UiKit.Image(UiKit.Rect(_canvas, "Pic", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(w, h)), "Art/white");

    [Fact]
    public void LoadingView_Hide_closes_every_loading_widget_at_once()
    {
        // Thirty seconds is far longer than the test runs, so a timed close can't be mistaken for
        // the effect of Hide.
        var a = LoadingView.Show(30f);
        var b = LoadingView.Show(30f);
        var c = LoadingView.ShowByTransition();
        _host.Step();
        // Show uses the Style2 branch of the widget and ShowByTransition uses Style1.
        Assert.True(a.transform.Find("Style2")!.gameObject.activeSelf);
        Assert.False(a.transform.Find("Style1")!.gameObject.activeSelf);
        Assert.True(c.transform.Find("Style1")!.gameObject.activeSelf);

        LoadingView.Hide();
        _host.Step();
        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed);
        // A closed view must also have left the notification centre, or the centre would go on
        // calling a destroyed object.
        Assert.DoesNotContain(_scene.GlobalCenter.observers, o => o is LoadingView);
    }

    [Fact]
    public void LoadingView_closes_on_a_hide_that_comes_before_its_first_frame()
    {
        // As a reply continuation does: shown in one frame, hidden by a callback posted to the next one, ahead of Start.
        var shown = LoadingView.Show(30f);
        _host.World.Context.Post(_ => LoadingView.Hide(), null);
        // The first step runs the posted Hide, the second leaves a frame for the close to finish.
        // The observer check then catches a view that registered itself after it had been hidden.
        _host.Step();
        _host.Step();
        Assert.True(shown.IsDestroyed);
        Assert.DoesNotContain(_scene.GlobalCenter.observers, o => o is LoadingView);
    }

    [Fact]
    public void DropdownBox_rows_lie_one_under_another_and_a_far_row_is_reached_by_dragging_and_tapped()
    {
        var holder = UiKit.Rect(_canvas, "Age", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(440, DropdownBox.RowHeight));
        var box = Utlis.ShowView("Widget/DropdownBox", holder).GetComponent<DropdownBox>()!;
        // The second argument of Range is a count: 63 values from 18 give the ages 18 to 80, so a
        // row's index is its age minus 18. Age 20 is row 2 and age 70 is row 52.
        box.Init(Enumerable.Range(18, 63).Select(a => a.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList(), "20", 5);
        _host.Step();
        var ui = new Support.UiDriver(_host);
        // The closed box must fill its holder exactly, since the tap below lands on the current
        // option's rectangle.
        Assert.Equal(holder.WorldRect, box.CurOption!.rectTransform.WorldRect);

        ui.Tap(box.CurOption.gameObject);
        Assert.True(box.IsOpen);
        var frame = box.ListFrame!.WorldRect;
        // A row counts as inside only when it is wholly visible; half a unit of slack absorbs
        // float rounding at the frame's edges.
        bool Inside(DropdownOption o) => o.rectTransform.WorldRect is var r && r.yMin >= frame.yMin - 0.5f && r.yMax <= frame.yMax + 0.5f;
        // Opened at the top (20 is the third row), five rows showing, each a row below the one before.
        Assert.Equal(Enumerable.Range(0, 5), Enumerable.Range(0, 63).Where(i => Inside(box.optionList[i])));
        // World y grows upwards, so the earlier row has the larger y and the difference is exactly
        // one row height.
        for (int i = 1; i < box.optionList.Count; i++)
            Assert.Equal(DropdownBox.RowHeight, box.optionList[i - 1].rectTransform.WorldRect.y - box.optionList[i].rectTransform.WorldRect.y, 2);

        var far = box.optionList.Single(o => o.value == "70");
        // Drag towards the row a stroke at a time, the finger resting before it lifts so the list stops there.
        for (int drags = 0; drags < 30 && !Inside(far); drags++)
        {
            // Measured anew after every stroke, because the list has moved since the last one.
            float away = frame.center.y - far.rectTransform.WorldRect.center.y; // > 0: the row is below the frame
            // The sign turns round and a stroke is limited to 300 units: a row 1000 below the
            // frame's centre gives -300, one 120 below gives -120, and one 80 above gives 80.
            float dy = -Math.Clamp(away, -300f, 300f);
            ui.Drag(box.ListFrame.gameObject, 0, dy, hold: 30);
            // Lets the list come to rest, so that the loop condition and the next distance are
            // read from a settled position.
            _host.RunFor(0.5f);
        }
        // The loop also ends after 30 strokes without success, so this tells the two endings apart
        // and reports both rectangles.
        Assert.True(Inside(far), $"row 70 is at {far.rectTransform.WorldRect}, the list frame at {frame}");
        ui.Tap(far.gameObject);
        Assert.False(box.IsOpen);
        Assert.Equal("70", box.GetCurValue());

        // Opening again brings the chosen row back to the middle.
        ui.Tap(box.CurOption.gameObject);
        _host.RunFor(0.5f);
        // Compares with the frame rectangle captured at the first opening, so the list must also
        // open in the same place as before.
        Assert.True(Inside(far));
    }

    [Fact]
    public void A_DropdownBox_away_from_the_middle_dims_the_whole_screen_behind_its_list()
    {
        // Anchored to the top edge and moved 300 down, so a backdrop centred on the box would miss
        // the screen's edges. In the middle of the screen that mistake wouldn't show.
        var holder = UiKit.Rect(_canvas, "Country", new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(440, DropdownBox.RowHeight));
        var box = Utlis.ShowView("Widget/DropdownBox", holder).GetComponent<DropdownBox>()!;
        box.Init(new[] { "a", "b", "c" }, "a", 5);
        _host.Step();
        new Support.UiDriver(_host).Tap(box.CurOption!.gameObject);
        Assert.True(box.IsOpen);
        // World rectangles are compared because the backdrop and the canvas have different
        // parents, which makes local coordinates useless here.
        var screen = _canvas.WorldRect;
        var dim = box.Backdrop!.WorldRect;
        Assert.Equal(screen.xMin, dim.xMin, 1);
        Assert.Equal(screen.yMin, dim.yMin, 1);
        Assert.Equal(screen.xMax, dim.xMax, 1);
        Assert.Equal(screen.yMax, dim.yMax, 1);
    }

    [Fact]
    public void LoadingView_Show_ends_by_itself_and_spins_meanwhile()
    {
        var view = LoadingView.ShowByTransition();
        // The two waits add up to 1.1 seconds, just past this view's one second, while the
        // transition view has to be still open by then.
        var timed = LoadingView.Show(1f);
        _host.RunFor(0.3f);
        var circle = view.GetComponent<LoadingView>()!.Circle!;
        Assert.NotEqual(0f, circle.localEulerAngles.z);
        var dot = timed.GetComponent<LoadingView>()!.Points!.Find("Point1")!;
        // The dot's size is animated, so only a range is checked; zero would mean that it had
        // vanished.
        Assert.InRange(dot.localScale.x, 0.01f, 1f);
        _host.RunFor(0.8f);
        Assert.True(timed.IsDestroyed);
        Assert.False(view.IsDestroyed);
    }

    [Fact]
    public void A_wide_picture_bound_to_a_square_control_takes_its_middle_square()
    {
        var file = Path.Combine(_dir, "wide.png");
        // At scale 1 the height already fits the square, so the 100 spare columns are cut evenly,
        // 50 on each side. Output pixel x therefore shows source column 50 + x, and the rows are
        // unchanged.
        File.WriteAllBytes(file, Gradient(200, 100));
        var image = Control(100, 100);

        AssetLoader.BindFixedTextureAsync(file, image);
        Assert.True(_host.RunUntil(() => image.sprite!.texture.width == 100, 10f));
        var tex = image.sprite!.texture;
        Assert.Equal((100, 100), (tex.width, tex.height));
        // Steps of 9 and 7 sample the whole area without checking all 10,000 pixels.
        for (int y = 0; y < 100; y += 9)
            for (int x = 0; x < 100; x += 7)
            {
                var p = tex.GetPixel32(x, y);
                Assert.Equal((50 + x, y), (p.r, p.g));
            }
        // A fitted picture is cached under its source plus the control's size, so the same file
        // can have one entry for each size.
        Assert.Same(image.sprite, AssetLoader.SpriteCache[file + "_100_100"]);
    }

    [Fact]
    public void A_tall_picture_keeps_its_vertical_middle_and_each_size_is_resampled_once()
    {
        var file = Path.Combine(_dir, "tall.png");
        File.WriteAllBytes(file, Gradient(60, 180));
        var a = Control(60, 120);
        var b = Control(60, 120);
        // The counter is static and already holds earlier tests' work, so only its increase means
        // anything.
        int before = AssetLoader.ResampleCount;
        var blank = a.sprite;
        AssetLoader.BindFixedTextureAsync(file, a);
        // Bound before any frame has run, so this request meets the first one still unfinished and
        // has to share its result.
        AssetLoader.BindFixedTextureAsync(file, b);
        Assert.True(_host.RunUntil(() => a.sprite != blank && b.sprite != blank, 10f));
        Assert.Equal(before + 1, AssetLoader.ResampleCount);
        Assert.Same(a.sprite, b.sprite);
        // 180 high into 120 at scale 1: 30 rows cut at the top and at the bottom.
        Assert.Equal(30, a.sprite!.texture.GetPixel32(0, 0).g);
        // The last output row, 119, lies 30 rows further down the source, hence 149.
        Assert.Equal(149, a.sprite.texture.GetPixel32(0, 119).g);
    }

    [Fact]
    public void The_same_remote_picture_bound_twice_is_downloaded_and_decoded_once()
    {
        var name = "pic-" + Guid.NewGuid().ToString("N") + ".png";
        var files = Path.Combine(_backend.Options.DataDir, "files");
        Directory.CreateDirectory(files);
        // Must be in place before the bind, because the backend serves it from this folder by
        // name.
        File.WriteAllBytes(Path.Combine(files, name), Gradient(40, 40));
        var url = $"{_backend.Server.BaseUrl}/files/{name}";

        var a = Control(40, 40);
        var b = Control(40, 40);
        int before = AssetLoader.DecodeCount;
        var called = new List<Sprite>();
        AssetLoader.BindTextureAsync(url, a, called.Add);
        AssetLoader.BindTextureAsync(url, b, called.Add);
        // Waiting on the callbacks rather than the sprites also proves that the second, joined
        // request gets its own callback.
        Assert.True(_host.RunUntil(() => called.Count == 2, 10f));
        Assert.Same(a.sprite, b.sprite);
        Assert.Equal(before + 1, AssetLoader.DecodeCount);
        Assert.True(File.Exists(CacheTool.ConvertFilePath(url)));

        // Later binds come from the file cache and the sprite cache: no download, no decode.
        var c = Control(40, 40);
        AssetLoader.BindTextureAsync(url, c, null);
        // No step lies between the bind and this check, so a cached sprite has to be set within
        // the call itself.
        Assert.Same(a.sprite, c.sprite);
        Assert.Equal(before + 1, AssetLoader.DecodeCount);
    }

    [Fact]
    public void A_failed_fetch_or_a_control_gone_before_the_picture_arrives_changes_nothing()
    {
        var missing = Control(40, 40);
        var sprite = missing.sprite;
        bool called = false;
        // Nothing is written under this name, so the request fails; neither the callback nor the
        // sprite may react.
        AssetLoader.BindTextureAsync($"{_backend.Server.BaseUrl}/files/missing-{Guid.NewGuid():N}.png", missing, _ => called = true);

        var name = "late-" + Guid.NewGuid().ToString("N") + ".png";
        Directory.CreateDirectory(Path.Combine(_backend.Options.DataDir, "files"));
        File.WriteAllBytes(Path.Combine(_backend.Options.DataDir, "files", name), Gradient(8, 8));
        var url = $"{_backend.Server.BaseUrl}/files/{name}";
        var gone = Control(40, 40);
        AssetLoader.BindTextureAsync(url, gone, _ => called = true);
        // Destroyed in the same frame as the bind, before the download can have been handed over.
        EngineObject.Destroy(gone.gameObject);

        // The file in the cache shows that the download went through although its control is gone.
        // The extra 0.2 seconds give a wrong callback time to appear before its absence is
        // checked.
        Assert.True(_host.RunUntil(() => File.Exists(CacheTool.ConvertFilePath(url)), 10f));
        _host.RunFor(0.2f);
        Assert.False(called);
        Assert.Same(sprite, missing.sprite);
        Assert.False(AssetLoader.SpriteCache.ContainsKey(CacheTool.ConvertFilePath(url)));
    }

    /// <summary>A picture the backend serves: its URL.</summary>
    private string Served(byte[] bytes, string ext = ".png")
    {
        // A fresh name for every call gives a URL that no earlier test can have left in a cache.
        var name = "pic-" + Guid.NewGuid().ToString("N") + ext;
        var files = Path.Combine(_backend.Options.DataDir, "files");
        Directory.CreateDirectory(files);
        File.WriteAllBytes(Path.Combine(files, name), bytes);
        return $"{_backend.Server.BaseUrl}/files/{name}";
    }

    /// <summary>Holds the decode of pictures whose key starts with <paramref name="prefix"/> until released.</summary>
    private sealed class DecodeGate : IDisposable
    {
        private readonly ManualResetEventSlim _open = new();
        /// <summary>
        /// Written by the decoding thread and polled by the test thread, hence volatile. Managed
        /// thread ids are positive, so -1 means that no matching decode has begun.
        /// </summary>
        public volatile int Thread = -1;

        /// <summary>
        /// The hook is a single static slot, so only one gate can work at a time. Matching on a
        /// prefix also catches keys with something appended to the path or URL; other pictures pass
        /// straight through.
        /// </summary>
        public DecodeGate(string prefix) => AssetLoader.Decoding = key =>
        {
            if (!key.StartsWith(prefix, StringComparison.Ordinal)) return;
            Thread = Environment.CurrentManagedThreadId;
            // The limit frees the pool thread even when a failing test never opens the gate.
            _open.Wait(TimeSpan.FromSeconds(10));
        };

        public bool Entered => Thread >= 0;
        public void Open() => _open.Set();

        public void Dispose()
        {
            // The hook is cleared before the waiting decode is released, so no later decode can
            // run into a gate that is finished with.
            AssetLoader.Decoding = null;
            _open.Set();
        }
    }

    [Fact]
    public void Pictures_are_decoded_on_the_pool_while_the_frames_go_on()
    {
        var file = Path.Combine(_dir, "held.png");
        File.WriteAllBytes(file, Gradient(64, 32));
        var image = Control(32, 32);
        var blank = image.sprite;
        using var gate = new DecodeGate(file);

        AssetLoader.BindFixedTextureAsync(file, image);
        // Waits until the decode is really held; otherwise the frames below could run before it
        // had started and prove nothing.
        Assert.True(_host.RunUntil(() => gate.Entered, 10f));
        // The decode is held, yet frames run and the control keeps what it had.
        for (int i = 0; i < 5; i++) _host.Step();
        Assert.Same(blank, image.sprite);
        // The test thread is the one that runs the frames, so a different id shows that decoding
        // doesn't block them.
        Assert.NotEqual(Environment.CurrentManagedThreadId, gate.Thread);

        gate.Open();
        Assert.True(_host.RunUntil(() => image.sprite != blank, 10f));
        // Its middle square: 16 columns cut on each side.
        Assert.Equal((16, 0), (image.sprite!.texture.GetPixel32(0, 0).r, image.sprite.texture.GetPixel32(0, 0).g));
    }

    [Fact]
    public void A_picture_left_unfinished_by_a_frame_loop_that_stopped_does_not_hold_up_another_loop()
    {
        var file = Path.Combine(_dir, "left.png");
        File.WriteAllBytes(file, Gradient(40, 40));
        using (var gate = new DecodeGate(file))
        {
            AssetLoader.BindFixedTextureAsync(file, Control(20, 20));
            Assert.True(_host.RunUntil(() => gate.Entered, 10f));
            // The first host isn't stepped after this point, so the decode can finish but its
            // result stays queued for that host's next frame.
            gate.Open();
        }
        // This loop never runs again, so the decoded picture's hand-over waits on it for ever.
        var dir = Path.Combine(Path.GetTempPath(), "glint-appview-w2-" + Guid.NewGuid().ToString("N"));
        using var other = new HeadlessHost("test", dir);
        // The canvas and image below have to belong to the second world, so it is made current
        // before they are built.
        other.World.MakeCurrent();
        var canvas = AppCanvas.Build();
        var image = UiKit.Image(UiKit.Rect(canvas, "Pic", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(20, 20)), "Art/white");
        var blank = image.sprite;
        // Same file and same 20 by 20 size as the abandoned bind, so it asks for the very picture
        // that is still pending.
        AssetLoader.BindFixedTextureAsync(file, image);
        Assert.True(other.RunUntil(() => image.sprite != blank, 5f), "the second loop's bind waited on the first loop's picture");
        // Makes the first world current again before the second host is disposed at the end of the
        // method and the first one in Dispose.
        _host.World.MakeCurrent();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_picture_that_arrives_after_its_control_was_bound_again_never_shows(bool card, bool nextHasPicture)
    {
        // The four cases cross two choices: binding through a user card or straight to a control,
        // and binding again with a picture or without one.
        var late = Served(Gradient(48, 48));
        var next = Served(Gradient(24, 96));
        static JsonDictionary Person(string cover) =>
            new(Newtonsoft.Json.JsonConvert.SerializeObject(new
            {
                id = 1, role = 2, is_online = true, is_busy = false,
                profile = new { nickname = "n", age = 22, gender = 2, cover, location = new { country = "FR" } },
            }));
        var view = card ? Utlis.ShowView(UserInfoCardLayout.Path, _canvas).GetComponent<UserInfoCard>()! : null;
        var image = view?.Cover ?? Control(120, 160);
        // Hides which of the two routes is tested, so the steps below are the same for the card
        // and the plain control.
        void BindTo(string url)
        {
            if (view is not null) view.BindData(Person(url));
            else AssetLoader.BindFixedTextureAsync(url, image);
        }
        _host.Step();
        var blank = image.sprite;
        if (nextHasPicture)
        {
            // The next person's picture is cached already, so it shows at once when the control is bound again.
            BindTo(next);
            Assert.True(_host.RunUntil(() => image.sprite != blank, 10f));
        }
        // What the control must show from the second bind onwards: the next picture if there is
        // one, otherwise its default sprite.
        var expected = nextHasPicture ? image.sprite : blank;

        using var gate = new DecodeGate(late);
        BindTo(late);
        Assert.True(_host.RunUntil(() => gate.Entered, 10f));
        // Bound again while the late decode is still held, which is the race under test. The check
        // that follows runs without a frame, so the control must change at once.
        BindTo(nextHasPicture ? next : "");
        Assert.Same(expected, image.sprite);
        var size = image.rectTransform.rect.size;
        // Rebuilds the cache key from the laid-out size, cut to whole units: the plain 120 by 160
        // control gives the URL followed by _120_160. The card's cover has whatever size its
        // layout gives it.
        var lateKey = $"{late}_{(int)size.x}_{(int)size.y}";
        gate.Open();
        // The late picture is decoded and cached for later, but not shown on the control.
        Assert.True(_host.RunUntil(() => AssetLoader.SpriteCache.ContainsKey(lateKey), 10f));
        // Being cached doesn't prove that the hand-over to the control has been tried, so a few
        // more frames give it the chance to go wrong.
        for (int i = 0; i < 5; i++) _host.Step();
        Assert.Same(expected, image.sprite);

        // Bound to it once more, it shows at once.
        BindTo(late);
        Assert.Same(AssetLoader.SpriteCache[lateKey], image.sprite);
    }

    [Fact]
    public void The_picture_cache_keeps_to_its_size_and_disposes_only_what_no_image_shows()
    {
        // At four bytes a pixel one picture takes 40 * 40 * 4 = 6400 bytes, so the cap of 32,000
        // holds exactly five.
        const int Side = 40, Bytes = Side * Side * 4, Cap = 5 * Bytes;
        var cache = AssetLoader.SpriteCache;
        // The cache is shared by the whole process, so its limit is saved here and restored in the
        // finally block even when an assertion fails.
        long capacity = cache.CapacityBytes;
        try
        {
            cache.CapacityBytes = Cap;
            var images = new List<Image>();
            void Show(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    // Numbered by how many images exist so far, so a second call goes on with new
                    // files: the first makes 0 to 11, the next 12 to 14.
                    var file = Path.Combine(_dir, $"many-{images.Count}.png");
                    File.WriteAllBytes(file, Gradient(Side, Side));
                    var image = Control(Side, Side);
                    var blank = image.sprite;
                    AssetLoader.BindTextureAsync(file, image, null);
                    Assert.True(_host.RunUntil(() => image.sprite != blank, 10f));
                    images.Add(image);
                    // Checked after every load, so going over the limit for a while fails too, not
                    // just a wrong final size.
                    Assert.InRange(cache.Bytes, 0, Cap);
                }
            }

            // Twelve shown at once: the cache holds five, the others wait aside, none is disposed while shown.
            Show(12);
            Assert.Equal(5, cache.Count);
            Assert.All(images, i => Assert.False(i.sprite!.texture.IsDisposed));
            // Kept apart from the images, because the sprites let go below can't be reached
            // through them afterwards.
            var sprites = images.Select(i => i.sprite!).ToList();

            // Eight let go (as a recycled card shows its default), three more arrive: the eight are disposed.
            for (int i = 0; i < 8; i++) images[i].sprite = null;
            Show(3);
            Assert.All(sprites.Take(8), s => Assert.True(s.texture.IsDisposed));
            // Covers the four old images still showing their picture and the three new ones.
            Assert.All(images.Skip(8), i => Assert.False(i.sprite!.texture.IsDisposed));
            Assert.Equal(5, cache.Count);

            // One still shown but out of the cache comes back when bound again, without a new decode.
            int decodes = AssetLoader.DecodeCount;
            var again = Control(Side, Side);
            // Picture 8 was followed by six newer ones and the cache holds five, so it survives
            // only because its image still shows it.
            AssetLoader.BindTextureAsync(Path.Combine(_dir, "many-8.png"), again, null);
            Assert.Same(sprites[8], again.sprite);
            Assert.Equal(decodes, AssetLoader.DecodeCount);
            Assert.InRange(cache.Bytes, 0, Cap);
        }
        finally { cache.CapacityBytes = capacity; }
    }

    [Fact]
    public void A_damaged_cached_picture_counts_as_missing_and_is_fetched_again_once()
    {
        var good = Gradient(20, 20);
        var url = Served(good);
        var broken = Served(new byte[] { 1, 2, 3, 4 });
        // Both cache files are spoiled before the first bind, so each request starts from a file
        // that exists but can't be decoded.
        File.WriteAllBytes(CacheTool.ConvertFilePath(url), new byte[] { 0x89, 0x50, 7, 7, 7 });
        File.WriteAllBytes(CacheTool.ConvertFilePath(broken), new byte[] { 9, 9, 9 });
        var a = Control(20, 20);
        var b = Control(20, 20);
        var blank = b.sprite;
        // Records only this thread's log, so the warnings have to be written by the thread that
        // runs the frames.
        using var log = Glint.Engine.Debug.CaptureThisThread();

        AssetLoader.BindTextureAsync(url, a, null);
        AssetLoader.BindTextureAsync(broken, b, null);
        Assert.True(_host.RunUntil(() => a.sprite!.texture.width == 20, 10f));
        // The damaged file must have been replaced by the served bytes, or the next start would
        // stumble over it again.
        Assert.Equal(good, File.ReadAllBytes(CacheTool.ConvertFilePath(url)));
        // The other is no picture even fresh from the server: given up after one more download, with a line.
        Assert.True(_host.RunUntil(() => log.AtLeast(LogLevel.Warning).Any(l => l.Contains(Path.GetFileName(CacheTool.ConvertFilePath(broken)) + " is not a picture", StringComparison.Ordinal)), 10f));
        Assert.Same(blank, b.sprite);
        var lines = log.AtLeast(LogLevel.Warning).ToList();
        // One line for each picture. The broken one fails again after its new download, and a
        // third line would mean that it was being fetched in a loop.
        Assert.Equal(2, lines.Count(l => l.Contains("fetching it again", StringComparison.Ordinal)));
    }
}
