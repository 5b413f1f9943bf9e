using Glint.Engine;

namespace Glint.App.Tests.Core;

[Collection(AppHostCollection.Name)]
public class UtlisTests
{
    private static long Stamp(int y, int mo, int d, int h, int mi) =>
        new DateTimeOffset(y, mo, d, h, mi, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    private sealed class FixedNow(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => zone;
    }

    [Theory]
    // now: 2024-09-20 15:00 (UTC zone)
    [InlineData(true, 2024, 9, 20, 9, 5, "9:05")]
    [InlineData(true, 2024, 9, 19, 23, 59, "Yesterday")]
    [InlineData(true, 2024, 9, 3, 9, 5, "Sept 3")]
    [InlineData(true, 2023, 9, 20, 9, 5, "Sept 20")]
    [InlineData(true, 2024, 8, 19, 9, 5, "Aug 19")]
    [InlineData(false, 2023, 12, 25, 18, 7, "Dec 25,2023,18:07")]
    [InlineData(false, 2024, 9, 20, 0, 0, "0:00")]
    [InlineData(false, 2024, 9, 19, 9, 5, "Yesterday,9:05")]
    [InlineData(false, 2024, 9, 3, 21, 30, "Sept 3,21:30")]
    [InlineData(false, 2024, 8, 20, 9, 5, "Aug 20,9:05")]
    public void Time_texts(bool simple, int y, int mo, int d, int h, int mi, string expected)
    {
        Utlis.TimeSource = new FixedNow(new DateTimeOffset(2024, 9, 20, 15, 0, 0, TimeSpan.Zero), TimeZoneInfo.Utc);
        try { Assert.Equal(expected, Utlis.ConvertTimeStr(simple, Stamp(y, mo, d, h, mi))); }
        finally { Utlis.TimeSource = TimeProvider.System; }
    }

    [Fact]
    public void Time_texts_use_the_local_zone_and_yesterday_stays_inside_the_month()
    {
        var plus8 = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        // 1 October 08:30 local; the 30th of September is shown as a date, not as yesterday.
        Utlis.TimeSource = new FixedNow(new DateTimeOffset(2024, 10, 1, 0, 30, 0, TimeSpan.Zero), plus8);
        try
        {
            Assert.Equal("9:05", Utlis.ConvertTimeStr(true, Stamp(2024, 10, 1, 1, 5)));
            Assert.Equal("Sept 30", Utlis.ConvertTimeStr(true, Stamp(2024, 9, 30, 1, 5)));
            Assert.Equal("Sept 30,9:05", Utlis.ConvertTimeStr(false, Stamp(2024, 9, 30, 1, 5)));
            Assert.Equal(new DateTime(2024, 10, 1, 9, 5, 0), Utlis.GetDateTime(Stamp(2024, 10, 1, 1, 5) * 10000));
            Assert.Equal(new DateTimeOffset(2024, 10, 1, 0, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), Utlis.GetTimeStamp());
        }
        finally { Utlis.TimeSource = TimeProvider.System; }
    }

    [Theory]
    [InlineData(0L, "A")]
    [InlineData(31L, "6")]
    [InlineData(32L, "BA")]
    [InlineData(32L * 32 * 32 * 32 - 1, "6666")]
    [InlineData(32L * 32 * 32 * 32, "B-AAAA")]
    [InlineData(32L * 32 * 32 * 32 * 32 * 32 * 32 * 32 - 1, "6666-6666")]
    [InlineData(32L * 32 * 32 * 32 * 32 * 32 * 32 * 32, "B-AAAA-AAAA")]
    [InlineData(1000001L, "5QSB")]
    [InlineData(123456789L, "DV-XTIV")]
    [InlineData(-1L, "")]
    public void Base32_codes(long number, string code) => Assert.Equal(code, Utlis.ConvertBase32(number));

    [Theory]
    [InlineData("abcdefghij", 10, "abcdefg...")]
    [InlineData("abcdefghi", 10, "abcdefghi")]
    [InlineData("abcdefghijkl", 10, "abcdefg...")]
    [InlineData("", 10, "")]
    public void ShortenStr_cuts_at_the_length(string text, int length, string expected) =>
        Assert.Equal(expected, Utlis.ShortenStr(text, length));

    [Theory]
    [InlineData("12345", false, true)]
    [InlineData("123456", true, true)]
    [InlineData("123456789012", true, true)]
    [InlineData("1234567890123", false, true)]
    [InlineData("ab", false, false)]
    [InlineData("abc", true, false)]
    [InlineData("abcdefghijklmno", true, false)]
    [InlineData("abcdefghijklmnop", false, false)]
    public void Length_checks(string text, bool ok, bool password)
    {
        if (password) Assert.Equal(ok, Utlis.CheckPasswordLength(text));
        else Assert.Equal(ok, Utlis.CheckNickNameLength(text));
    }

    [Theory]
    [InlineData("user@glint.demo", true)]
    [InlineData("first.last-x@mail.example.com", true)]
    [InlineData("a@[10.0.0.1]", true)]
    [InlineData("a@b.museum", false)]
    [InlineData("no-at.example.com", false)]
    [InlineData("a@b", false)]
    [InlineData("a b@c.com", false)]
    public void Email_format(string text, bool ok) => Assert.Equal(ok, Utlis.CheckEmailFormat(text));

    [Fact]
    public void Md5_is_lowercase_hex_of_utf8()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Utlis.MD5(""));
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", Utlis.MD5("hello"));
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("é"u8.ToArray())), Utlis.MD5("é"));
    }

    [Fact]
    public void Random_sequences_are_distinct_draws_from_the_range()
    {
        var all = Utlis.GetRandomSequence(10, 10, true);
        Assert.Equal(Enumerable.Range(0, 10), all.Order());
        for (int i = 0; i < 50; i++)
        {
            var three = Utlis.GetRandomSequence(5, 3, false);
            Assert.Equal(3, three.Distinct().Count());
            Assert.All(three, v => Assert.InRange(v, 1, 5));
        }
        Assert.Empty(Utlis.GetRandomSequence(3, 0, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => Utlis.GetRandomSequence(3, 4, true));
    }

    [Fact]
    public void Debug_lines_only_in_debug_builds()
    {
        using var h = new AppHarness(debug: false);
        Utlis.Log("quiet line");
        AppConfig.DEBUG = true;
        Utlis.Log("loud line");
        Assert.False(h.LogHas("quiet line"));
        Assert.True(h.LogHas("loud line"));
    }

    [Fact]
    public void Milestones_become_event_names()
    {
        var names = new List<string>();
        void Sink(string n, IReadOnlyDictionary<string, string> p) { Assert.Empty(p); names.Add(n); }
        TrackManager.Instance.EventBuilt += Sink;
        try
        {
            TrackManager.Instance.SendEvent("Register", "2", "Next");
            TrackManager.Instance.SendEvent("WebGate", "organic");
        }
        finally { TrackManager.Instance.EventBuilt -= Sink; }
        Assert.Equal(new[] { "Register_2_Next", "WebGate_organic" }, names);
    }
}
