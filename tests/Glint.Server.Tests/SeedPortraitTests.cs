/*
 * Checks the drawn people of the seed data, with no server involved. SeedPeople.Get gives a person
 * by index, PortraitLook.For derives the look from that person, and SeedArt turns a person into
 * encoded picture bytes. The tests compare looks across all people, then one person's look across
 * photos, and last the decoded pixels.
 */
using Glint.Server.Seed;
using SkiaSharp;

namespace Glint.Server.Tests;

public sealed class SeedPortraitTests
{
    private const int Hosts = 40, Users = 150;

    /// <summary>
    /// The traits that tell two people apart here. Backdrop is left out, so two looks that differ
    /// only in that count as twins.
    /// </summary>
    private static (bool, HairStyle, SKColor, SKColor, GlassesKind, HatKind, bool, FacialHair, Clothes, SKColor) Key(PortraitLook l) =>
        (l.Female, l.Hair, l.HairColor, l.Skin, l.Glasses, l.Hat, l.Headphones, l.Facial, l.Outfit.Kind, l.Outfit.Color);

    [Fact]
    public void Every_seeded_person_has_a_look_of_their_own_and_a_page_of_cards_mixes_them()
    {
        var looks = Enumerable.Range(0, Hosts + Users).Select(i => PortraitLook.For(SeedPeople.Get(i, Hosts))).ToList();
        var twins = looks.GroupBy(Key).Where(g => g.Count() > 1).Select(g => string.Join(",", g.Select(l => l.Seed))).ToList();
        Assert.True(twins.Count == 0, "people drawn alike: " + string.Join("; ", twins));

        // A page of ten hosts never shows the same cut on the same skin twice.
        for (var start = 0; start + 10 <= Hosts; start++)
        {
            // Each run of ten neighbours is checked, with start going from 0 to 30, not just the
            // pages at 0, 10, 20 and 30.
            var page = looks.Skip(start).Take(10).Select(l => (l.Hair, l.Skin)).ToList();
            Assert.Equal(page.Count, page.Distinct().Count());
        }
        Assert.True(looks.Select(l => l.Hair).Distinct().Count() >= 12);
        Assert.True(looks.Select(l => l.Skin).Distinct().Count() >= 6);
        Assert.All(Enum.GetValues<Backdrop>(), b => Assert.Contains(looks, l => l.Backdrop == b));
    }

    [Fact]
    public void The_same_person_keeps_face_and_hair_in_every_photo_and_only_changes_clothes()
    {
        var look = PortraitLook.For(SeedPeople.Get(5, Hosts));
        for (var n = 1; n < 3; n++)
        {
            var photo = look.WithOutfitFor(n);
            // Copies the photo's outfit and headphones into the base look, so anything else that
            // WithOutfitFor changed makes the two unequal.
            Assert.Equal(look with { Outfit = photo.Outfit, Headphones = photo.Headphones }, photo);
        }
        Assert.Equal(look, PortraitLook.For(SeedPeople.Get(5, Hosts)));
    }

    [Theory]
    [InlineData("face", 256, 256)]
    [InlineData("cover", 480, 720)]
    [InlineData("photo0", 512, 512)]
    [InlineData("photo2", 512, 512)]
    public void Pictures_decode_at_their_size_and_are_not_flat(string kind, int w, int h)
    {
        var p = SeedPeople.Get(3, Hosts);
        var bytes = kind switch
        {
            "face" => SeedArt.DrawFace(p, 256, 256), "cover" => SeedArt.DrawCover(p), "photo0" => SeedArt.DrawPhoto(p, 0), _ => SeedArt.DrawPhoto(p, 2),
        };
        using var bmp = SKBitmap.Decode(bytes);
        Assert.Equal((w, h), (bmp.Width, bmp.Height));
        // Drawn with soft shading: many distinct colours, not a handful of flat fills.
        var colours = new HashSet<uint>();
        // Samples every third pixel both ways: 86 x 86 = 7396 samples for the 256 x 256 face,
        // enough to pass 2000. The shift drops the two lowest bits of blue, so colours that differ
        // only there count once.
        for (var y = 0; y < h; y += 3)
            for (var x = 0; x < w; x += 3)
                colours.Add((uint)bmp.GetPixel(x, y) >> 2);
        Assert.True(colours.Count > 2000, $"{colours.Count} colours");
    }
}
