/*
 * Derives a person's whole drawn appearance from a few numbers, so that nothing has to be stored
 * to get the same face again. For combines two sources: arithmetic on the index spreads skin and
 * hair style across neighbours, and a Random seeded from the index settles the rest. MakeOutfit
 * dresses the result, and WithOutfitFor later swaps the clothes using a separate seed. The
 * palettes and enums are picked by position, so their order is part of the logic, as is the order
 * in which random numbers are drawn.
 */
using SkiaSharp;

namespace Glint.Server.Seed;

public enum HairStyle
{
    Buzz, SidePart, Quiff, CurlyTop, Afro, Undercut, Bald, TopKnot, Messy,
    LongStraight, LongWavy, Bob, Ponytail, Bun, Pixie, Braids, Bangs, CurlyLong, SideSwept,
}

public enum Clothes { Tee, Shirt, Hoodie, Turtleneck, VNeck, Blazer, Strap }
public enum Pattern { Plain, Stripes, Dots, Check, Pinstripe }
/// <summary>
/// Picked by casting 1 plus a random number, so None must stay at 0. Men draw only from the first
/// two kinds after it, which keeps CatEye for women.
/// </summary>
public enum GlassesKind { None, Round, Square, CatEye }
/// <summary>
/// Stud has to stay at 1: men who wear an earring get 1 + r.Next(1), which is always 1.
/// </summary>
public enum EarringKind { None, Stud, Hoop, Drop }
public enum HatKind { None, Beanie, Cap, Beret }
public enum FacialHair { None, Stubble, Beard, Moustache, Goatee }
/// <summary>
/// Cast from a remainder of 4, so a fifth member would not be chosen until that divisor changes
/// too.
/// </summary>
public enum Backdrop { Room, Street, Bokeh, Gradient }

public sealed record Outfit(Clothes Kind, SKColor Color, Pattern Pattern, SKColor PatternColor, SKColor Inner);

/// <summary>Everything that makes one seed person look like themselves; drawn the same in every picture of them.</summary>
public sealed record PortraitLook(
    int Seed, bool Female, SKColor Skin, HairStyle Hair, SKColor HairColor, SKColor EyeColor,
    float JawWidth, float ChinLength, float FaceLength, float EyeSize, float BrowArch, float BrowThickness,
    float NoseWidth, float NoseLength, float MouthWidth, float LipFullness, SKColor LipColor, bool OpenSmile,
    float EyeTilt, bool Freckles, FacialHair Facial,
    GlassesKind Glasses, SKColor GlassesColor, EarringKind Earrings, SKColor MetalColor, HatKind Hat, SKColor HatColor,
    bool Headphones, SKColor HeadphoneColor, Outfit Outfit, Backdrop Backdrop, int BackdropHue, int LightSide)
{
    /// <summary>
    /// Ordered light to dark. Positions 5 and up count as dark skin in For, which steers hair, eye
    /// and feature choices, so inserting a tone moves that boundary.
    /// </summary>
    public static readonly SKColor[] Skins =
    [
        new(0xFB, 0xDD, 0xC8), new(0xF1, 0xC6, 0xA4), new(0xE4, 0xB0, 0x88), new(0xD0, 0x99, 0x70), new(0xB7, 0x7D, 0x57),
        new(0x9A, 0x63, 0x42), new(0x7A, 0x4B, 0x31), new(0x5A, 0x37, 0x25),
    ];

    /// <summary>
    /// Positions carry meaning: 0–7 are the natural shades, 8–9 the dyed ones and 10 the grey. For
    /// uses these numbers directly, so append or reorder only together with its switch.
    /// </summary>
    public static readonly SKColor[] HairColors =
    [
        new(0x1C, 0x14, 0x10), new(0x3B, 0x25, 0x18), new(0x5E, 0x3A, 0x22), new(0x8A, 0x58, 0x32), new(0xC8, 0x97, 0x55),
        new(0xE3, 0xC4, 0x86), new(0x9C, 0x3B, 0x24), new(0x2A, 0x2A, 0x33), new(0x7C, 0x5C, 0xC8), new(0xE0, 0x6F, 0x9A),
        new(0xB9, 0xB4, 0xB0),
    ];

    /// <summary>
    /// The first two browns are the only ones used with dark skin.
    /// </summary>
    private static readonly SKColor[] Eyes =
    [
        new(0x4A, 0x2E, 0x1B), new(0x6B, 0x43, 0x22), new(0x2F, 0x5E, 0x8C), new(0x4E, 0x7A, 0x4A), new(0x7A, 0x6A, 0x3A),
        new(0x3A, 0x2A, 0x22), new(0x5B, 0x7E, 0x9A),
    ];

    private static readonly SKColor[] Lipsticks =
    [
        new(0xC2, 0x3B, 0x5A), new(0x9E, 0x2A, 0x4A), new(0xE0, 0x6A, 0x5A), new(0xB8, 0x6A, 0x6A), new(0xD4, 0x4C, 0x6E),
    ];

    /// <summary>
    /// Entry 0 is the off-white favoured for inner layers, and entries 1–4 are dark enough to show
    /// as a pattern on light cloth. MakeOutfit depends on both.
    /// </summary>
    public static readonly SKColor[] ClothColors =
    [
        new(0xF4, 0xF1, 0xEA), new(0x26, 0x26, 0x30), new(0x3D, 0x5A, 0x9E), new(0x2B, 0x8C, 0x7A), new(0xC9, 0x4B, 0x5B),
        new(0xE8, 0xA5, 0x3A), new(0x6C, 0x63, 0xFF), new(0x8E, 0x9A, 0x6A), new(0xD9, 0x8C, 0xB0), new(0x5A, 0x3E, 0x2E),
        new(0x9A, 0xC4, 0xE8), new(0x7A, 0x2E, 0x4A),
    ];

    /// <summary>
    /// LongWavy fills two of the twelve slots and so comes up twice as often. Keep the length free
    /// of a factor 5, or the step of 5 in For will skip styles.
    /// </summary>
    private static readonly HairStyle[] FemaleStyles =
    [
        HairStyle.LongStraight, HairStyle.LongWavy, HairStyle.Bob, HairStyle.Ponytail, HairStyle.Bun, HairStyle.Pixie,
        HairStyle.Braids, HairStyle.Bangs, HairStyle.CurlyLong, HairStyle.SideSwept, HairStyle.Afro, HairStyle.LongWavy,
    ];

    private static readonly HairStyle[] MaleStyles =
    [
        HairStyle.Buzz, HairStyle.SidePart, HairStyle.Quiff, HairStyle.CurlyTop, HairStyle.Afro, HairStyle.Undercut,
        HairStyle.Bald, HairStyle.TopKnot, HairStyle.Messy, HairStyle.SidePart, HairStyle.Quiff, HairStyle.LongStraight,
    ];

    /// <summary>
    /// Only gender 2 selects the female ranges; any other value takes the male ones.
    /// </summary>
    public static PortraitLook For(SeedPeople.Person p) => For(p.Index, p.Gender == 2, p.Age);

    /// <summary>Neighbouring indexes step through skin, hair and backdrop so that a page of cards never repeats a look.</summary>
    public static PortraitLook For(int index, bool female, int age)
    {
        // Every draw below shares this sequence, so adding, removing or moving one changes the
        // later features of existing people. Some draws are conditional, so gender and age shift
        // the sequence as well.
        var r = new Random(index * 7349 + 17);
        // A step of 3 visits all eight tones before repeating: indexes 0, 1, 2, 3 give 0, 3, 6, 1.
        // The index / 40 term shifts the cycle, so index 40 gives 121 % 8 = 1 instead of 0. The
        // index must not be negative, as the remainder would be too.
        var skin = Skins[(index * 3 + index / 40) % Skins.Length];
        var styles = female ? FemaleStyles : MaleStyles;
        // Same idea over twelve styles: index 12 gives 61 % 12 = 1, where index 0 gave 0.
        var hair = styles[(index * 5 + index / 12) % styles.Length];
        var darkSkin = Array.IndexOf(Skins, skin) >= 5;
        // Natural colours most of the time, a dyed one now and then; grey only for the older ones.
        int hairIdx = r.Next(100) switch
        {
            < 8 => 8 + r.Next(2),
            _ when age >= 40 && r.Next(3) == 0 => 10,
            _ => darkSkin ? r.Next(3) : (index * 7 + r.Next(3)) % 8,
        };
        var hairColor = HairColors[hairIdx];
        var eye = darkSkin ? Eyes[r.Next(2)] : Eyes[r.Next(Eyes.Length)];
        var lip = female && r.Next(100) < 60
            ? Lipsticks[r.Next(Lipsticks.Length)]
            : Mix(skin, new SKColor(0xB0, 0x50, 0x58), female ? 0.45f : 0.32f);

        var glasses = r.Next(100) < 28 ? (GlassesKind)(1 + r.Next(female ? 3 : 2)) : GlassesKind.None;
        var earrings = r.Next(100) < (female ? 70 : 12) ? (EarringKind)(1 + r.Next(female ? 3 : 1)) : EarringKind.None;
        var hat = HatKind.None;
        // These styles rise where a hat would sit, so they go without one. Headphones below also
        // require a bare head, but allow a Quiff.
        if (hair is not (HairStyle.Afro or HairStyle.TopKnot or HairStyle.Bun or HairStyle.Quiff) && r.Next(100) < 16)
            hat = (HatKind)(1 + r.Next(3));
        var headphones = hat == HatKind.None && hair is not (HairStyle.Afro or HairStyle.Bun or HairStyle.TopKnot) && r.Next(100) < 12;
        var facial = FacialHair.None;
        if (!female)
        {
            facial = r.Next(100) switch { < 18 => FacialHair.Stubble, < 34 => FacialHair.Beard, < 42 => FacialHair.Moustache, < 50 => FacialHair.Goatee, _ => FacialHair.None };
            // Bald men who drew no facial hair get a beard, raising their share of beards from 16
            // to 66 in 100.
            if (hair == HairStyle.Bald && facial == FacialHair.None) facial = FacialHair.Beard;
        }

        var kinds = female
            ? new[] { Clothes.Tee, Clothes.Shirt, Clothes.Hoodie, Clothes.Turtleneck, Clothes.VNeck, Clothes.Blazer, Clothes.Strap }
            : new[] { Clothes.Tee, Clothes.Shirt, Clothes.Hoodie, Clothes.Turtleneck, Clothes.VNeck, Clothes.Blazer };
        var outfit = MakeOutfit(r, kinds[(index * 3 + r.Next(kinds.Length)) % kinds.Length]);

        // Arguments are evaluated as written, so their order here is also the order of the draws.
        return new PortraitLook(index, female, skin, hair, hairColor, eye,
            JawWidth: female ? 0.80f + 0.12f * r.NextSingle() : 0.92f + 0.14f * r.NextSingle(),
            ChinLength: female ? 0.02f + 0.08f * r.NextSingle() : 0.06f + 0.1f * r.NextSingle(),
            FaceLength: 0.95f + 0.12f * r.NextSingle(),
            EyeSize: (female ? 1.06f : 0.94f) + 0.12f * r.NextSingle(),
            BrowArch: female ? 0.6f + 0.4f * r.NextSingle() : 0.1f + 0.4f * r.NextSingle(),
            BrowThickness: female ? 0.6f + 0.3f * r.NextSingle() : 0.9f + 0.5f * r.NextSingle(),
            NoseWidth: 0.85f + 0.35f * r.NextSingle() + (darkSkin ? 0.12f : 0f),
            NoseLength: 0.9f + 0.2f * r.NextSingle(),
            MouthWidth: 0.9f + 0.2f * r.NextSingle(),
            LipFullness: (female ? 1.1f : 0.8f) + 0.3f * r.NextSingle() + (darkSkin ? 0.15f : 0f),
            LipColor: lip, OpenSmile: r.Next(100) < 35,
            EyeTilt: -0.02f + 0.06f * r.NextSingle(), Freckles: !darkSkin && r.Next(100) < 14, Facial: facial,
            Glasses: glasses, GlassesColor: r.Next(3) switch { 0 => new SKColor(0x1A, 0x16, 0x18), 1 => new SKColor(0x8A, 0x4E, 0x2A), _ => new SKColor(0xC8, 0xA0, 0x5A) },
            Earrings: earrings, MetalColor: r.Next(2) == 0 ? new SKColor(0xE8, 0xC3, 0x5E) : new SKColor(0xD8, 0xDC, 0xE4),
            Hat: hat, HatColor: ClothColors[r.Next(ClothColors.Length)],
            Headphones: headphones, HeadphoneColor: r.Next(2) == 0 ? new SKColor(0x22, 0x22, 0x2A) : ClothColors[r.Next(ClothColors.Length)],
            Outfit: outfit, Backdrop: (Backdrop)((index + r.Next(2)) % 4), BackdropHue: r.Next(360), LightSide: r.Next(2) == 0 ? -1 : 1);
    }

    private static Outfit MakeOutfit(Random r, Clothes kind)
    {
        var color = ClothColors[r.Next(ClothColors.Length)];
        var pattern = r.Next(100) switch { < 55 => Pattern.Plain, < 70 => Pattern.Stripes, < 80 => Pattern.Dots, < 92 => Pattern.Check, _ => Pattern.Pinstripe };
        // Light cloth gets a dark pattern and other cloth a paler tint of itself, so the pattern
        // stays visible. For example, 0xE8A53A has a luma of about 0.68 and counts as light.
        var light = Luma(color) > 0.6f;
        var patternColor = light ? ClothColors[1 + r.Next(4)] : Lighten(color, 0.45f);
        var inner = ClothColors[r.Next(2) == 0 ? 0 : r.Next(ClothColors.Length)];
        return new Outfit(kind, color, pattern, patternColor, inner);
    }

    /// <summary>Another outfit for a photo taken on another day: the person stays, the clothes change.</summary>
    public PortraitLook WithOutfitFor(int photo)
    {
        // Photo 0 keeps the outfit from For. Call this on that base look, because headphones
        // dropped for one photo cannot come back in a look derived from it.
        if (photo == 0) return this;
        var r = new Random(Seed * 131 + photo * 17);
        var kinds = Female
            ? new[] { Clothes.Tee, Clothes.Shirt, Clothes.Hoodie, Clothes.VNeck, Clothes.Blazer, Clothes.Strap }
            : new[] { Clothes.Tee, Clothes.Shirt, Clothes.Hoodie, Clothes.VNeck, Clothes.Blazer };
        return this with { Outfit = MakeOutfit(r, kinds[r.Next(kinds.Length)]), Headphones = Headphones && photo == 2 };
    }

    /// <summary>
    /// Moves each channel, alpha included, from a at t = 0 to b at t = 1, dropping fractions: 38
    /// towards 255 at 0.45 is 135.65, stored as 135. Keep t within 0 to 1 so that results fit a
    /// byte.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White, t);
    public static SKColor Darken(SKColor c, float t) => Mix(c, new SKColor(0x10, 0x08, 0x10), t);
    /// <summary>
    /// Weighted brightness from 0 for black to 1 for white; alpha is ignored.
    /// </summary>
    public static float Luma(SKColor c) => (0.299f * c.Red + 0.587f * c.Green + 0.114f * c.Blue) / 255f;
}
