/*
 * Checks UserPrefs, the typed layer over PlayerPrefs, where the name of the item is the key.
 * Booleans are stored as ints, longs as decimal text and objects as JSON text. The tests write
 * through UserPrefs, read some entries raw to fix the stored form, and then read them back, in one
 * case after a reload. Absent or unreadable entries give a default or null instead of an
 * exception.
 */
using Glint.Engine;

namespace Glint.App.Tests.Core;

[Collection(AppHostCollection.Name)]
public class UserPrefsTests
{
    /// <summary>
    /// A record with one field of each shape that must survive storage: a number, a flag, nested
    /// JSON and a list.
    /// </summary>
    public sealed class ReviewState : IBackupStruct
    {
        public long time;
        public bool finished;
        public JsonDictionary? extra;
        public List<string> tags = new();
    }

    [Fact]
    public void Fresh_install_reads_the_defaults()
    {
        using var h = new AppHarness();
        Assert.True(UserPrefs.GetBool(UserPrefsItem.MarkCamera, true));
        Assert.Equal(0, UserPrefs.GetLong(UserPrefsItem.NewCallTime, 0));
        // Too large for an int, so the value would be damaged if it passed through 32 bits on the
        // way.
        Assert.Equal(1234567890123, UserPrefs.GetLong(UserPrefsItem.FirstChargeDate, 1234567890123));
        // Objects take no default argument; an absent one reads as null and the caller has to
        // check.
        Assert.Null(UserPrefs.GetObject<JsonDictionary>(UserPrefsItem.AppReview));
        Assert.Equal("organic", UserPrefs.GetString(UserPrefsItem.BranchMedia, "organic"));
        Assert.Equal(0, UserPrefs.GetInt(UserPrefsItem.LoginTimes));
    }

    [Fact]
    public void Values_are_stored_under_the_item_name_in_their_kind_and_survive_a_new_run()
    {
        using var h = new AppHarness();
        UserPrefs.SetBool(UserPrefsItem.MarkCamera, false);
        // The sum gives 1726842600000, which is the exact text expected in the store below.
        UserPrefs.SetLong(UserPrefsItem.FirstChargeDate, 1726844400000 - 1800000);
        UserPrefs.SetInt(UserPrefsItem.LoginTimes, 3);
        UserPrefs.SetString(UserPrefsItem.Greeting, "Hi there");
        UserPrefs.SetObject(UserPrefsItem.AppReview, new Dictionary<string, object> { ["time"] = 1726844400000L, ["finished"] = true });
        // The fallback of -1 tells a stored false, which is 0, from a key that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt("MarkCamera", -1));
        Assert.Equal("1726842600000", PlayerPrefs.GetString("FirstChargeDate"));
        Assert.Equal("{\"time\":1726844400000,\"finished\":true}", PlayerPrefs.GetString("AppReview"));

        h.Host.Step(); // written at the end of the frame
        // Reads the store anew, so the checks below pass only if the step before it has written
        // the values.
        PlayerPrefs.Reload();
        Assert.False(UserPrefs.GetBool(UserPrefsItem.MarkCamera, true));
        Assert.Equal(1726842600000, UserPrefs.GetLong(UserPrefsItem.FirstChargeDate));
        Assert.Equal(3, UserPrefs.GetInt(UserPrefsItem.LoginTimes));
        Assert.Equal("Hi there", UserPrefs.GetString(UserPrefsItem.Greeting));
        var review = UserPrefs.GetObject<JsonDictionary>(UserPrefsItem.AppReview)!;
        Assert.Equal(1726844400000, review.GetLong("time"));
        Assert.True(review.GetBool("finished"));
    }

    [Fact]
    public void Records_round_trip_and_unreadable_text_reads_as_none_with_a_log_line()
    {
        using var h = new AppHarness();
        // The braces after tags call Add on the list made by the field initializer, so that
        // initializer is needed.
        var state = new ReviewState { time = 42, finished = true, extra = new JsonDictionary("{\"k\":[1,2]}"), tags = { "a", "b" } };
        UserPrefs.SetObject(UserPrefsItem.AppReview, state);
        var back = UserPrefs.GetObject<ReviewState>(UserPrefsItem.AppReview)!;
        Assert.Equal((42L, true, "a,b"), (back.time, back.finished, string.Join(",", back.tags)));
        // Shows that the nested JSON came back as structure and not as a piece of text.
        Assert.Equal(2, back.extra!.GetList("k").Count());

        // Bypasses UserPrefs to plant JSON that is cut off. Reading it as a record or as a
        // dictionary gives null, so a caller sees the same as for an item never set, and only the
        // log tells them apart.
        PlayerPrefs.SetString("AppReview", "{\"time\": 4");
        Assert.Null(UserPrefs.GetObject<ReviewState>(UserPrefsItem.AppReview));
        Assert.Null(UserPrefs.GetObject<JsonDictionary>(UserPrefsItem.AppReview));
        Assert.True(h.LogHas("stored setting AppReview is unreadable"));
    }
}
