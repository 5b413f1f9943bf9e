using System.Text.Json;
using Glint.Engine;

namespace Glint.App.Session.Welcome;

/// <summary>
/// A registration that reached the profile pages: the new account's id and session, the page and the answers so
/// far. Kept in the stored settings until the profile is sent or the registration is given up, so an app that
/// quits mid-way offers it again on the next start.
/// </summary>
internal sealed record RegistrationDraft(string Id, string Token, int Page, string Nickname, int Gender, string Age, string Region)
{
    public const string Key = "RegisterDraft";

    public void Save()
    {
        PlayerPrefs.SetString(Key, JsonSerializer.Serialize(this));
        PlayerPrefs.Save();
    }

    public static RegistrationDraft? Load()
    {
        var text = PlayerPrefs.GetString(Key, "");
        if (text.Length == 0) return null;
        try
        {
            var d = JsonSerializer.Deserialize<RegistrationDraft>(text);
            if (d is { Id.Length: > 0, Token.Length: > 0, Page: >= 1 and <= 5 }) return d;
        }
        catch (JsonException) { }
        Debug.LogWarning("the unfinished registration kept from the last run is unreadable; it was dropped");
        Clear();
        return null;
    }

    public static void Clear()
    {
        if (!PlayerPrefs.HasKey(Key)) return;
        PlayerPrefs.DeleteKey(Key);
        PlayerPrefs.Save();
    }
}
