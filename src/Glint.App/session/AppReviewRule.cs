using Glint.Engine;
using Glint.App.Core;
using Glint.App.Net;

namespace Glint.App.Session;

/// <summary>
/// When to ask for a rating, and what the prompt records: at most once a calendar day, never again once the
/// user has confirmed it, never for anchors.
/// </summary>
public static class AppReviewRule
{
    /// <summary>Counts one more entry to the main hall; true from the second on for users who are not anchors.</summary>
    public static bool CountHallEntry(bool isAnchor)
    {
        var times = UserPrefs.GetInt(UserPrefsItem.LoginTimes) + 1;
        UserPrefs.SetInt(UserPrefsItem.LoginTimes, times);
        return times > 1 && !isAnchor;
    }

    /// <summary>Whether "Review" should open the prompt now.</summary>
    public static bool ShouldPrompt(bool isAnchor)
    {
        if (isAnchor) return false;
        var record = UserPrefs.GetObject<JsonDictionary>(UserPrefsItem.AppReview);
        if (record is null) return true;
        try
        {
            if (record.IsContain("finished") && record.GetBool("finished")) return false;
            if (record.IsContain("time") && IsToday(record.GetLong("time"))) return false;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            Debug.LogWarning($"stored setting {UserPrefsItem.AppReview} is unreadable and was ignored ({e.Message})");
        }
        return true;
    }

    private static bool IsToday(long millis)
    {
        var stored = Utlis.GetDateTime(millis * TimeSpan.TicksPerMillisecond);
        var now = Utlis.GetDateTime(Utlis.GetTimeStamp() * TimeSpan.TicksPerMillisecond);
        return stored.Date == now.Date;
    }

    /// <summary>The prompt opened: asked today, not finished.</summary>
    public static void RecordOpened() =>
        UserPrefs.SetObject(UserPrefsItem.AppReview, new Dictionary<string, object> { ["time"] = Utlis.GetTimeStamp(), ["finished"] = false });

    /// <summary>The prompt confirmed with <paramref name="stars"/>; more than 3 counts as finished (and is returned).</summary>
    public static bool RecordConfirmed(int stars)
    {
        var finished = stars > 3;
        UserPrefs.SetObject(UserPrefsItem.AppReview, new Dictionary<string, object> { ["finished"] = finished, ["time"] = Utlis.GetTimeStamp() });
        return finished;
    }
}
