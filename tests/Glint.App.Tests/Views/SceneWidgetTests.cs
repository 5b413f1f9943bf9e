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
    private readonly BackendFixture _backend;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glint-appview-w-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly RectTransform _canvas;
    private readonly AppScene _scene;

    public SceneWidgetTests(BackendFixture backend)
    {
        _backend = backend;
        _host = new HeadlessHost("test", _dir);
        AppTemplates.RegisterAll();
        _canvas = AppCanvas.Build();
        _scene = new GameObject("AppScene").AddComponent<AppScene>();
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static byte[] Gradient(int w, int h)
    {
        var tex = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) tex.SetPixel(x, y, new Color32((byte)x, (byte)y, 0, 255));
        return tex.EncodeToPNG();
    }

    private Image Control(float w, float h) =>
        UiKit.Image(UiKit.Rect(_canvas, "Pic", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(w, h)), "Art/white");

    [Fact]
    public void LoadingView_Hide_closes_every_loading_widget_at_once()
    {
        var a = LoadingView.Show(30f);
        var b = LoadingView.Show(30f);
        var c = LoadingView.ShowByTransition();
        _host.Step();
        Assert.True(a.transform.Find("Style2")!.gameObject.activeSelf);
        Assert.False(a.transform.Find("Style1")!.gameObject.activeSelf);
        Assert.True(c.transform.Find("Style1")!.gameObject.activeSelf);

        LoadingView.Hide();
        _host.Step();
        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed);
        Assert.DoesNotContain(_scene.GlobalCenter.observers, o => o is LoadingView);
    }

    [Fact]
    public void LoadingView_closes_on_a_hide_that_comes_before_its_first_frame()
    {
        // As a reply continuation does: shown in one frame, hidden by a callback posted to the next one, ahead of Start.
        var shown = LoadingView.Show(30f);
        _host.World.Context.Post(_ => LoadingView.Hide(), null);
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
        box.Init(Enumerable.Range(18, 63).Select(a => a.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList(), "20", 5);
        _host.Step();
        var ui = new Support.UiDriver(_host);
        Assert.Equal(holder.WorldRect, box.CurOption!.rectTransform.WorldRect);

        ui.Tap(box.CurOption.gameObject);
        Assert.True(box.IsOpen);
        var frame = box.ListFrame!.WorldRect;
        bool Inside(DropdownOption o) => o.rectTransform.WorldRect is var r && r.yMin >= frame.yMin - 0.5f && r.yMax <= frame.yMax + 0.5f;
        // Opened at the top (20 is the third row), five rows showing, each a row below the one before.
        Assert.Equal(Enumerable.Range(0, 5), Enumerable.Range(0, 63).Where(i => Inside(box.optionList[i])));
        for (int i = 1; i < box.optionList.Count; i++)
            Assert.Equal(DropdownBox.RowHeight, box.optionList[i - 1].rectTransform.WorldRect.y - box.optionList[i].rectTransform.WorldRect.y, 2);

        var far = box.optionList.Single(o => o.value == "70");
        // Drag towards the row a stroke at a time, the finger resting before it lifts so the list stops there.
        for (int drags = 0; drags < 30 && !Inside(far); drags++)
        {
            float away = frame.center.y - far.rectTransform.WorldRect.center.y; // > 0: the row is below the frame
            float dy = -Math.Clamp(away, -300f, 300f);
            ui.Drag(box.ListFrame.gameObject, 0, dy, hold: 30);
            _host.RunFor(0.5f);
        }
        Assert.True(Inside(far), $"row 70 is at {far.rectTransform.WorldRect}, the list frame at {frame}");
        ui.Tap(far.gameObject);
        Assert.False(box.IsOpen);
        Assert.Equal("70", box.GetCurValue());

        // Opening again brings the chosen row back to the middle.
        ui.Tap(box.CurOption.gameObject);
        _host.RunFor(0.5f);
        Assert.True(Inside(far));
    }

    [Fact]
    public void LoadingView_Show_ends_by_itself_and_spins_meanwhile()
    {
        var view = LoadingView.ShowByTransition();
        var timed = LoadingView.Show(1f);
        _host.RunFor(0.3f);
        var circle = view.GetComponent<LoadingView>()!.Circle!;
        Assert.NotEqual(0f, circle.localEulerAngles.z);
        var dot = timed.GetComponent<LoadingView>()!.Points!.Find("Point1")!;
        Assert.InRange(dot.localScale.x, 0.01f, 1f);
        _host.RunFor(0.8f);
        Assert.True(timed.IsDestroyed);
        Assert.False(view.IsDestroyed);
    }

    [Fact]
    public void A_wide_picture_bound_to_a_square_control_takes_its_middle_square()
    {
        var file = Path.Combine(_dir, "wide.png");
        File.WriteAllBytes(file, Gradient(200, 100));
        var image = Control(100, 100);

        AssetLoader.BindFixedTextureAsync(file, image);
        var tex = image.sprite!.texture;
        Assert.Equal((100, 100), (tex.width, tex.height));
        for (int y = 0; y < 100; y += 9)
            for (int x = 0; x < 100; x += 7)
            {
                var p = tex.GetPixel32(x, y);
                Assert.Equal((50 + x, y), (p.r, p.g));
            }
        Assert.Same(image.sprite, AssetLoader.SpriteCache[file + "_100_100"]);
    }

    [Fact]
    public void A_tall_picture_keeps_its_vertical_middle_and_each_size_is_resampled_once()
    {
        var file = Path.Combine(_dir, "tall.png");
        File.WriteAllBytes(file, Gradient(60, 180));
        var a = Control(60, 120);
        var b = Control(60, 120);
        int before = AssetLoader.ResampleCount;
        AssetLoader.BindFixedTextureAsync(file, a);
        AssetLoader.BindFixedTextureAsync(file, b);
        Assert.Equal(before + 1, AssetLoader.ResampleCount);
        Assert.Same(a.sprite, b.sprite);
        // 180 high into 120 at scale 1: 30 rows cut at the top and at the bottom.
        Assert.Equal(30, a.sprite!.texture.GetPixel32(0, 0).g);
        Assert.Equal(149, a.sprite.texture.GetPixel32(0, 119).g);
    }

    [Fact]
    public void The_same_remote_picture_bound_twice_is_downloaded_and_decoded_once()
    {
        var name = "pic-" + Guid.NewGuid().ToString("N") + ".png";
        var files = Path.Combine(_backend.Options.DataDir, "files");
        Directory.CreateDirectory(files);
        File.WriteAllBytes(Path.Combine(files, name), Gradient(40, 40));
        var url = $"{_backend.Server.BaseUrl}/files/{name}";

        var a = Control(40, 40);
        var b = Control(40, 40);
        int before = AssetLoader.DecodeCount;
        var called = new List<Sprite>();
        AssetLoader.BindTextureAsync(url, a, called.Add);
        AssetLoader.BindTextureAsync(url, b, called.Add);
        Assert.True(_host.RunUntil(() => called.Count == 2, 10f));
        Assert.Same(a.sprite, b.sprite);
        Assert.Equal(before + 1, AssetLoader.DecodeCount);
        Assert.True(File.Exists(CacheTool.ConvertFilePath(url)));

        // Later binds come from the file cache and the sprite cache: no download, no decode.
        var c = Control(40, 40);
        AssetLoader.BindTextureAsync(url, c, null);
        Assert.Same(a.sprite, c.sprite);
        Assert.Equal(before + 1, AssetLoader.DecodeCount);
    }

    [Fact]
    public void A_failed_fetch_or_a_control_gone_before_the_picture_arrives_changes_nothing()
    {
        var missing = Control(40, 40);
        var sprite = missing.sprite;
        bool called = false;
        AssetLoader.BindTextureAsync($"{_backend.Server.BaseUrl}/files/missing-{Guid.NewGuid():N}.png", missing, _ => called = true);

        var name = "late-" + Guid.NewGuid().ToString("N") + ".png";
        Directory.CreateDirectory(Path.Combine(_backend.Options.DataDir, "files"));
        File.WriteAllBytes(Path.Combine(_backend.Options.DataDir, "files", name), Gradient(8, 8));
        var url = $"{_backend.Server.BaseUrl}/files/{name}";
        var gone = Control(40, 40);
        AssetLoader.BindTextureAsync(url, gone, _ => called = true);
        EngineObject.Destroy(gone.gameObject);

        Assert.True(_host.RunUntil(() => File.Exists(CacheTool.ConvertFilePath(url)), 10f));
        _host.RunFor(0.2f);
        Assert.False(called);
        Assert.Same(sprite, missing.sprite);
        Assert.False(AssetLoader.SpriteCache.ContainsKey(CacheTool.ConvertFilePath(url)));
    }
}
