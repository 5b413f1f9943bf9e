/*
 * Checks how AppConfig gathers its settings: defaults first, then the JSON files in order, then
 * environment variables, then the command line, each later source winning. Build settings land in
 * static properties of AppConfig, while gate, debug flag, channel and version come back in an
 * AppSettings object. The static part is shared by the whole process, so Dispose resets it after
 * each test. The tests write files into a temporary folder, load them through a helper that also
 * captures the log, and compare the result with the constants in AppConfig.Defaults.
 */
using System.Reflection;

namespace Glint.App.Tests.Core;

/// <summary>The build settings from glint.json files and GLINT_* variables, under the command line.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ConfigurationTests : IDisposable
{
    // A well-formed IM key: the configuration takes it, and no log line may ever show it.
    private const string Secret = "Zq8Wn3Lp0Xv6Rt2Yb5Kc9Hd1";
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder; the GUID
    /// also keeps parallel processes apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glint-config-" + Guid.NewGuid().ToString("N"));

    public ConfigurationTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Comes first, so that the shared settings are restored even if deleting the folder throws
        // something other than an IOException.
        AppConfig.ResetSettings();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Returns the scene settings with the log messages of this load. ToArray copies the messages
    /// before the capture is disposed on return.
    /// </summary>
    private static (AppSettings scene, string[] log) Load(ConfigSources sources)
    {
        using var capture = Glint.Engine.Debug.CaptureThisThread();
        var scene = AppConfig.LoadSettings(sources);
        return (scene, capture.Lines.Select(l => l.message).ToArray());
    }

    private static ConfigSources Env(params (string name, string value)[] vars) =>
        new() { Environment = vars.ToDictionary(v => v.name, v => v.value) };

    /// <summary>
    /// Reads by reflection the settings that are public static string properties of AppConfig. A
    /// name in SettingNames without such a property is dropped silently, so a renamed property
    /// shows up as a missing entry and not as an exception.
    /// </summary>
    private static Dictionary<string, string> Current() => AppConfig.SettingNames
        .Select(n => (n, p: typeof(AppConfig).GetProperty(n, BindingFlags.Public | BindingFlags.Static)))
        .Where(x => x.p is not null)
        .ToDictionary(x => x.n, x => (string)x.p!.GetValue(null)!);

    /// <summary>
    /// GetRawConstantValue works only on constants, so each public field of Defaults has to be a
    /// const string; a static readonly field would throw here.
    /// </summary>
    private static Dictionary<string, string> Defaults() => typeof(AppConfig.Defaults).GetFields()
        .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);

    [Fact]
    public void With_nothing_configured_every_setting_is_its_default()
    {
        Write("glint.json", $$"""{ "LeanCloudKey": "{{Secret}}", "AgoraId": "0123456789abcdef0123456789abcdef" }""");
        AppConfig.LoadSettings(new ConfigSources { Files = new[] { Path.Combine(_dir, "glint.json") } });
        // Proves that the first load took effect; otherwise the check for leftovers below would
        // pass without testing anything.
        Assert.NotEqual(Defaults(), Current());

        // Loading again starts from the defaults: a source that is gone leaves nothing behind.
        var (scene, log) = Load(new ConfigSources { Files = new[] { Path.Combine(_dir, "missing.json") } });
        Assert.Equal(Defaults(), Current());
        // Guards the comparison above, which would also hold if reflection found nothing on either
        // side.
        Assert.Equal(16, Current().Count);
        Assert.Equal((null, null, null, null), (scene.Gate, scene.Debug, scene.Channel, scene.Version));
        // A file that does not exist is a normal case and is not worth a log line.
        Assert.Empty(log);
    }

    [Fact]
    public void A_file_sets_build_and_scene_settings_and_the_log_names_them_without_values()
    {
        // With two dollar signs only double braces are filled in, so the single braces stay plain
        // JSON.
        var path = Write("glint.json", $$"""
            {
              // comments are allowed; names are not case sensitive
              "appid_googleplay": "0123456789abcdef0123456789abcdef",
              "WebGate_Online": "http://127.0.0.1:7001",
              "TestIm": "ws://127.0.0.1:7002",
              "LeanCloudKey": "{{Secret}}",
              "OfficialEmail": "help@example.org",
              "Channel": "googleplay",
              "Debug": false,
              "Version": 2,
              "Gate": "built-in",
              "PictureCacheMB": 96,
              "AgoraId": null
            }
            """);
        var (scene, log) = Load(new ConfigSources { Files = new[] { path } });

        Assert.Equal("0123456789abcdef0123456789abcdef", AppConfig.APPID_GOOGLEPLAY);
        // A gate given as scheme, host and port gets "/api/" appended, while the socket address
        // checked next is kept as written.
        Assert.Equal("http://127.0.0.1:7001/api/", AppConfig.WebGate_Online);
        Assert.Equal("ws://127.0.0.1:7002", AppConfig.TestIm);
        Assert.Equal(Secret, AppConfig.LeanCloudKey);
        Assert.Equal("help@example.org", AppConfig.OfficialEmail);
        // A null in the file counts as not set, just like a name that is left out, as APPID_APPLE
        // is.
        Assert.Equal(AppConfig.Defaults.AgoraId, AppConfig.AgoraId);
        Assert.Equal(AppConfig.Defaults.APPID_APPLE, AppConfig.APPID_APPLE);
        // The size goes straight to the sprite cache: 96 << 20 is 96 × 1,048,576 = 100,663,296
        // bytes.
        Assert.Equal(96L << 20, AssetLoader.SpriteCache.CapacityBytes);
        // Values are converted on the way: "googleplay" matches the channel without regard to
        // case, the bare number 2 becomes the text "2", and "built-in" becomes the BuiltInGate
        // marker instead of an address.
        Assert.Equal((AppSettings.BuiltInGate, (bool?)false, (AppChannel?)AppChannel.GooglePlay, "2"), (scene.Gate, scene.Debug, scene.Channel, scene.Version));

        // The built-in gate is the configured one, picked by channel and flag.
        AppConfig.Construct(scene.Debug!.Value, scene.Channel!.Value, scene.Version!, scene);
        // Channel GooglePlay selects APPID_GOOGLEPLAY and debug false selects WebGate_Online, both
        // set by the file.
        Assert.Equal(("0123456789abcdef0123456789abcdef", "http://127.0.0.1:7001/api/"), (AppConfig.APPID, AppConfig.WebGate));

        var line = Assert.Single(log);
        Assert.Contains(path, line);
        Assert.Contains("LeanCloudKey", line);
        Assert.DoesNotContain(Secret, line);
    }

    [Fact]
    public void The_profile_file_beats_the_one_beside_the_program_and_the_environment_beats_both()
    {
        // The repeated digit shows where a value came from: 1 is the file beside the program, 2
        // the profile file, 3 the environment. APPID_CUSTOM is in both files and AgoraId in the
        // profile and the environment, so each step of the precedence is tested.
        var beside = Write("beside.json", """{ "APPID_APPLE": "11111111111111111111111111111111", "APPID_CUSTOM": "11111111111111111111111111111111" }""");
        var profile = Write("profile.json", """{ "APPID_CUSTOM": "22222222222222222222222222222222", "AgoraId": "22222222222222222222222222222222", "Debug": true }""");
        var (scene, log) = Load(new ConfigSources
        {
            Files = new[] { beside, profile },
            Environment = new Dictionary<string, string>
            {
                ["GLINT_AGORAID"] = "33333333333333333333333333333333",
                ["GLINT_DEBUG"] = "0",
                ["GLINT_LEANCLOUDKEY"] = Secret,
                ["GLINT_ONESIGNALID"] = "", // empty: not set
                ["GLINT_NO_FFMPEG"] = "1", // someone else's variable
            },
        });

        Assert.Equal("11111111111111111111111111111111", AppConfig.APPID_APPLE);
        Assert.Equal("22222222222222222222222222222222", AppConfig.APPID_CUSTOM);
        Assert.Equal("33333333333333333333333333333333", AppConfig.AgoraId);
        Assert.Equal(Secret, AppConfig.LeanCloudKey);
        Assert.Equal(AppConfig.Defaults.OnesignalId, AppConfig.OnesignalId);
        // The profile file says true, but the environment comes later and its "0" reads as false.
        Assert.False(scene.Debug);
        // One line for each source that set something: two files and the environment.
        Assert.Equal(3, log.Length);
        // Cuts off the fixed start of the line and compares the names that follow, sorted so that
        // their order does not matter. The empty variable and the unknown one must not be listed.
        Assert.Equal(new[] { "GLINT_AGORAID", "GLINT_DEBUG", "GLINT_LEANCLOUDKEY" },
            log[2]["settings: the environment sets ".Length..].Split(", ").Order());
        Assert.All(log, l => Assert.DoesNotContain(Secret, l));
    }

    /// <summary>
    /// The gate from the file gains "/api/", but one given with --gate gains only a closing slash.
    /// Leaving out --debug does not mean false: the file's value stays in force.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "http://127.0.0.1:7200/api/", false)]
    [InlineData(new[] { "--debug" }, "http://127.0.0.1:7200/api/", true)]
    [InlineData(new[] { "--gate", "http://127.0.0.1:7300", "--debug" }, "http://127.0.0.1:7300/", true)]
    public void The_command_line_wins_over_the_configuration(string[] args, string gate, bool debug)
    {
        var path = Write("glint.json", """{ "Gate": "http://127.0.0.1:7200", "Debug": false, "Channel": "Custom", "Version": "3.1" }""");
        var settings = AppConfig.Load(AppOptions.Parse(args).Options!,
            new ConfigSources { Files = new[] { path }, Environment = new Dictionary<string, string> { ["GLINT_CHANNEL"] = "1" } });
        // The environment's "1" is GooglePlay and beats "Custom" in the file; the version, set
        // nowhere else, comes through from the file.
        Assert.Equal((gate, (bool?)debug, (AppChannel?)AppChannel.GooglePlay, "3.1"), (settings.Gate, settings.Debug, settings.Channel, settings.Version));
    }

    /// <summary>
    /// Each text fails as a whole: cut off, unquoted value, array at the root, second root object,
    /// repeated name, empty, control characters. SECRET is replaced with the real test key, so a
    /// parser message that quotes the input would be caught in the log.
    /// </summary>
    [Theory]
    [InlineData("{ \"LeanCloudKey\": \"SECRET\", \"APPID_APPLE\": \"0123")]
    [InlineData("{ \"LeanCloudKey\": SECRET }")]
    [InlineData("[ \"LeanCloudKey\", \"SECRET\" ]")]
    [InlineData("{ \"LeanCloudKey\": \"SECRET\" } { \"Debug\": true }")]
    [InlineData("{ \"LeanCloudKey\": \"SECRET\", \"LeanCloudKey\": \"SECRET\" }")]
    [InlineData("")]
    [InlineData("\u0000\u0001\u0002")]
    public void A_malformed_file_is_ignored_whole_with_one_warning(string text)
    {
        var path = Write("glint.json", text.Replace("SECRET", Secret));
        var (scene, log) = Load(new ConfigSources { Files = new[] { path } });

        // Nothing read before the error is kept. In the fourth case the first object is complete
        // by itself, yet LeanCloudKey stays at its default.
        Assert.Equal(Defaults(), Current());
        Assert.Null(scene.Debug);
        var line = Assert.Single(log);
        Assert.Contains(path, line);
        Assert.Contains("ignored", line);
        Assert.DoesNotContain(Secret, line);
    }

    [Fact]
    public void A_bad_value_is_ignored_alone_and_named_but_not_shown()
    {
        const string badKey = "Not-A-Key-But-Secret-Text";
        // Compare with the accepted file above: the hex id is refused in upper case, TestIm with
        // an https address, the gate with ftp, and a cache of 4 where 96 was taken. "Colour" is no
        // known setting, and OnesignalId is an object where text is needed. Only OfficialEmail is
        // good.
        var path = Write("glint.json", $$"""
            {
              "APPID_APPLE": "0123456789ABCDEF0123456789ABCDEF",
              "LeanCloudKey": "{{badKey}}",
              "TestIm": "https://127.0.0.1:7002",
              "Channel": "7",
              "Gate": "ftp://127.0.0.1/",
              "Debug": "maybe",
              "Version": "1.x",
              "OnesignalId": { "id": 1 },
              "Colour": "red",
              "PictureCacheMB": 4,
              "OfficialEmail": "help@example.org"
            }
            """);
        var (scene, log) = Load(new ConfigSources
        {
            Files = new[] { path },
            Environment = new Dictionary<string, string> { ["GLINT_AGORAID"] = "not hex" },
        });

        Assert.Equal("help@example.org", AppConfig.OfficialEmail);
        // Filtering turns the dictionaries into sequences, which are compared in order.
        // SettingNames must therefore list the build settings in the same order as the fields of
        // AppConfig.Defaults.
        Assert.Equal(Defaults().Where(d => d.Key != "OfficialEmail"), Current().Where(d => d.Key != "OfficialEmail"));
        Assert.Equal((null, null, null, null), (scene.Gate, scene.Debug, scene.Channel, scene.Version));
        // Name and "ignored" must stand in the same line, so each refused entry is reported where
        // a reader can link the two.
        foreach (var name in new[] { "APPID_APPLE", "LeanCloudKey", "TestIm", "Channel", "Gate", "Debug", "Version", "OnesignalId", "\"Colour\"", "PictureCacheMB", "GLINT_AGORAID" })
            Assert.Contains(log, l => l.Contains(name, StringComparison.Ordinal) && l.Contains("ignored", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("sets OfficialEmail", StringComparison.Ordinal));
        // A refused value may be a mistyped key, so the log must not repeat it either.
        Assert.All(log, l => Assert.DoesNotContain(badKey, l));
        Assert.All(log, l => Assert.DoesNotContain("not hex", l));
    }
}
