using Glint.Engine;
using Glint.Engine.Automation;
using Glint.Engine.Backend.Raylib;
using Glint.Engine.Hosting;

namespace Glint.Bench.Lists;

/// <summary>The frame loop the probe drives: the app's window (under Xvfb when there is no display) or the headless host.</summary>
internal interface IProbeHost : IDisposable
{
    World World { get; }

    /// <summary>What runs the frames, for the report line.</summary>
    string Kind { get; }

    /// <summary>One frame. <paramref name="dt"/> is the virtual time it covers on the headless host; the window runs on the real clock.</summary>
    void Step(float dt);

    /// <summary>Textures sent to the GPU so far and textures resident there (0 without a renderer).</summary>
    int TextureUploads { get; }
    int ResidentTextures { get; }

    /// <summary>Atlas pages the renderer holds (2048 × 2048 each; 0 without a renderer).</summary>
    int AtlasPages { get; }

    byte[]? CapturePng();
}

internal sealed class WindowProbeHost : IProbeHost
{
    private readonly WindowHost _host;

    private WindowProbeHost(WindowHost host) => _host = host;

    /// <summary>The window the app opens (450 × 800). Null, with the reason, when no display answers.</summary>
    public static WindowProbeHost? Open(out string reason)
    {
        reason = "";
        // The probe's finger stands in for the mouse, as automation's does: the window's own pointer stays out.
        var driving = typeof(AutomationPointer).GetProperty(nameof(AutomationPointer.Driving))
                      ?? throw new InvalidOperationException("AutomationPointer.Driving is gone");
        driving.SetValue(null, true);
        try { return new WindowProbeHost(new WindowHost(450, 800, "Glint discover probe")); }
        catch (WindowUnavailableException e)
        {
            reason = e.Message;
            return null;
        }
    }

    public World World => _host.World;
    public string Kind => $"window {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()} on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}";
    public void Step(float dt) => _host.Step();
    public int TextureUploads => _host.Renderer.TextureUploads;
    public int ResidentTextures => _host.Renderer.ResidentTextures;
    public int AtlasPages => _host.Renderer.AtlasPages;
    public byte[]? CapturePng() => _host.CapturePng();
    public void Dispose() => _host.Dispose();
}

internal sealed class HeadlessProbeHost(string profile, string dataDir) : IProbeHost
{
    private readonly HeadlessHost _host = new(profile, dataDir);

    public World World => _host.World;
    public string Kind => "headless host (no renderer: frame CPU without drawing)";
    public void Step(float dt) => _host.Step(dt);
    public int TextureUploads => 0;
    public int ResidentTextures => 0;
    public int AtlasPages => 0;
    public byte[]? CapturePng() => null;
    public void Dispose() => _host.Dispose();
}
