/*
 * Follows the rating prompt from the hall's "Review" notification to its closing, and reads the
 * AppReview record in UserPrefs along the way. Opening writes the record with finished false and
 * the current time, confirming rewrites both values, and closing without confirming leaves it
 * untouched. OpenPrompt brings each test to the same starting point. The configuration and the
 * list of opened addresses are static, so the tests reset the first and look only at new entries
 * in the second.
 */
using Glint.App.Tests.Core;
using Glint.App.Tests.Net;
using Glint.App.Social.Hall;
using Glint.Engine;

namespace Glint.App.Tests.Settings;

/// <summary>The rate-the-app prompt the hall opens on "Review", and what it stores for the next day.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ReviewPromptTests(LiveServer live) : IClassFixture<LiveServer>
{
    private const string Page1 = "UI/Canvas/ReviewView/BG/Page1/";

    /// <summary>
    /// Reads the preferences afresh on each call, so callers can hold an earlier record and compare
    /// it with a later one.
    /// </summary>
    private static JsonDictionary? Stored() => UserPrefs.GetObject<JsonDictionary>(UserPrefsItem.AppReview);

    private static SettingsApp OpenPrompt(LiveServer live)
    {
        var app = new SettingsApp(live);
        app.EnterHall();
        // The hall may already have opened the prompt on entry, so it is notified only when the
        // view is absent.
        if (app.Ui.Find("ReviewView") is null) app.Scene.GlobalCenter.Notify("Review");
        app.Ui.WaitFor("ReviewView");
        app.Host.RunFor(0.4f);
        return app;
    }

    [Theory]
    // stars tapped (0: the five shown at opening), finished, store page opened
    [InlineData(0, true, true)]
    [InlineData(4, true, true)]
    [InlineData(3, false, false)]
    [InlineData(1, false, false)]
    public void Confirming_stores_whether_the_user_was_satisfied_and_only_they_go_to_the_store(int tap, bool finished, bool store)
    {
        AppConfig.LoadSettings(new ConfigSources { Environment = new Dictionary<string, string> { ["GLINT_STOREPAGE"] = StorePage } });
        // The finally clause resets the settings even when an assertion throws, or the store page
        // would leak into later tests.
        try { Confirm(tap, finished, store); }
        finally { AppConfig.ResetSettings(); }
    }

    private const string StorePage = "https://store.example/glint";

    private void Confirm(int tap, bool finished, bool store)
    {
        using var app = OpenPrompt(live);
        var opened = Stored()!;
        Assert.False(opened.GetBool("finished"));
        // The wide tolerance covers the time run since the prompt opened; after the confirming tap
        // nothing runs, so 100 is enough there.
        Assert.Equal(Utlis.GetTimeStamp(), opened.GetLong("time"), 1000.0);
        Assert.Contains("Review_Request", app.Tracked);
        // Without a tap all five marks stay lit. With tap = 3, marks 1 to 3 must be active and 4
        // and 5 not.
        int stars = tap == 0 ? 5 : tap;
        if (tap > 0) app.Ui.Tap(Page1 + "StarRow/Star" + tap);
        for (int i = 1; i <= 5; i++) Assert.Equal(i <= stars, app.IsActive(Page1 + $"StarRow/Star{i}/Mark"));

        // Moves the clock on, so that the time stored on confirming is strictly later than the
        // opening one.
        app.Host.RunFor(1f);
        int urls;
        // Remembers the length before the tap, so that Skip(urls) leaves only addresses opened by
        // this confirmation.
        lock (Application.OpenedUrls) urls = Application.OpenedUrls.Count;
        app.Ui.Tap(Page1 + "BtnComfirm");
        var confirmed = Stored()!;
        Assert.Equal(finished, confirmed.GetBool("finished"));
        Assert.Equal(Utlis.GetTimeStamp(), confirmed.GetLong("time"), 100.0);
        Assert.True(confirmed.GetLong("time") > opened.GetLong("time"));
        Assert.Contains($"Review_{stars}_Stars", app.Tracked);
        lock (Application.OpenedUrls)
            Assert.Equal(store, Application.OpenedUrls.Skip(urls).Any(u => u == StorePage));

        app.Host.RunFor(1.1f);
        // With 4 or 5 stars Page2 replaces Page1 and has to be closed by hand; with fewer the view
        // is gone by now.
        if (store)
        {
            // Thanked a second later, on the same prompt.
            Assert.False(app.IsActive(Page1.TrimEnd('/')));
            Assert.True(app.IsActive("UI/Canvas/ReviewView/BG/Page2"));
            app.Ui.Tap("UI/Canvas/ReviewView/BG/Page2/BtnClose");
            app.Host.RunFor(0.4f);
        }
        Assert.Null(app.Ui.Find("ReviewView"));
        Assert.DoesNotContain("Review_Skip", app.Tracked);
    }

    [Fact]
    public void Closing_without_confirming_keeps_the_opening_record_so_the_hall_asks_again_only_another_day()
    {
        using var app = OpenPrompt(live);
        // Kept as text, so the comparison after closing covers the whole record, its time
        // included.
        var opened = Stored()!.ToJson();
        app.Ui.Tap(Page1 + "BtnClose");
        app.Host.RunFor(0.4f);
        Assert.Null(app.Ui.Find("ReviewView"));
        Assert.Contains("Review_Skip", app.Tracked);
        Assert.Equal(opened, Stored()!.ToJson());

        // Counts only pushes of the review view, so other views opened meanwhile do not matter.
        int pushes = app.Pushes.Count(p => p == ReviewView.Path);
        app.Scene.GlobalCenter.Notify("Review");
        Assert.Equal(pushes, app.Pushes.Count(p => p == ReviewView.Path));
        ((VirtualTime)Utlis.TimeSource).Origin += TimeSpan.FromDays(1);
        app.Scene.GlobalCenter.Notify("Review");
        // The hall waits ReviewSettle before it pushes the prompt, so the clock must run slightly
        // past that.
        app.Host.RunFor(NewHallController.ReviewSettle + 0.1f);
        Assert.Equal(pushes + 1, app.Pushes.Count(p => p == ReviewView.Path));
    }
}
