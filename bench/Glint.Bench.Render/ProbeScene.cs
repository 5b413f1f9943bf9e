namespace Glint.Bench.Render;

/// <summary>
/// A screen the probe measures. Build it into the window's world; the probe then runs frames while nothing
/// changes. New screens (for example a discover feed) subclass this and register in <see cref="Scenes"/>.
/// </summary>
public abstract class ProbeScene
{
    public abstract string Name { get; }
    public abstract string Description { get; }

    /// <summary>Creates the screen in the window's world (the world is current).</summary>
    public abstract void Build(Glint.Engine.Backend.Raylib.WindowHost host);

    /// <summary>Whether nothing changes while measured (then no text may be rasterised and no texture uploaded).</summary>
    public virtual bool AtRest => true;

    /// <summary>Called before every measured frame; a scene that animates changes something here.</summary>
    public virtual void BeforeFrame(int frame) { }
}

public static class Scenes
{
    public static readonly List<Func<ProbeScene>> All = new()
    {
        () => new EmptyScene(),
        () => new DrawListScene(),
        () => new UiGridScene(),
        () => new GalleryProbeScene(scrolling: false),
        () => new GalleryProbeScene(scrolling: true),
    };

    public static ProbeScene? Find(string name) => All.Select(f => f()).FirstOrDefault(s => s.Name.Equals(name, StringComparison.OrdinalIgnoreCase));
}
