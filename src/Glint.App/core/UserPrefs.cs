using System.Globalization;
using Glint.Engine;
using Glint.App.Net;

namespace Glint.App.Core;

/// <summary>The stored settings the application keeps; an item's key is its name.</summary>
public enum UserPrefsItem
{
    BranchMedia = 0,
    MarkCamera = 1,
    MarkMicrophone = 2,
    MarkNotification = 3,
    Greeting = 4,
    FirstChargeDate = 5,
    AppReview = 6,
    UserId = 7,
    NewCallTime = 8,
    LoginTimes = 9,
}

/// <summary>A typed front over the engine's stored settings: longs as decimal text, bools as 1 / 0, objects as JSON.</summary>
public static class UserPrefs
{
    private static string Key(UserPrefsItem item) => item.ToString();

    public static string GetString(UserPrefsItem item, string defaultValue = "") => PlayerPrefs.GetString(Key(item), defaultValue);
    public static void SetString(UserPrefsItem item, string value) => PlayerPrefs.SetString(Key(item), value);

    public static int GetInt(UserPrefsItem item, int defaultValue = 0) => PlayerPrefs.GetInt(Key(item), defaultValue);
    public static void SetInt(UserPrefsItem item, int value) => PlayerPrefs.SetInt(Key(item), value);

    public static float GetFloat(UserPrefsItem item, float defaultValue = 0f) => PlayerPrefs.GetFloat(Key(item), defaultValue);
    public static void SetFloat(UserPrefsItem item, float value) => PlayerPrefs.SetFloat(Key(item), value);

    /// <summary>The stored text as a 64-bit number; text that is not a number is an error (only our writers store it).</summary>
    public static long GetLong(UserPrefsItem item, long defaultValue = 0) =>
        long.Parse(PlayerPrefs.GetString(Key(item), defaultValue.ToString(CultureInfo.InvariantCulture)), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static void SetLong(UserPrefsItem item, long value) => PlayerPrefs.SetString(Key(item), value.ToString(CultureInfo.InvariantCulture));

    public static bool GetBool(UserPrefsItem item, bool defaultValue = false)
    {
        var v = PlayerPrefs.GetInt(Key(item), -1);
        return v == -1 ? defaultValue : v > 0;
    }

    public static void SetBool(UserPrefsItem item, bool value) => PlayerPrefs.SetInt(Key(item), value ? 1 : 0);

    /// <summary>The stored JSON as <typeparamref name="T"/>; none when absent or unreadable (with a log line).</summary>
    public static T? GetObject<T>(UserPrefsItem item) where T : class
    {
        var key = Key(item);
        if (!PlayerPrefs.HasKey(key)) return null;
        var text = PlayerPrefs.GetString(key, "");
        if (typeof(T) == typeof(JsonDictionary) || typeof(T) == typeof(JsonList))
        {
            try { return (T)(object)(typeof(T) == typeof(JsonList) ? new JsonList(text) : new JsonDictionary(text)); }
            catch (Exception e) when (e is Newtonsoft.Json.JsonException)
            {
                Debug.LogWarning($"stored setting {key} is unreadable and was ignored ({e.Message})");
                return null;
            }
        }
        return JsonTool.TryParseTemplate<T>(text, $"stored setting {key}");
    }

    public static void SetObject(UserPrefsItem item, object value)
    {
        var text = value switch
        {
            JsonBaseContainer c => c.Render(),
            IBackupStruct rec => JsonTool.PackTemplate(rec),
            _ => JsonTool.PackValue(value),
        };
        PlayerPrefs.SetString(Key(item), text);
    }
}
