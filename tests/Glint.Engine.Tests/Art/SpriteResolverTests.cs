/*
 * Tests how SpriteResolver chooses and keeps a sprite, with small solid textures standing for real
 * art. A file under the assets root is tried first, then the generator registered for the path,
 * and the result is cached until it is invalidated. A failing source yields null instead of an
 * exception.
 */
using Glint.Engine.Art;
using Glint.Engine.Graphics;

namespace Glint.Engine.Tests.Art;

public class SpriteResolverTests
{
    [Fact]
    public void ResolverPrefersFilesCachesAndStaysInsideTheAssetsFolder()
    {
        // A fresh GUID keeps this folder apart from those of other runs.
        string root = Path.Combine(Path.GetTempPath(), "glint-art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Icon"));
        try
        {
            var red = new Texture2D(6, 6);
            red.Fill(Color.red);
            File.WriteAllBytes(Path.Combine(root, "Icon", "plus.png"), red.EncodeToPNG());
            File.WriteAllBytes(Path.Combine(root, "Icon", "broken.png"), [1, 2, 3]);
            // A valid picture outside the root, so the null for "../glint-outside" proves a
            // refusal and not a missing file.
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "glint-outside.png"), red.EncodeToPNG());

            var resolver = new SpriteResolver(root);
            var fromFile = resolver.Resolve("Icon/plus")!;
            Assert.Equal((6, 6), (fromFile.texture.width, fromFile.texture.height));
            // Pictures loaded from a file get 100 pixels per unit.
            Assert.Equal(100f, fromFile.pixelsPerUnit);
            Assert.Same(fromFile, resolver.Resolve("/Icon/plus"));
            int loads = resolver.LoadCount;
            resolver.Resolve("Icon/plus");
            Assert.Equal(loads, resolver.LoadCount);

            Assert.Null(resolver.Resolve("Icon/broken")); // unreadable file and no such icon
            Assert.Null(resolver.Resolve("../glint-outside"));

            int calls = 0;
            resolver.Register("Hall/", p => { calls++; return Sprite.Create(red, name: p); });
            // Overlaps "Hall/"; the 2 pixel texture tells which generator answered.
            resolver.Register("Hall/special", _ => Sprite.Create(new Texture2D(2, 2)));
            Assert.Equal(6, resolver.Resolve("Hall/banner")!.texture.width);
            Assert.Equal(2, resolver.Resolve("Hall/special")!.texture.width);
            resolver.Resolve("Hall/banner");
            // The second banner request came from the cache, so the counter stayed at 1 until
            // Invalidate.
            Assert.Equal(1, calls);
            resolver.Invalidate("Hall/banner");
            resolver.Resolve("Hall/banner");
            Assert.Equal(2, calls);
        }
        finally
        {
            Directory.Delete(root, true);
            File.Delete(Path.Combine(Path.GetTempPath(), "glint-outside.png"));
        }
    }

    [Fact]
    public void AFailingGeneratorGivesAMissingSpriteAndALogLine()
    {
        using var log = Debug.CaptureThisThread();
        var resolver = new SpriteResolver();
        resolver.Register("Broken/", p => throw new NullReferenceException("no pen"));
        resolver.Register("Fine/", p => Sprite.Create(new Texture2D(2, 2), name: p));
        Assert.Null(resolver.Resolve("Broken/one"));
        Assert.NotNull(resolver.Resolve("Fine/one"));
        // Exactly one error line: the working "Fine/" generator must add none.
        var line = Assert.Single(log.AtLeast(LogLevel.Error));
        Assert.Contains("Broken/one", line);
        Assert.Contains("no pen", line);
    }
}
