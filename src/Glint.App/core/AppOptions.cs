/*
 * Turns the process's arguments into one AppOptions whose properties are set only at construction,
 * or into a one-line error. Parse walks the words once, its local functions sharing the loop's
 * index and error, and stops at the first bad option. The result ranks above the configuration,
 * because AppSettings.From reads the gate and debug flag from it and Over fills only what is
 * missing. A new option needs its Usage line, its property, its case in Parse and its place in
 * WithEmbeddedGate, which copies property by property.
 */
namespace Glint.App.Core;

/// <summary>The app's command line: <c>--gate URL --profile NAME --data DIR --headless --automation PORT
/// --grant LIST --debug --gallery --maze</c>. Options take their value as the next word or after "=".</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Defaults and permission names are repeated here as plain text, so a change to Profile's
    /// default or KnownGrants has to be made here as well.
    /// </summary>
    public const string Usage =
        "usage: glint [options]\n" +
        "  --gate URL          web gate of a running server (default: start an embedded server on a free loopback port)\n" +
        "  --profile NAME      profile whose data folder is used (default: default)\n" +
        "  --data DIR          data folder (default: ~/.local/share/glint/<profile>)\n" +
        "  --headless          run without a window\n" +
        "  --automation PORT   listen for automation commands on 127.0.0.1:PORT (0 picks a free port)\n" +
        "  --grant LIST        pre-grant permissions, comma separated: camera, microphone, notifications\n" +
        "  --debug             debug logging\n" +
        "  --gallery           show the widget gallery instead of the app\n" +
        "  --maze              open the endless maze game over the app\n" +
        "  --join-channel C:U:T  developer: join RTC channel C as uid U with token T and show both pictures\n" +
        "  --help              this text\n" +
        "Build settings may also come from glint.json (beside the program or in the data folder) and GLINT_*\n" +
        "environment variables; the options above win over both.";

    /// <summary>The options this process started with (set by Program before the scene starts).</summary>
    public static AppOptions Current { get; set; } = new();

    /// <summary>
    /// Entries must be lower case: Parse lowers each word before looking it up here.
    /// </summary>
    public static readonly IReadOnlyList<string> KnownGrants = new[] { "camera", "microphone", "notifications" };

    /// <summary>
    /// Null lets the configuration's gate count; once WithEmbeddedGate has set it, AppSettings.From
    /// passes it on like a --gate value.
    /// </summary>
    public Uri? Gate { get; private init; }
    /// <summary>True when no --gate was given and the gate is the server this process started.</summary>
    public bool EmbeddedGate { get; private init; }

    /// <summary>These options with the gate of the embedded server.</summary>
    public AppOptions WithEmbeddedGate(Uri gate) => new()
    {
        Gate = gate, EmbeddedGate = true, Profile = Profile, DataDir = DataDir, Headless = Headless, AutomationPort = AutomationPort,
        Grants = Grants, Debug = Debug, Gallery = Gallery, Maze = Maze, Help = Help, JoinChannel = JoinChannel,
    };
    public string Profile { get; private init; } = "default";
    public string? DataDir { get; private init; }
    public bool Headless { get; private init; }
    /// <summary>The automation port; null without --automation, 0 for a free port.</summary>
    public int? AutomationPort { get; private init; }
    /// <summary>
    /// Not null: empty without --grant, otherwise lower-case names without repeats, in the order
    /// given.
    /// </summary>
    public IReadOnlyList<string> Grants { get; private init; } = Array.Empty<string>();
    /// <summary>
    /// False means "not asked for", not "off": AppSettings.From turns it into null, so the
    /// configuration can still switch debugging on.
    /// </summary>
    public bool Debug { get; private init; }
    public bool Gallery { get; private init; }
    /// <summary>Open the arcade game over the app at start.</summary>
    public bool Maze { get; private init; }
    /// <summary>
    /// Parse only records the request and goes on checking, so --help followed by an unknown option
    /// still yields the error.
    /// </summary>
    public bool Help { get; private init; }
    /// <summary>The developer's --join-channel, or null.</summary>
    public JoinChannelOption? JoinChannel { get; private init; }

    /// <summary>Parses the arguments; on a bad option returns no options and a one-line error.</summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Null marks an option that was not given; the defaults are filled in only when the result
        // is built.
        Uri? gate = null; string? profile = null, data = null; int? port = null; List<string>? grants = null;
        bool headless = false, debug = false, gallery = false, maze = false, help = false;
        JoinChannelOption? join = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg; string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            // Mapped before the duplicate check, so -h together with --help counts as a repeat.
            if (name is "-h") name = "--help";
            if (!seen.Add(name) && name.StartsWith("--", StringComparison.Ordinal))
                return Fail($"{name} is given more than once");

            string? error = null;
            // Call once per option: taking the next word advances i, so the loop skips it. A next
            // word starting with "--" is not taken, so "--data --debug" reports a missing value,
            // and such a value has to be written after "=". On failure it returns "" with error
            // set, so callers test error before judging the text.
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                error = $"{name} needs a value";
                return "";
            }
            // Refuses even "--debug=false": a flag is turned off only by leaving it out.
            bool Flag()
            {
                if (inline is not null) { error = $"{name} takes no value"; return false; }
                return true;
            }

            switch (name)
            {
                case "--gate":
                {
                    var v = Value();
                    // The scheme test is needed because "localhost:8080" parses as an absolute URI
                    // with the scheme "localhost".
                    if (error is null && (!Uri.TryCreate(v, UriKind.Absolute, out gate) || gate.Scheme is not ("http" or "https") || gate.Host.Length == 0))
                        error = $"--gate needs an http or https URL, not '{v}'";
                    break;
                }
                case "--profile":
                {
                    var v = Value();
                    if (error is null && !ValidProfile(v))
                        error = $"--profile '{v}' is not a valid name (letters, digits, '.', '-', '_'; at most 64)";
                    profile = v;
                    break;
                }
                case "--data":
                {
                    var v = Value();
                    // Only blank text and NUL are refused; the folder is kept as typed, with no
                    // check that it exists.
                    if (error is null && (v.Trim().Length == 0 || v.Contains('\0'))) error = "--data needs a folder";
                    data = v;
                    break;
                }
                case "--automation":
                {
                    var v = Value();
                    if (error is null)
                    {
                        // NumberStyles.None admits digits only, so "-1" and "+80" fail to parse
                        // and just the upper bound needs testing.
                        if (int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p) && p <= 65535) port = p;
                        else error = $"--automation needs a port 0..65535, not '{v}'";
                    }
                    break;
                }
                case "--grant":
                {
                    var v = Value();
                    if (error is not null) break;
                    grants = new List<string>();
                    // "Camera, camera,,microphone" becomes camera and microphone; "," leaves
                    // nothing and is refused below.
                    foreach (var part in v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        var g = part.ToLowerInvariant();
                        // This break leaves only the foreach; the error it sets keeps the count
                        // check below from replacing the message.
                        if (!KnownGrants.Contains(g)) { error = $"--grant: unknown permission '{part}' (known: {string.Join(", ", KnownGrants)})"; break; }
                        if (!grants.Contains(g)) grants.Add(g);
                    }
                    if (error is null && grants.Count == 0) error = "--grant needs at least one permission";
                    break;
                }
                case "--headless": headless = Flag(); break;
                case "--debug": debug = Flag(); break;
                case "--gallery": gallery = Flag(); break;
                case "--maze": maze = Flag(); break;
                case "--help": help = Flag(); break;
                case "--join-channel":
                {
                    var v = Value();
                    if (error is null) join = JoinChannelOption.Parse(v, out error);
                    break;
                }
                default:
                    // An option is reported by name, without any text after "=".
                    error = arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{arg}'";
                    break;
            }
            if (error is not null) return Fail(error);
        }

        return (new AppOptions
        {
            Gate = gate, Profile = profile ?? "default", DataDir = data, Headless = headless, AutomationPort = port,
            Grants = grants ?? (IReadOnlyList<string>)Array.Empty<string>(), Debug = debug, Gallery = gallery, Maze = maze, Help = help, JoinChannel = join,
        }, null);

        static (AppOptions?, string?) Fail(string e) => (null, e);
    }

    /// <summary>
    /// "." and ".." pass the character test but are directory references, and the name serves as a
    /// folder name, so they are excluded explicitly. Separators fail the character test.
    /// </summary>
    private static bool ValidProfile(string v) =>
        v.Length is > 0 and <= 64 && v is not ("." or "..") && v.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');
}

/// <summary>The value of --join-channel: a channel, a uid and its token, separated by ':'.</summary>
public sealed record JoinChannelOption(string Channel, uint Uid, string Token)
{
    public static JoinChannelOption? Parse(string text, out string? error)
    {
        error = null;
        var parts = text.Split(':');
        // The count is tested first so the indexing cannot overrun. Exactly three parts means
        // neither channel nor token may contain ":"; "room:7:abc" gives room, 7 and abc. The
        // channel is limited to printable ASCII, the token only in length.
        if (parts.Length != 3 || parts[0].Length is 0 or > 64 || parts[0].Any(c => c < 0x20 || c >= 0x7f)
            || !uint.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var uid) || uid == 0
            || parts[2].Length is 0 or > 128)
        {
            error = "--join-channel needs CHANNEL:UID:TOKEN (a channel name, a uid 1..4294967295 and its token)";
            return null;
        }
        return new JoinChannelOption(parts[0], uid, parts[2]);
    }
}
