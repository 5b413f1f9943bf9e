/*
 * Tests when the app asks for a review, using stored records and a clock the test can move.
 * ShouldPrompt reads the AppReview record, RecordOpened and RecordConfirmed write it, and
 * CountHallEntry counts visits to the hall. Each test makes its own AppHarness, whose clock
 * decides what counts as today.
 */
using Glint.App.Tests.Core;

namespace Glint.App.Tests.Session;

[Collection(AppHostCollection.Name)]
public class AppReviewRuleTests
{
    // The harness's clock stands at 2024-09-20 15:00 UTC.
    private static readonly long Now = AppHarness.DefaultOrigin.ToUnixTimeMilliseconds();

    /// <summary>
    /// Columns are the stored text, anchor, and whether to prompt. One hour before 15:00 is the
    /// same day, so no prompt; 16 hours before is 23:00 the day before, which prompts although 24
    /// hours have not passed. Unreadable records count as none.
    /// </summary>
    public static TheoryData<string?, bool, bool> Cases => new()
    {
        { null, false, true },
        { null, true, false },
        { $"{{\"finished\":true,\"time\":{Now - 10 * 86400000L}}}", false, false },
        { $"{{\"time\":{Now - 3600000},\"finished\":false}}", false, false },
        { $"{{\"time\":{Now - 16 * 3600000},\"finished\":false}}", false, true },
        { "{\"finished\":\"maybe\"}", false, true },
        { "not json", false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_prompt_opens_at_most_once_a_calendar_day_until_confirmed_and_never_for_anchors(string? stored, bool anchor, bool prompt)
    {
        using var h = new AppHarness();
        // Written as raw text, so a row can hold something that is not JSON. Null leaves the key
        // unset.
        if (stored is not null) Glint.Engine.PlayerPrefs.SetString(nameof(UserPrefsItem.AppReview), stored);
        Assert.Equal(prompt, AppReviewRule.ShouldPrompt(anchor));
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(3, false)]
    public void Opening_writes_today_and_confirming_with_more_than_3_stars_finishes(int stars, bool finished)
    {
        using var h = new AppHarness();
        AppReviewRule.RecordOpened();
        Assert.False(AppReviewRule.ShouldPrompt(false));
        // Moves the clock to the next day without running any frames.
        h.Clock.Origin += TimeSpan.FromDays(1);
        Assert.True(AppReviewRule.ShouldPrompt(false));

        Assert.Equal(finished, AppReviewRule.RecordConfirmed(stars));
        var record = UserPrefs.GetObject<JsonDictionary>(UserPrefsItem.AppReview)!;
        Assert.Equal((finished, Utlis.GetTimeStamp()), (record.GetBool("finished"), record.GetLong("time")));
        h.Clock.Origin += TimeSpan.FromDays(1);
        // With 4 stars the record is finished and a new day brings no prompt; with 3 it prompts
        // again.
        Assert.Equal(!finished, AppReviewRule.ShouldPrompt(false));
    }

    [Fact]
    public void The_hall_counts_its_entries_and_asks_from_the_second_on()
    {
        using var h = new AppHarness();
        Assert.False(AppReviewRule.CountHallEntry(isAnchor: false));
        Assert.True(AppReviewRule.CountHallEntry(isAnchor: false));
        // An anchor is not asked, but the entry still counts, hence 3 below.
        Assert.False(AppReviewRule.CountHallEntry(isAnchor: true));
        Assert.Equal(3, UserPrefs.GetInt(UserPrefsItem.LoginTimes));
    }
}
