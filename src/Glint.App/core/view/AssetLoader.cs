using Glint.Engine;
using Glint.Engine.Art;
using Glint.App.Widgets.Art;
using Glint.Engine.Graphics;
using Glint.Engine.Rendering;

namespace Glint.App.Core;

/// <summary>
/// Resources by path (templates, sprites, textures, sounds, materials, texts) and pictures bound to image
/// controls through the file cache (AssetLoader.Pictures.cs).
/// </summary>
public static partial class AssetLoader
{
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg", ".webp" };

    // Sprites by path need the app's artwork, even in a tool that never installed the modules.
    static AssetLoader() => BuiltInArt.RegisterDefault();

    public static Template? LoadPrefab(string path) => Templates.Get(path) ?? Templates.Get("Prefabs/" + path);

    /// <summary>A picture file under "UI/" in the assets, else the art kit's drawing of the same path ("Icon/close").</summary>
    public static Sprite? LoadSprite(string path) =>
        SpriteResolver.Default.Resolve("UI/" + path) ?? SpriteResolver.Default.Resolve(path);

    public static Texture2D? LoadTexuture(string path)
    {
        var bytes = Assets.LoadBytes("Textures/" + path, PictureExtensions);
        if (bytes is not null && Texture2D.FromBytes(bytes, path) is { } tex) return tex;
        return SpriteResolver.Default.Resolve(path)?.texture;
    }

    public static Material? LoadMaterial(string path) => Material.Find(path);

    public static string? LoadText(string path) => Assets.LoadText(path);
}
