/*
 * Draws the host application pages, the greeting editor and the virtual live room in a real window
 * and checks that none of them comes out blank. One test builds a canvas, puts a screen on it,
 * steps the host so the changes are drawn, captures the window, counts colours and removes the
 * screen before the next one. The pictures are written to disk only when GLINT_SHOTS is set, so a
 * normal run leaves no files. GLINT_SHOT_CLIP may name a video for the live room.
 */
using Glint.App.Calls;
using Glint.App.Calls.Anchor;
using Glint.App.Calls.VirtualLive;
using Glint.Engine;
using Glint.Engine.Graphics;
using Glint.Engine.Tests.Render;

namespace Glint.App.Tests.Anchor;

/// <summary>The host's screens drawn in the real window; the pictures go to GLINT_SHOTS when it names a folder.</summary>
[Collection(WindowCollection.Name)]
public sealed class AnchorScreenshotTests(WindowFixture fx)
{
    /// <summary>
    /// Counts the distinct colours on a grid of every fifth pixel, which is enough to tell a drawn
    /// screen from a blank one. A 450 by 800 picture gives 90 × 160 = 14,400 samples; a window of
    /// one flat colour gives 1.
    /// </summary>
    private static int Colours(Texture2D shot)
    {
        var colours = new HashSet<Color32>();
        for (int y = 0; y < shot.height; y += 5)
            for (int x = 0; x < shot.width; x += 5) colours.Add(shot.GetPixel32(x, y));
        return colours.Count;
    }

    /// <summary>
    /// Does nothing unless GLINT_SHOTS is set. The folder is created when missing, and a picture of
    /// the same name is overwritten.
    /// </summary>
    private static void Save(Texture2D shot, string name)
    {
        var dir = Environment.GetEnvironmentVariable("GLINT_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), shot.EncodeToPNG());
    }

    [WindowFact]
    public void The_application_greeting_and_virtual_live_screens_draw()
    {
        var host = fx.Host;
        Shots.EnsureSize(host, 450, 800);
        AppModules.Install();
        var canvas = AppCanvas.Build();
        try
        {
            var apply = Templates.Instantiate(ApplyAnchorPanel.Path, canvas);
            var panel = apply.GetComponent<ApplyAnchorPanel>()!;
            for (int i = 0; i < 40; i++) host.Step();
            // Page 2 comes twice, first plain and then with the confirm dialog, which gives four
            // pictures: apply_page1, apply_page2, apply_confirm and apply_page3.
            foreach (var (page, dialog) in new[] { (1, false), (2, false), (2, true), (3, false) })
            {
                panel.ShowPage(page);
                if (page == 2) panel.Email!.text = "host.to.be@example.com";
                panel.DialogBox!.SetActive(dialog);
                // The dialog is switched on directly and not through the Next button, so the
                // address it shows has to be copied in by hand.
                if (dialog) panel.EmailConfirm!.text = panel.Email!.text;
                // Changes to the screen show only in frames drawn later, so a few steps have to
                // pass before the capture.
                for (int i = 0; i < 3; i++) host.Step();
                using var shot = host.CaptureTexture();
                Assert.True(Colours(shot) > 40, $"application page {page} is blank");
                Save(shot, dialog ? "apply_confirm" : $"apply_page{page}");
            }
            // The next screens use the same canvas, so this one is removed to keep it out of their
            // pictures.
            EngineObject.Destroy(apply);

            var greeting = Templates.Instantiate(EditGreetingView.Path, canvas);
            for (int i = 0; i < 3; i++) host.Step();
            greeting.GetComponent<EditGreetingView>()!.Greeting!.text = "Hi! Thanks for stopping by. I love travel stories, tell me yours?";
            greeting.GetComponent<EditGreetingView>()!.BeginEdit();
            for (int i = 0; i < 3; i++) host.Step();
            using (var shot = host.CaptureTexture())
            {
                Assert.True(Colours(shot) > 20, "greeting editor is blank");
                Save(shot, "greeting");
            }
            EngineObject.Destroy(greeting);

            var clip = Environment.GetEnvironmentVariable("GLINT_SHOT_CLIP");
            // The room takes its call from this singleton, so both dictionaries are filled before
            // the room is created.
            LiveRoomManager.Instance.callInfo = new Glint.App.Net.JsonDictionary("""{"call_id":1,"type":1,"direction":0,"other_people":{"id":2,"nickname":"Jude"}}""");
            // Serializing the clip quotes and escapes it, so a path with backslashes still gives
            // valid JSON. Without a clip the video is "".
            LiveRoomManager.Instance.channelInfo = new Glint.App.Net.JsonDictionary(
                "{\"show_type\":2,\"video\":" + System.Text.Json.JsonSerializer.Serialize(clip ?? "") + ",\"profile\":{\"nickname\":\"Jude\"}}");
            var room = Templates.Instantiate(VirtualLiveController.Path, canvas);
            var c = room.GetComponent<VirtualLiveController>()!;
            // Measured in real time and not in steps: 4 seconds when a clip has to load and play,
            // 0.3 when there is none.
            var until = DateTime.UtcNow.AddSeconds(clip is null ? 0.3 : 4);
            while (DateTime.UtcNow < until) { host.Step(); Thread.Sleep(10); }
            using (var shot = host.CaptureTexture())
            {
                Assert.True(Colours(shot) > 20, "virtual live room is blank");
                Save(shot, "virtual_live");
            }
            EngineObject.Destroy(room);
            LiveRoomManager.Instance.Clear();
        }
        finally
        {
            // Runs even when an assertion fails, because the window is shared with other tests in
            // the collection and must not keep this canvas.
            EngineObject.Destroy(canvas.gameObject);
            host.Step();
        }
    }
}
