using Glint.App.Core;

namespace Glint.App.Social.Detail;

/// <summary>
/// The flag picture of a profile's country. Profiles carry the country's name (the choices of
/// <see cref="AppConfig.Countries"/>); the flag pictures are drawn by two-letter code, so known names go
/// through their code and anything else is used as it stands.
/// </summary>
internal static class CountryFlag
{
    private static readonly Dictionary<string, string> Codes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["United States"] = "US", ["Canada"] = "CA", ["United Kingdom"] = "GB", ["Australia"] = "AU", ["Italy"] = "IT",
        ["Germany"] = "DE", ["France"] = "FR", ["Russia"] = "RU", ["India"] = "IN", ["Morocco"] = "MA", ["Brazil"] = "BR",
    };

    public static string SpriteOf(string country) =>
        "Flag/" + (Codes.TryGetValue(country ?? "", out var code) ? code : country ?? "");
}
