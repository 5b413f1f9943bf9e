using System.Net.Http.Json;
using System.Text.Json;
using Glint.EndToEnd.Tests.Harness;
using Xunit.Abstractions;

namespace Glint.EndToEnd.Tests;

[Collection(EndToEndCollection.Name)]
public sealed class CallTests(ITestOutputHelper output)
{
    // The fixed blocks of the synthetic camera's frame-code strip: white, black, red, green, blue.
    private static readonly (byte R, byte G, byte B)[] Pattern = { (255, 255, 255), (0, 0, 0), (230, 30, 30), (30, 200, 30), (30, 30, 230) };

    [WindowedFact]
    public async Task Two_apps_on_the_relay_each_show_the_other_camera()
    {
        await using var run = new GlintRun(output);
        var server = await run.StartServerAsync(new Dictionary<string, string?> { ["Rtc__DevTokens"] = "true" });
        using var http = new HttpClient();
        async Task<string> Token(uint uid)
        {
            var r = await http.PostAsJsonAsync(new Uri(server.Url, "/rtc/dev-token"), new { app_id = "d132df3c9f203c8f08feea34c76ff8d1", channel = "e2e-call", uid });
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            return doc.RootElement.GetProperty("data").GetProperty("token").GetString()!;
        }
        var (a, b) = await Both(
            run.StartAppAsync("call-a", headless: false, "--join-channel", $"e2e-call:1:{await Token(1)}"),
            run.StartAppAsync("call-b", headless: true, "--join-channel", $"e2e-call:2:{await Token(2)}"));

        // Each side reads the other's frame code back from the texture its display element shows.
        await a.WaitAsync("ProbeStatus", text: "Remote 2: 640x480, frame code read", timeoutSeconds: 25);
        await b.WaitAsync("ProbeStatus", text: "Remote 1: 640x480, frame code read", timeoutSeconds: 15);

        // And the window draws it: the strip's fixed blocks are where the picture puts them.
        var picture = (await a.NodeAsync((await a.FindAsync("Picture")).First(p => p.Contains("RemoteVideo", StringComparison.Ordinal))))["rect"]!;
        float px = picture["x"]!.GetValue<float>(), py = picture["y"]!.GetValue<float>(), pw = picture["w"]!.GetValue<float>(), ph = picture["h"]!.GetValue<float>();
        var shot = Screenshot.Decode(await a.ScreenshotAsync(Path.Combine(run.Root, "call-a.png")));
        const int w = 640, h = 480, block = 16; // the strip at the picture's own size: blocks of 16 at the top right
        for (int i = 0; i < Pattern.Length; i++)
        {
            float bx = w - (21 - i) * block - block / 2 + block / 2f, by = block / 2 + block / 2f;
            var got = shot.CanvasPixel(px + bx / w * pw, py + by / h * ph);
            Assert.True(Screenshot.Distance(got, Pattern[i]) < 70, $"block {i} of the remote picture is {got}, not {Pattern[i]}");
        }
        // The own camera shows in the small picture too.
        var local = (await a.NodeAsync((await a.FindAsync("Picture")).First(p => p.Contains("LocalVideo", StringComparison.Ordinal))))["rect"]!;
        var mid = shot.CanvasPixel(local["x"]!.GetValue<float>() + local["w"]!.GetValue<float>() / 2, local["y"]!.GetValue<float>() + local["h"]!.GetValue<float>() / 2);
        Assert.True(Screenshot.Distance(mid, (0x14, 0x11, 0x2B)) > 20, $"the own picture is the background colour {mid}");

        // One side leaves: the other is told.
        await b.QuitAsync();
        await a.WaitAsync("ProbeStatus", text: "Remote 2 left", timeoutSeconds: 10);
    }

    private static async Task<(GlintApp, GlintApp)> Both(Task<GlintApp> a, Task<GlintApp> b)
    {
        await Task.WhenAll(a, b);
        return (await a, await b);
    }
}
