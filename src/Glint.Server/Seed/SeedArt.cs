using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Glint.Server.Files;
using SkiaSharp;

namespace Glint.Server.Seed;

/// <summary>Draws the seed people's faces, covers and photos on first request and keeps them in the files folder.</summary>
public sealed partial class SeedArt(FileStore files, GlintServerOptions options, ILogger<SeedArt> log)
{
    private readonly ConcurrentDictionary<string, Lazy<Task<string?>>> _inflight = new();

    [GeneratedRegex(@"^(face|cover|photo|demo)_([0-9]{1,4})(?:_([0-9]))?\.jpg$")]
    private static partial Regex NamePattern();

    public static string FaceName(int i) => $"face_{i}.jpg";
    public static string CoverName(int i) => $"cover_{i}.jpg";
    public static string PhotoName(int i, int n) => $"photo_{i}_{n}.jpg";
    public static string DemoName(int d) => $"demo_{d}.jpg";

    /// <summary>The path of the picture, drawing it first when needed; null for a name that is not ours.</summary>
    public Task<string?> GetAsync(string name)
    {
        var m = NamePattern().Match(name);
        if (!m.Success) return Task.FromResult<string?>(null);
        var index = int.Parse(m.Groups[2].Value);
        var kind = m.Groups[1].Value;
        if (kind == "demo" ? index >= Seeder.DemoAccounts.Length : index >= options.SeedHosts + options.SeedUsers)
            return Task.FromResult<string?>(null);
        // The file name is rebuilt from the parsed parts, never taken from the request.
        var n = m.Groups[3].Success ? int.Parse(m.Groups[3].Value) : -1;
        if ((kind == "photo") != (n >= 0)) return Task.FromResult<string?>(null);
        var safe = kind switch
        {
            "face" => FaceName(index), "cover" => CoverName(index), "demo" => DemoName(index), _ => PhotoName(index, n),
        };
        var path = Path.Combine(files.Root, "seed", safe);
        if (File.Exists(path)) return Task.FromResult<string?>(path);
        var lazy = _inflight.GetOrAdd(safe, key => new Lazy<Task<string?>>(() => Task.Run(async () =>
        {
            try
            {
                var p = kind == "demo" ? DemoPerson(index) : SeedPeople.Get(index, options.SeedHosts);
                var bytes = kind switch
                {
                    "face" or "demo" => DrawFace(p, 256, 256), "cover" => DrawCover(p), _ => DrawPhoto(p, n),
                };
                await FileStore.WriteAtomicAsync(path, bytes);
                return (string?)path;
            }
            catch (Exception e)
            {
                log.LogError(e, "drawing {Name} failed", safe);
                return null;
            }
            finally
            {
                _inflight.TryRemove(safe, out _);
            }
        })));
        return lazy.Value;
    }

    private static SeedPeople.Person DemoPerson(int d)
    {
        var a = Seeder.DemoAccounts[d];
        return new SeedPeople.Person(1000 + d, a.Role == 2, a.Nickname, a.Gender, 24, a.Country, "", false, false, false, false, 0, 0);
    }

    private static readonly SKColor[][] Palettes =
    [
        [new(0xFF, 0x4F, 0x8B), new(0xFF, 0x8A, 0x4C)],
        [new(0x6C, 0x63, 0xFF), new(0x2B, 0xD9, 0xA8)],
        [new(0x22, 0x1D, 0x45), new(0x6C, 0x63, 0xFF)],
        [new(0xFF, 0x8A, 0x4C), new(0xFF, 0xD1, 0x66)],
        [new(0x2B, 0xD9, 0xA8), new(0x14, 0x11, 0x2B)],
        [new(0xB0, 0x4C, 0xFF), new(0xFF, 0x4F, 0x8B)],
    ];

    private static readonly SKColor[] Skins = [new(0xF6, 0xD2, 0xB8), new(0xE0, 0xAC, 0x8A), new(0xC0, 0x8A, 0x65), new(0x8D, 0x5B, 0x3E), new(0x5E, 0x3B, 0x27)];
    private static readonly SKColor[] Hairs = [new(0x2A, 0x1B, 0x12), new(0x5A, 0x3A, 0x22), new(0xC9, 0x96, 0x4B), new(0x12, 0x10, 0x18), new(0x8E, 0x2F, 0x2F)];
    private static readonly SKColor[] Shirts = [new(0x22, 0x1D, 0x45), new(0xFF, 0xFF, 0xFF), new(0x6C, 0x63, 0xFF), new(0x2B, 0xD9, 0xA8), new(0xFF, 0x4F, 0x8B)];

    private static byte[] Encode(SKSurface surface)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 88);
        return data.ToArray();
    }

    private static void Gradient(SKCanvas c, int w, int h, SKColor a, SKColor b)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [a, b], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, w, h, paint);
    }

    /// <summary>Head and shoulders in a box of width w centred at cx with the chin at about cy.</summary>
    private static void Figure(SKCanvas c, SeedPeople.Person p, float cx, float cy, float size)
    {
        var r = new Random(p.Index * 31 + 5);
        var skin = Skins[r.Next(Skins.Length)];
        var hair = Hairs[r.Next(Hairs.Length)];
        var shirt = Shirts[r.Next(Shirts.Length)];
        using var fill = new SKPaint { IsAntialias = true };
        var head = size * 0.22f;
        if (p.Gender == 2)
        {
            fill.Color = hair; // long hair behind the head
            c.DrawRoundRect(new SKRect(cx - head * 1.15f, cy - head * 2.1f, cx + head * 1.15f, cy + head * 0.9f), head, head, fill);
        }
        fill.Color = shirt;
        c.DrawRoundRect(new SKRect(cx - size * 0.42f, cy + head * 0.55f, cx + size * 0.42f, cy + size * 0.9f), size * 0.2f, size * 0.2f, fill);
        fill.Color = skin;
        c.DrawRect(cx - head * 0.35f, cy - head * 0.2f, head * 0.7f, head * 0.9f, fill);
        c.DrawOval(cx, cy - head, head * 0.82f, head, fill);
        fill.Color = hair;
        using (var path = new SKPath())
        {
            path.AddArc(new SKRect(cx - head * 0.86f, cy - head * 2.08f, cx + head * 0.86f, cy - head * 0.3f), 180, 180);
            path.Close();
            c.DrawPath(path, fill);
        }
        fill.Color = new SKColor(0x1E, 0x16, 0x2E);
        c.DrawCircle(cx - head * 0.3f, cy - head * 0.9f, head * 0.08f, fill);
        c.DrawCircle(cx + head * 0.3f, cy - head * 0.9f, head * 0.08f, fill);
        using var smile = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = head * 0.07f, Color = new SKColor(0x9E, 0x3B, 0x4B), StrokeCap = SKStrokeCap.Round };
        c.DrawArc(new SKRect(cx - head * 0.3f, cy - head * 0.75f, cx + head * 0.3f, cy - head * 0.35f), 20, 140, false, smile);
    }

    private static void Initials(SKCanvas c, string nickname, float x, float y, float size)
    {
        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default, size * 0.55f);
        using var badge = new SKPaint { IsAntialias = true, Color = new SKColor(0x14, 0x11, 0x2B, 0xC0) };
        c.DrawCircle(x, y, size * 0.5f, badge);
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawText(SeedPeople.Initials(nickname), x, y + size * 0.2f, SKTextAlign.Center, font, text);
    }

    public static byte[] DrawFace(SeedPeople.Person p, int w, int h)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        var pal = Palettes[p.Index % Palettes.Length];
        Gradient(c, w, h, pal[0], pal[1]);
        Figure(c, p, w / 2f, h * 0.62f, w);
        Initials(c, p.Nickname, w * 0.83f, h * 0.17f, w * 0.22f);
        return Encode(surface);
    }

    public static byte[] DrawCover(SeedPeople.Person p)
    {
        const int w = 480, h = 720;
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        var pal = Palettes[(p.Index + 2) % Palettes.Length];
        Gradient(c, w, h, pal[0], pal[1]);
        var r = new Random(p.Index * 17 + 3);
        using var bubble = new SKPaint { IsAntialias = true };
        for (var i = 0; i < 7; i++)
        {
            bubble.Color = new SKColor(255, 255, 255, (byte)(20 + r.Next(40)));
            c.DrawCircle(r.Next(w), r.Next(h / 2), 20 + r.Next(70), bubble);
        }
        Figure(c, p, w / 2f, h * 0.6f, w * 1.1f);
        using var shade = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.7f), new SKPoint(0, h),
            [new SKColor(0x14, 0x11, 0x2B, 0), new SKColor(0x14, 0x11, 0x2B, 0xD0)], SKShaderTileMode.Clamp);
        using var shadePaint = new SKPaint { Shader = shade };
        c.DrawRect(0, h * 0.7f, w, h * 0.3f, shadePaint);
        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default, 40);
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawText(p.Nickname, 32, h - 48, SKTextAlign.Left, font, text);
        return Encode(surface);
    }

    public static byte[] DrawPhoto(SeedPeople.Person p, int n)
    {
        const int w = 512, h = 512;
        if (n == 0) return DrawFace(p, w, h);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        var r = new Random(p.Index * 101 + n);
        var pal = Palettes[(p.Index + n) % Palettes.Length];
        Gradient(c, w, h, pal[0], pal[1]);
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xF1, 0xC9, 0xE0) };
        c.DrawCircle(80 + r.Next(350), 80 + r.Next(120), 40 + r.Next(30), fill);
        for (var layer = 0; layer < 3; layer++)
        {
            fill.Color = new SKColor(0x14, 0x11, 0x2B, (byte)(90 + layer * 50));
            using var hills = new SKPath();
            hills.MoveTo(0, h);
            var baseY = h * (0.55f + layer * 0.13f);
            for (var x = 0; x <= w; x += 64) hills.LineTo(x, baseY - r.Next(60));
            hills.LineTo(w, h);
            hills.Close();
            c.DrawPath(hills, fill);
        }
        return Encode(surface);
    }
}
