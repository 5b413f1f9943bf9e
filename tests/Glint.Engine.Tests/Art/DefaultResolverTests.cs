using Glint.Engine.Art;
using Glint.Engine.Graphics;
using Glint.Engine.Tests.Core;

namespace Glint.Engine.Tests.Art;

/// <summary>The shared resolver reads the engine's assets folder, which is process-wide state.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DefaultResolverTests
{
    [Fact]
    public void DefaultResolverTakesPicturesFromTheEngineAssetsFolderBeforeGenerators()
    {
        string saved = Assets.Root;
        string root = Path.Combine(Path.GetTempPath(), "glint-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Icon"));
        using var log = Debug.CaptureThisThread();
        try
        {
            var red = new Texture2D(6, 6);
            red.Fill(Color.red);
            File.WriteAllBytes(Path.Combine(root, "Icon", "plus.png"), red.EncodeToPNG());
            File.WriteAllBytes(Path.Combine(root, "Icon", "minus.png"), "not a picture"u8.ToArray());
            var art = SpriteResolver.Default;
            // The engine draws no artwork of its own: a stand-in generator answers "Icon/".
            art.Register("Icon/", p => Sprite.Create(new Texture2D(2, 2), name: p));
            Assert.Equal(Assets.Root, art.AssetsRoot);

            Assets.Root = root;
            var plus = art.Resolve("Icon/plus")!;           // a file beats the built-in icon of the same path
            Assert.Equal((6, 6), (plus.texture.width, plus.texture.height));
            Assert.Equal(new Color32(255, 0, 0, 255), plus.texture.GetPixel32(3, 3));
            var minus = art.Resolve("Icon/minus")!;         // an unreadable file loses to the generator, with a warning
            Assert.NotEqual(6, minus.texture.width);
            Assert.Contains(log.AtLeast(LogLevel.Warning), l => l.Contains("minus.png"));
            Assert.NotEqual(6, art.Resolve("Icon/heart")!.texture.width); // no file: the generator draws it

            Assets.Root = saved;                            // the folder moved: nothing found under the old one stays
            Assert.NotEqual(6, art.Resolve("Icon/plus")!.texture.width);
        }
        finally
        {
            Assets.Root = saved;
            Directory.Delete(root, true);
        }
    }
}
