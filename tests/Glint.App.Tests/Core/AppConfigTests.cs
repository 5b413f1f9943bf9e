/*
 * Checks how the app's static configuration is built from the debug flag, the channel, the version
 * and optional settings. Gate addresses from the command line pass through AppOptions and
 * AppSettings before AppConfig.Construct turns them into the final web gate. Construct overwrites
 * process-wide values, so each test calls it before reading them, and the class belongs to the
 * collection that does not run in parallel.
 */
namespace Glint.App.Tests.Core;

[Collection(AppHostCollection.Name)]
public class AppConfigTests
{
    /// <summary>
    /// Debug picks the test gate for every channel listed, but the id depends on both inputs: Apple
    /// keeps one id, while the other two share a test id in debug and have their own otherwise. The
    /// undefined channel 7 gives an empty id and still gets a gate.
    /// </summary>
    [Theory]
    [InlineData(true, AppChannel.Apple, AppConfig.Defaults.APPID_APPLE, AppConfig.Defaults.WebGate_Test)]
    [InlineData(true, AppChannel.GooglePlay, AppConfig.Defaults.APPID_ANDROID_TEST, AppConfig.Defaults.WebGate_Test)]
    [InlineData(true, AppChannel.Custom, AppConfig.Defaults.APPID_ANDROID_TEST, AppConfig.Defaults.WebGate_Test)]
    [InlineData(false, AppChannel.Apple, AppConfig.Defaults.APPID_APPLE, AppConfig.Defaults.WebGate_Online)]
    [InlineData(false, AppChannel.GooglePlay, AppConfig.Defaults.APPID_GOOGLEPLAY, AppConfig.Defaults.WebGate_Online)]
    [InlineData(false, AppChannel.Custom, AppConfig.Defaults.APPID_CUSTOM, AppConfig.Defaults.WebGate_Online)]
    [InlineData(false, (AppChannel)7, "", AppConfig.Defaults.WebGate_Online)]
    public void Channel_and_debug_flag_pick_the_id_and_the_gate(bool debug, AppChannel channel, string appId, string gate)
    {
        AppConfig.Construct(debug, channel, "2.3.4");
        Assert.Equal(appId, AppConfig.APPID);
        Assert.Equal(gate, AppConfig.WebGate);
        Assert.Equal(debug, AppConfig.DEBUG);
        Assert.Equal(debug, AppConfig.UseTestEndpoints);
        Assert.Equal("2.3.4", AppConfig.Version);
    }

    /// <summary>
    /// An address without a path gets "/api/", and an existing path only gets its closing slash, so
    /// "/v2/api" becomes "/v2/api/". Another scheme, a missing scheme, a query or an empty text is
    /// refused with null, and the error text is filled exactly in those cases.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/api/")]
    [InlineData("http://127.0.0.1:5000/", "http://127.0.0.1:5000/api/")]
    [InlineData("https://gate.example.org/api/", "https://gate.example.org/api/")]
    [InlineData("https://gate.example.org/v2/api", "https://gate.example.org/v2/api/")]
    [InlineData("ftp://gate.example.org/", null)]
    [InlineData("gate.example.org", null)]
    [InlineData("http://gate.example.org/api/?x=1", null)]
    [InlineData("", null)]
    public void A_gate_on_the_command_line_is_completed_or_refused(string given, string? expected)
    {
        Assert.Equal(expected, AppSettings.NormalizeGate(given, out var error));
        Assert.Equal(expected is null, error.Length > 0);
    }

    [Fact]
    public void A_given_gate_wins_and_keeps_the_gate_answer_as_it_is()
    {
        AppConfig.Construct(true, AppChannel.GooglePlay, "1.0.2", new AppSettings { Gate = "http://127.0.0.1:40111" });
        Assert.Equal("http://127.0.0.1:40111/api/", AppConfig.WebGate);
        Assert.Equal(AppConfig.APPID_ANDROID_TEST, AppConfig.APPID);
        // Debug is true here, yet a given gate turns the test endpoints off. The app id is still
        // chosen by debug flag and channel.
        Assert.False(AppConfig.UseTestEndpoints);
        // An unusable gate stops the construction with an exception and does not fall back to a
        // default gate.
        Assert.Throws<ArgumentException>(() => AppConfig.Construct(true, AppChannel.Apple, "1.0.2", new AppSettings { Gate = "nonsense" }));
    }

    [Fact]
    public void The_command_line_gate_and_debug_flag_carry_over()
    {
        var (options, error) = AppOptions.Parse(new[] { "--gate", "http://127.0.0.1:40112", "--debug" });
        Assert.Null(error);
        var settings = AppSettings.From(options!);
        // Parsing only adds the root slash. The "api/" part is appended later, by Construct.
        Assert.Equal((true, "http://127.0.0.1:40112/"), (settings.Debug, settings.Gate));
        AppConfig.Construct(settings.Debug ?? true, AppChannel.Apple, "1.0.2", settings);
        Assert.Equal("http://127.0.0.1:40112/api/", AppConfig.WebGate);
        // Without --debug the command line says nothing about the flag: the configuration or the scene decides.
        Assert.Null(AppSettings.From(AppOptions.Parse(Array.Empty<string>()).Options!).Debug);
    }

    [Fact]
    public void Error_tips_hold_the_twelve_codes()
    {
        // The keys are sorted before comparing, so the test fixes which codes exist and not the
        // order they are declared in.
        Assert.Equal(new[] { 1001, 1002, 1009, 1021, 2001, 2011, 2101, 6001, 6002, 6003, 6009, 6021 }, AppConfig.ErrorTips.Keys.Order());
        Assert.Equal(11, AppConfig.Countries.Count);
        Assert.Equal(8, AppConfig.GameNames.Count);
    }
}
