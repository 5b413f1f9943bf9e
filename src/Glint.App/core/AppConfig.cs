using Glint.Contracts;
namespace Glint.App.Core;

/// <summary>Distribution channel of the build.</summary>
public enum AppChannel { Apple = 0, GooglePlay = 1, Custom = 2 }

/// <summary>
/// The settings of one start that the scene itself holds: the gate, the debug flag, the channel and the version.
/// The command line gives some, the configuration (<see cref="AppConfig.LoadSettings"/>) others; null keeps
/// the scene's default.
/// </summary>
public sealed class AppSettings
{
    /// <summary>The <see cref="Gate"/> that means "the build's gate, chosen by channel and debug flag" instead of an embedded server.</summary>
    public const string BuiltInGate = "built-in";

    /// <summary>
    /// The web gate ("--gate"; a bare host gets "/api/"), or <see cref="BuiltInGate"/>. Null or empty: the app
    /// starts its own backend in-process and uses that.
    /// </summary>
    public string? Gate { get; set; }

    /// <summary>Turns debug behaviour on or off; null keeps the scene's setting.</summary>
    public bool? Debug { get; set; }

    /// <summary>The distribution channel; null keeps the scene's setting.</summary>
    public AppChannel? Channel { get; set; }

    /// <summary>The application version sent to the gate; null keeps the scene's setting.</summary>
    public string? Version { get; set; }

    /// <summary>What the command line gives: its gate and, with --debug, the debug flag (without it, nothing).</summary>
    public static AppSettings From(AppOptions options) => new()
    {
        Gate = options.Gate?.AbsoluteUri,
        Debug = options.Debug ? true : null,
    };

    /// <summary>These settings, each one that is not set taken from <paramref name="lower"/>.</summary>
    public AppSettings Over(AppSettings lower) => new()
    {
        Gate = string.IsNullOrEmpty(Gate) ? lower.Gate : Gate,
        Debug = Debug ?? lower.Debug,
        Channel = Channel ?? lower.Channel,
        Version = Version ?? lower.Version,
    };

    /// <summary>
    /// Checks and completes a gate URL: http or https, absolute; an empty path becomes "/api/", any other path
    /// gets a trailing "/". Returns null with <paramref name="error"/> set when the text is not usable.
    /// </summary>
    public static string? NormalizeGate(string? url, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) ||
            uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
        {
            error = "the gate must be an absolute http or https URL";
            return null;
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            error = "the gate URL takes no query or fragment";
            return null;
        }
        var text = uri.GetLeftPart(UriPartial.Path);
        if (uri.AbsolutePath is "" or "/") return text.TrimEnd('/') + "/api/";
        return text.EndsWith('/') ? text : text + "/";
    }
}

/// <summary>Build settings. The endpoints themselves come from the web gate at every start.</summary>
public static partial class AppConfig
{
    public static bool DEBUG;
    public static string Version = "1.0.2";
    public static string APPID = "";
    public static string WebGate = "";

    // Build settings: the defaults below unless the configuration (glint.json, GLINT_* variables) replaces them.
    public static string APPID_APPLE { get; private set; } = Defaults.APPID_APPLE;
    public static string APPID_GOOGLEPLAY { get; private set; } = Defaults.APPID_GOOGLEPLAY;
    public static string APPID_CUSTOM { get; private set; } = Defaults.APPID_CUSTOM;
    public static string APPID_ANDROID_TEST { get; private set; } = Defaults.APPID_ANDROID_TEST;

    public static string WebGate_Test { get; private set; } = Defaults.WebGate_Test;
    public static string WebGate_Online { get; private set; } = Defaults.WebGate_Online;

    /// <summary>Endpoints that replace the gate's answer in debug builds that use the built-in gate.</summary>
    public static string TestApi { get; private set; } = Defaults.TestApi;
    public static string TestIm { get; private set; } = Defaults.TestIm;

    public static string OnesignalId { get; private set; } = Defaults.OnesignalId;
    public static string AgoraId { get; private set; } = Defaults.AgoraId;
    public static string LeanCloudId { get; private set; } = Defaults.LeanCloudId;
    public static string LeanCloudKey { get; private set; } = Defaults.LeanCloudKey;
    public static string OfficialEmail { get; private set; } = Defaults.OfficialEmail;

    /// <summary>The https address of the app's store page, where satisfied users are sent to rate it; "" for none.</summary>
    public static string StorePage { get; private set; } = Defaults.StorePage;

    /// <summary>Megabytes of decoded pictures kept for the image controls (<see cref="AssetLoader.SpriteCache"/>).</summary>
    public static string PictureCacheMB { get; private set; } = Defaults.PictureCacheMB;

    /// <summary>The book store's address: http:// or https:// is fetched, anything else is a local folder. Empty: the
    /// store on the gate's API host ("/books/AllBooks").</summary>
    public static string BookStore { get; private set; } = Defaults.BookStore;

    /// <summary>The values the build settings have when nothing configures them.</summary>
    public static class Defaults
    {
        public const string APPID_APPLE = "775b98c5a01916e3678957f5acb930f3";
        public const string APPID_GOOGLEPLAY = "0e91f07f1edcdeb2e8757f4a972ee3ff";
        public const string APPID_CUSTOM = "8bfa910ea12c049d2eac7e3af6642fc1";
        public const string APPID_ANDROID_TEST = "babfc20d94239733c4fe0a91afd7ade9";
        public const string WebGate_Test = "https://gate-test.glint.app/api/";
        public const string WebGate_Online = "https://gate.glint.app/api/";
        public const string TestApi = "https://api-test.glint.app/api/";
        public const string TestIm = "wss://im-test.glint.app:9283";
        public const string OnesignalId = "d3c94389-2449-4d62-a807-7e885f6c79a7";
        public const string AgoraId = "d132df3c9f203c8f08feea34c76ff8d1";
        public const string LeanCloudId = "aUABnBGKK6DsFZmJ61CYTHf7-vxCOZdFw";
        public const string LeanCloudKey = "BG6SFsAkef3L9HWa8jRmY0yh";
        public const string OfficialEmail = "support@glint.app";
        public const string StorePage = "";
        public const string PictureCacheMB = "32";
        public const string BookStore = "";
    }

    /// <summary>
    /// True when the gate's answer is to be replaced by <see cref="TestApi"/> / <see cref="TestIm"/>: a debug
    /// build on the built-in test gate. A gate given on the command line (or the embedded server) answers
    /// with its own endpoints, which are used as they are.
    /// </summary>
    public static bool UseTestEndpoints;

    public static readonly IReadOnlyList<string> Countries = new[]
    {
        "United States", "Canada", "United Kingdom", "Australia", "Italy", "Germany", "France", "Russia", "India",
        "Morocco", "Brazil",
    };

    public static readonly IReadOnlyDictionary<int, string> ErrorTips = new Dictionary<int, string>
    {
        [ErrorCodes.UserNotRegistered] = "User not register",
        [ErrorCodes.EmailOccupied] = "Email is occupied",
        [ErrorCodes.WrongCredentials] = "Account or password is incorrect",
        [ErrorCodes.UserDeleted] = "The user has been deleted",
        [ErrorCodes.ApplicationUnderReview] = "Anchor application is under review",
        [ErrorCodes.InsufficientFunds] = "Insufficient funds",
        [ErrorCodes.PayChannelNotSupported] = "Pay channel not support",
        [ErrorCodes.WithdrawFailed] = "Withdraw failed",
        [ErrorCodes.CalleeOffline] = "Callee offline",
        [ErrorCodes.CalleeBusy] = "The subscriber you dialed is busy",
        [ErrorCodes.CallAlreadyEnded] = "He call has ended",
        [ErrorCodes.MatchFailed] = "User match failed",
    };

    public static readonly IReadOnlyList<string> GameNames = new[]
    {
        "Amoug Us!", "Call of Duty", "Clash of Clans", "Clash Royale", "Genshin Impact",
        "League of Legends: Wild Rift", "Minecraft", "PUBG",
    };

    /// <summary>
    /// Picks the application id and the gate by the debug flag and the channel, then copies the flag and the
    /// version. A gate in <paramref name="options"/> wins over the built-in one, unless it is <see cref="AppSettings.BuiltInGate"/>.
    /// </summary>
    public static void Construct(bool isDebug, AppChannel channel, string version, AppSettings? options = null)
    {
        if (isDebug)
        {
            APPID = channel == AppChannel.Apple ? APPID_APPLE : APPID_ANDROID_TEST;
            WebGate = WebGate_Test;
        }
        else
        {
            APPID = channel switch
            {
                AppChannel.Apple => APPID_APPLE,
                AppChannel.GooglePlay => APPID_GOOGLEPLAY,
                AppChannel.Custom => APPID_CUSTOM,
                _ => "",
            };
            WebGate = WebGate_Online;
        }
        DEBUG = isDebug;
        Version = version;
        UseTestEndpoints = isDebug;
        if (options?.Gate is { Length: > 0 } gate && gate != AppSettings.BuiltInGate)
        {
            WebGate = AppSettings.NormalizeGate(gate, out var error) ?? throw new ArgumentException(error, nameof(options));
            UseTestEndpoints = false;
        }
    }
}
