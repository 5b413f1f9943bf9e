using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Glint.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Glint.App.Net;

namespace Glint.App.Core;

/// <summary>Where the configuration is read from; each source wins over the ones before it.</summary>
public sealed class ConfigSources
{
    public const string FileName = "glint.json";
    public const string EnvironmentPrefix = "GLINT_";

    /// <summary>Configuration files, lowest precedence first; a missing one is skipped.</summary>
    public IReadOnlyList<string> Files { get; init; } = Array.Empty<string>();

    /// <summary>Environment variables; only GLINT_ followed by a setting's name in capitals are read. They win over every file.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>Nothing configured: every setting at its default.</summary>
    public static ConfigSources None { get; } = new();

    /// <summary>This process's: glint.json beside the program, then glint.json in the profile's data folder, then the environment.</summary>
    public static ConfigSources ForProcess()
    {
        var env = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in System.Environment.GetEnvironmentVariables())
            if (e.Key is string k && k.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) && e.Value is string v) env[k] = v;
        var beside = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, FileName));
        var profile = Path.GetFullPath(Path.Combine(Application.persistentDataPath, FileName));
        return new ConfigSources { Files = beside == profile ? new[] { beside } : new[] { beside, profile }, Environment = env };
    }
}

public static partial class AppConfig
{
    /// <summary>A configuration file larger than this is refused unread: it cannot be a settings file.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>One setting: its name (the glint.json key; GLINT_ + the name in capitals is its variable), its check and where it goes.</summary>
    private sealed record Setting(string Name, string Form, Func<string, string?> Check, Action<string, AppSettings> Apply)
    {
        public string Variable => ConfigSources.EnvironmentPrefix + Name.ToUpperInvariant();
    }

    private static readonly Regex Hex32 = new("^[0-9a-f]{32}$", RegexOptions.CultureInvariant);
    private static readonly Regex Uuid = new("^[0-9a-fA-F]{8}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{12}$", RegexOptions.CultureInvariant);
    private static readonly Regex ImId = new("^[A-Za-z0-9]{24}-[A-Za-z0-9]{8}$", RegexOptions.CultureInvariant);
    private static readonly Regex ImKey = new("^[A-Za-z0-9]{24}$", RegexOptions.CultureInvariant);
    private static readonly Regex Email = new(@"^[^@\s""<>]+@[^@\s""<>]+\.[^@\s""<>.]+$", RegexOptions.CultureInvariant);
    private static readonly Regex VersionForm = new(@"^\d{1,6}(\.\d{1,6}){0,3}$", RegexOptions.CultureInvariant);

    public const int MinPictureCacheMB = 8, MaxPictureCacheMB = 4096;

    private static string? Megabytes(string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int mb) && mb is >= MinPictureCacheMB and <= MaxPictureCacheMB
            ? mb.ToString(CultureInfo.InvariantCulture) : null;

    private static void SetPictureCache(string mb)
    {
        PictureCacheMB = mb;
        AssetLoader.SpriteCache.CapacityBytes = long.Parse(mb, CultureInfo.InvariantCulture) << 20;
    }

    private static string? Matching(Regex form, string v) => form.IsMatch(v) ? v : null;
    private static string? GateUrl(string v) => AppSettings.NormalizeGate(v, out _);
    private static string? PushUrl(string v) =>
        (v.StartsWith("ws://", StringComparison.Ordinal) || v.StartsWith("wss://", StringComparison.Ordinal)) &&
        WebSocketClient.TryParseUrl(v, out _, out _, out _) ? v : null;
    private static string? ChannelName(string v) =>
        v is "0" or "1" or "2" ? ((AppChannel)(v[0] - '0')).ToString()
        : Enum.GetNames<AppChannel>().FirstOrDefault(n => n.Equals(v, StringComparison.OrdinalIgnoreCase));

    private static readonly Setting[] Settings =
    {
        new("Gate", $"an http or https URL or \"{AppSettings.BuiltInGate}\"",
            v => v == AppSettings.BuiltInGate ? v : GateUrl(v), (v, s) => s.Gate = v),
        new("Debug", "true or false", v => v.ToLowerInvariant() switch { "true" or "1" => "true", "false" or "0" => "false", _ => null },
            (v, s) => s.Debug = v == "true"),
        new("Channel", "Apple, GooglePlay or Custom (or 0, 1, 2)", ChannelName, (v, s) => s.Channel = Enum.Parse<AppChannel>(v)),
        new("Version", "digits and dots, like 1.0.2", v => Matching(VersionForm, v), (v, s) => s.Version = v),
        new(nameof(APPID_APPLE), "32 lowercase hexadecimal digits", v => Matching(Hex32, v), (v, _) => APPID_APPLE = v),
        new(nameof(APPID_GOOGLEPLAY), "32 lowercase hexadecimal digits", v => Matching(Hex32, v), (v, _) => APPID_GOOGLEPLAY = v),
        new(nameof(APPID_CUSTOM), "32 lowercase hexadecimal digits", v => Matching(Hex32, v), (v, _) => APPID_CUSTOM = v),
        new(nameof(APPID_ANDROID_TEST), "32 lowercase hexadecimal digits", v => Matching(Hex32, v), (v, _) => APPID_ANDROID_TEST = v),
        new(nameof(WebGate_Test), "an http or https URL", GateUrl, (v, _) => WebGate_Test = v),
        new(nameof(WebGate_Online), "an http or https URL", GateUrl, (v, _) => WebGate_Online = v),
        new(nameof(TestApi), "an http or https URL", GateUrl, (v, _) => TestApi = v),
        new(nameof(TestIm), "a ws or wss URL with a port", PushUrl, (v, _) => TestIm = v),
        new(nameof(OnesignalId), "a UUID (8-4-4-4-12 hexadecimal digits)", v => Matching(Uuid, v), (v, _) => OnesignalId = v),
        new(nameof(AgoraId), "32 lowercase hexadecimal digits", v => Matching(Hex32, v), (v, _) => AgoraId = v),
        new(nameof(LeanCloudId), "24 letters and digits, \"-\" and 8 letters and digits", v => Matching(ImId, v), (v, _) => LeanCloudId = v),
        new(nameof(LeanCloudKey), "24 letters and digits", v => Matching(ImKey, v), (v, _) => LeanCloudKey = v),
        new(nameof(OfficialEmail), "an e-mail address", v => Matching(Email, v), (v, _) => OfficialEmail = v),
        new(nameof(StorePage), "an https URL", v => Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme == "https" ? u.AbsoluteUri : null,
            (v, _) => StorePage = v),
        new(nameof(PictureCacheMB), $"a whole number of megabytes from {MinPictureCacheMB} to {MaxPictureCacheMB}", Megabytes, (v, _) => SetPictureCache(v)),
        new(nameof(BookStore), "an http or https URL, or a folder", v => v.Trim().Length > 0 && !v.Contains('\n') ? v.Trim() : null, (v, _) => BookStore = v),
    };

    /// <summary>The names the configuration knows, in the order they are documented.</summary>
    public static IEnumerable<string> SettingNames => Settings.Select(s => s.Name);

    /// <summary>
    /// Puts every build setting back to its default, then applies <paramref name="sources"/>: each file in turn,
    /// then the environment. Returns what they say about the scene's own settings (gate, debug flag, channel,
    /// version), for the command line to win over. An unreadable or malformed file is ignored as a whole and a
    /// bad value is ignored alone, each with a warning naming it; values are never logged (some are keys).
    /// </summary>
    public static AppSettings LoadSettings(ConfigSources sources)
    {
        ResetSettings();
        var scene = new AppSettings();
        foreach (var file in sources.Files) ReadFile(file, scene);
        var named = new List<string>();
        foreach (var setting in Settings)
        {
            if (!sources.Environment.TryGetValue(setting.Variable, out var value) || value.Length == 0) continue;
            if (Use(setting, setting.Variable, value.Trim(), scene)) named.Add(setting.Variable);
        }
        if (named.Count > 0) Debug.Log($"settings: the environment sets {string.Join(", ", named)}");
        return scene;
    }

    /// <summary>The settings of one start: the command line's, each missing one taken from the configuration.</summary>
    public static AppSettings Load(AppOptions commandLine, ConfigSources sources) =>
        AppSettings.From(commandLine).Over(LoadSettings(sources));

    /// <summary>Every build setting at its default.</summary>
    public static void ResetSettings()
    {
        APPID_APPLE = Defaults.APPID_APPLE;
        APPID_GOOGLEPLAY = Defaults.APPID_GOOGLEPLAY;
        APPID_CUSTOM = Defaults.APPID_CUSTOM;
        APPID_ANDROID_TEST = Defaults.APPID_ANDROID_TEST;
        WebGate_Test = Defaults.WebGate_Test;
        WebGate_Online = Defaults.WebGate_Online;
        TestApi = Defaults.TestApi;
        TestIm = Defaults.TestIm;
        OnesignalId = Defaults.OnesignalId;
        AgoraId = Defaults.AgoraId;
        LeanCloudId = Defaults.LeanCloudId;
        LeanCloudKey = Defaults.LeanCloudKey;
        OfficialEmail = Defaults.OfficialEmail;
        StorePage = Defaults.StorePage;
        SetPictureCache(Defaults.PictureCacheMB);
        BookStore = Defaults.BookStore;
    }

    private static void ReadFile(string path, AppSettings scene)
    {
        JObject root;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes)
            {
                Debug.LogWarning($"settings: {path} is larger than {MaxFileBytes} bytes; it is ignored and the defaults stay");
                return;
            }
            using var reader = new JsonTextReader(new StringReader(File.ReadAllText(path)));
            var token = JToken.ReadFrom(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
            // Anything after the one value is as malformed as a missing brace.
            if (reader.Read()) throw new JsonReaderException("text after the settings object", reader.Path, reader.LineNumber, reader.LinePosition, null);
            if (token is not JObject o)
            {
                Debug.LogWarning($"settings: {path} must hold one JSON object of settings; it is ignored and the defaults stay");
                return;
            }
            root = o;
        }
        catch (JsonReaderException e)
        {
            // Only the place: the reader's message may quote the text, and the text may hold a key.
            Debug.LogWarning($"settings: {path} is not valid JSON (line {e.LineNumber}, position {e.LinePosition}); it is ignored and the defaults stay");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Debug.LogWarning($"settings: {path} cannot be read ({e.GetType().Name}); it is ignored and the defaults stay");
            return;
        }

        var named = new List<string>();
        foreach (var property in root.Properties())
        {
            var setting = Array.Find(Settings, s => string.Equals(s.Name, property.Name, StringComparison.OrdinalIgnoreCase));
            if (setting is null)
            {
                Debug.LogWarning($"settings: {path} has the unknown setting \"{Shorten(property.Name)}\"; it is ignored");
                continue;
            }
            var token = property.Value;
            var value = token?.Type switch
            {
                JTokenType.String => ((string?)token ?? "").Trim(),
                JTokenType.Boolean => (bool)token! ? "true" : "false",
                JTokenType.Integer => token!.ToString(Formatting.None),
                JTokenType.Null or null => null,
                _ => "",
            };
            if (value is null) continue; // null leaves the setting as it was
            if (Use(setting, $"{setting.Name} in {path}", value, scene)) named.Add(setting.Name);
        }
        if (named.Count > 0) Debug.Log($"settings: {path} sets {string.Join(", ", named)}");
    }

    private static bool Use(Setting setting, string label, string value, AppSettings scene)
    {
        var checkedValue = value.Length == 0 ? null : setting.Check(value);
        if (checkedValue is null)
        {
            Debug.LogWarning($"settings: {label} is not {setting.Form}; it is ignored");
            return false;
        }
        setting.Apply(checkedValue, scene);
        return true;
    }

    private static string Shorten(string name) => name.Length <= 40 ? name : name[..40] + "…";
}
