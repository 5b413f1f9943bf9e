using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Glint.EndToEnd.Tests.Harness;

/// <summary>
/// One end-to-end scenario: a temp folder, one backend process and any number of app processes. Everything
/// it started is killed when it is disposed, and also when the scenario's time budget runs out (so a hung
/// wait fails instead of hanging the suite). Every process's output goes to the test's output on dispose.
/// </summary>
public sealed partial class GlintRun : IAsyncDisposable
{
    /// <summary>Every scenario ends within this, whatever its waits ask for.</summary>
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(55);

    private readonly ITestOutputHelper? _output;
    private readonly List<ChildProcess> _children = new();
    private readonly List<IDisposable> _owned = new();
    private readonly DateTime _deadline;
    private readonly Timer _watchdog;
    private volatile bool _expired;

    public string Root { get; }
    public GlintServerProcess? Server { get; private set; }

    public GlintRun(ITestOutputHelper? output, TimeSpan? budget = null)
    {
        _output = output;
        var b = budget ?? Budget;
        _deadline = DateTime.UtcNow + b;
        Root = Path.Combine(Path.GetTempPath(), "glint-e2e-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Root);
        _watchdog = new Timer(_ => Expire(), null, b, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The time left of the budget, never below zero.</summary>
    public TimeSpan Remaining => _deadline - DateTime.UtcNow is var r && r > TimeSpan.Zero ? r : TimeSpan.Zero;

    /// <summary>The smaller of <paramref name="wanted"/> and what is left of the budget.</summary>
    public TimeSpan Bound(TimeSpan wanted) => wanted < Remaining ? wanted : Remaining;

    private void Expire()
    {
        _expired = true;
        lock (_children) foreach (var c in _children) c.Kill();
    }

    public bool Expired => _expired;

    internal ChildProcess Track(ChildProcess child)
    {
        lock (_children)
        {
            _children.Add(child);
            if (_expired) child.Kill();
        }
        return child;
    }

    internal void Own(IDisposable d) { lock (_children) _owned.Add(d); }

    /// <summary>Starts the backend on a free loopback port with its data in this run's folder (settings may come in <paramref name="env"/>).</summary>
    public async Task<GlintServerProcess> StartServerAsync(IReadOnlyDictionary<string, string?>? env = null)
    {
        if (Server is not null) throw new InvalidOperationException("this run already has a server");
        var data = Path.Combine(Root, "server");
        var child = Track(ChildProcess.Start("server", "dotnet",
            [GlintBinaries.Server, "--urls", "http://127.0.0.1:0", "--data", data, "--seed-demo"], env));
        var url = await child.WaitForLineAsync(ServerLine(), Bound(TimeSpan.FromSeconds(30))).ConfigureAwait(false);
        Server = new GlintServerProcess(child, new Uri(url));
        return Server;
    }

    /// <summary>
    /// Starts an app process against this run's server with automation on a free port and connects to it.
    /// A windowed app gets the virtual display.
    /// </summary>
    public async Task<GlintApp> StartAppAsync(string profile, bool headless, params string[] extraArgs)
    {
        var server = Server ?? throw new InvalidOperationException("start the server first");
        var args = new List<string>
        {
            GlintBinaries.App, "--gate", server.Url.ToString().TrimEnd('/'), "--profile", profile,
            "--data", Path.Combine(Root, profile), "--automation", "0",
        };
        if (headless) args.Add("--headless");
        args.AddRange(extraArgs);
        var env = new Dictionary<string, string?>();
        if (headless) env["DISPLAY"] = null; // a headless app must not need one
        else env["DISPLAY"] = await VirtualDisplay.GetAsync().ConfigureAwait(false);
        var child = Track(ChildProcess.Start($"app {profile}" + (headless ? " (headless)" : " (window)"), "dotnet", args, env));
        var portText = await child.WaitForLineAsync(AutomationLine(), Bound(TimeSpan.FromSeconds(30))).ConfigureAwait(false);
        var port = int.Parse(portText, System.Globalization.CultureInfo.InvariantCulture);
        var client = await AutomationClient.ConnectAsync(port, Describe, Bound(TimeSpan.FromSeconds(10))).ConfigureAwait(false);
        Own(client);
        return new GlintApp(this, child, client, profile, headless);
    }

    /// <summary>The state and output of every process of this run.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        if (_expired) sb.AppendLine($"(the run's budget of {Budget.TotalSeconds:0} s ran out; its processes were killed)");
        lock (_children) foreach (var c in _children) sb.Append(c.Describe());
        return sb.ToString();
    }

    public ValueTask DisposeAsync()
    {
        _watchdog.Dispose();
        List<ChildProcess> children;
        lock (_children) children = _children.ToList();
        foreach (var c in children) c.Kill();
        if (_output is not null)
        {
            try { _output.WriteLine(Describe()); }
            catch (InvalidOperationException) { } // the test already finished reporting
        }
        foreach (var c in children) c.Dispose();
        lock (_children) foreach (var d in _owned) d.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return ValueTask.CompletedTask;
    }

    [GeneratedRegex(@"^server: (https?://\S+)\s*$")]
    private static partial Regex ServerLine();

    [GeneratedRegex(@"^automation: 127\.0\.0\.1:(\d+)\s*$")]
    private static partial Regex AutomationLine();
}

public sealed class GlintServerProcess(ChildProcess process, Uri url)
{
    public ChildProcess Process { get; } = process;
    public Uri Url { get; } = url;
}

/// <summary>Where the built app and backend are: copied next to this test assembly by the project reference.</summary>
public static class GlintBinaries
{
    public static string App => Find("Glint.dll");
    public static string Server => Find("Glint.Server.dll");

    private static string Find(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, file);
        if (!File.Exists(path)) throw new EndToEndException($"{file} is not next to the test assembly in {AppContext.BaseDirectory}; build the test project");
        return path;
    }
}
