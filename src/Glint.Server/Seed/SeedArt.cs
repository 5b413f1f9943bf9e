/*
 * Serves generated JPEG pictures for seeded and demo accounts by file name. GetAsync checks the
 * name and index, returns the path of a file already on disk, and otherwise starts a draw that
 * concurrent callers for the same name share through _inflight. The person is rebuilt from the
 * index by SeedPeople.Get or DemoPerson, and a Draw method paints backdrop and bust on a Skia
 * surface and encodes it. Seeder stores URLs built with the same name methods, so those methods
 * and NamePattern must change together.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Glint.Server.Files;
using SkiaSharp;

namespace Glint.Server.Seed;

/// <summary>Draws the seed people's faces, covers and photos on first request and keeps them in the files folder.</summary>
public sealed partial class SeedArt(FileStore files, GlintServerOptions options, ILogger<SeedArt> log)
{
    /// <summary>
    /// Keyed by the rebuilt file name. GetOrAdd may run its factory more than once in a race, but
    /// only the stored Lazy has its Value read, so one draw starts per entry.
    /// </summary>
    private readonly ConcurrentDictionary<string, Lazy<Task<string?>>> _inflight = new();

    /// <summary>
    /// At most four ASCII digits for the index and one for the photo number, so int.Parse below can
    /// neither overflow nor meet a digit it rejects.
    /// </summary>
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
        // With 50 hosts and 100 users, face_149 passes and face_150 gives null, while demo names
        // are bounded by the account list instead.
        if (kind == "demo" ? index >= Seeder.DemoAccounts.Length : index >= options.SeedHosts + options.SeedUsers)
            return Task.FromResult<string?>(null);
        // The file name is rebuilt from the parsed parts, never taken from the request.
        var n = m.Groups[3].Success ? int.Parse(m.Groups[3].Value) : -1;
        // A photo needs its second number and the other kinds must not have one: photo_3 and
        // face_3_1 both give null.
        if ((kind == "photo") != (n >= 0)) return Task.FromResult<string?>(null);
        // Rebuilding also drops leading zeros, so face_007 and face_7 share one file and one
        // _inflight key.
        var safe = kind switch
        {
            "face" => FaceName(index), "cover" => CoverName(index), "demo" => DemoName(index), _ => PhotoName(index, n),
        };
        var path = Path.Combine(files.Root, "seed", safe);
        if (File.Exists(path)) return Task.FromResult<string?>(path);
        // The work starts at lazy.Value, after the entry is stored, so the removal at its end
        // cannot run before the add and leave a finished task behind.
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
                // After a success the File.Exists check answers later requests; after a failure
                // the waiting callers get null and a later request draws again.
                _inflight.TryRemove(safe, out _);
            }
        })));
        return lazy.Value;
    }

    private static SeedPeople.Person DemoPerson(int d)
    {
        // The index 1000 + d feeds the backdrop, so demo 2 draws with 1002 and not with the 2 of
        // seed person 2.
        var a = Seeder.DemoAccounts[d];
        return new SeedPeople.Person(1000 + d, a.Role == 2, a.Nickname, a.Gender, 24, a.Country, "", false, false, false, false, 0, 0);
    }

    private static byte[] Encode(SKSurface surface)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        // ToArray copies the JPEG into managed memory before the using blocks free the native
        // image and data.
        return data.ToArray();
    }

    private static SKSurface Surface(int w, int h) => SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));

    /// <summary>The head picture: a close portrait in the person's usual place.</summary>
    public static byte[] DrawFace(SeedPeople.Person p, int w, int h)
    {
        var look = PortraitLook.For(p);
        using var surface = Surface(w, h);
        var c = surface.Canvas;
        // The backdrop goes first because the bust is painted over it, and the rim value it
        // returns is needed by Bust.
        var rim = Backdrops.Draw(c, look.Backdrop, w, h, look.BackdropHue, p.Index);
        PortraitPainter.Bust(c, look, w / 2f, h * 0.47f, Math.Min(w, h) * 0.18f, rim);
        return Encode(surface);
    }

    /// <summary>The card cover: the same portrait with more of the place around it; cards cut its middle.</summary>
    public static byte[] DrawCover(SeedPeople.Person p)
    {
        const int w = 480, h = 720;
        var look = PortraitLook.For(p);
        using var surface = Surface(w, h);
        var c = surface.Canvas;
        var rim = Backdrops.Draw(c, look.Backdrop, w, h, look.BackdropHue, p.Index);
        PortraitPainter.Bust(c, look, w / 2f, h * 0.41f, w * 0.15f, rim);
        return Encode(surface);
    }

    /// <summary>Gallery photos: the first a portrait somewhere else, the others the person out and about.</summary>
    public static byte[] DrawPhoto(SeedPeople.Person p, int n)
    {
        const int w = 512, h = 512;
        var look = PortraitLook.For(p).WithOutfitFor(n);
        using var surface = Surface(w, h);
        var c = surface.Canvas;
        if (n == 0)
        {
            // The offset is 1 to 3, so among backdrops 0 to 3 this never repeats the one of the
            // head picture: backdrop 2 with index 5 gives (2 + 1 + 2) % 4 = 1.
            var kind = (Backdrop)(((int)look.Backdrop + 1 + p.Index % 3) % 4);
            var rim = Backdrops.Draw(c, kind, w, h, look.BackdropHue + 60, p.Index * 7 + 1);
            PortraitPainter.Bust(c, look, w / 2f, h * 0.43f, w * 0.16f, rim);
        }
        else
        {
            // Consecutive photos of a person take neighbouring scenes and opposite sides: index 3
            // gives scene 2 on the left for n = 1 and scene 3 on the right for n = 2.
            var scene = (Scene)((p.Index * 2 + n) % 5);
            var rim = Backdrops.Draw(c, scene, w, h, look.BackdropHue, p.Index * 11 + n);
            var left = (p.Index + n) % 2 == 0;
            PortraitPainter.Bust(c, look, w * (left ? 0.38f : 0.62f), h * 0.48f, w * 0.105f, rim);
            // Drawn after the bust so that it can lie in front of the person; the vignette comes
            // last and covers both.
            Backdrops.Foreground(c, scene, w, h, p.Index + n);
            Backdrops.Vignette(c, w, h, 70);
        }
        return Encode(surface);
    }
}
