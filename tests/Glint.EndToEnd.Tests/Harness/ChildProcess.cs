using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Glint.EndToEnd.Tests.Harness;

/// <summary>
/// A process started by a test: its output is read line by line as it comes, kept for the failure message,
/// and the whole process tree is killed on dispose unless it already ended.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private const int MaxKeptLines = 150;

    private readonly Process _process;
    private readonly object _gate = new();
    private readonly List<string> _stdout = new();
    private readonly Queue<string> _stderr = new();
    private readonly TaskCompletionSource _stdoutClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _stderrClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _stderrDropped;
    private bool _disposed;

    /// <summary>A short name for messages ("server", "app A").</summary>
    public string Label { get; }

    public string CommandLine { get; }

    public int Id => _process.Id;

    private ChildProcess(string label, Process process, string commandLine)
    {
        Label = label;
        _process = process;
        CommandLine = commandLine;
    }

    // Runs "$@" and kills it when our end of its stdin closes, so a test host that dies without disposing
    // (killed on a hang, a crash) takes its children along instead of leaving them running.
    private const string Leash =
        "exec 3<&0\n" +
        "\"$@\" </dev/null &\n" +
        "c=$!\n" +
        "( read -r _ <&3; kill -9 $c ) >/dev/null 2>&1 &\n" +
        "w=$!\n" +
        "wait $c; s=$?\n" +
        "kill $w 2>/dev/null\n" +
        "exit $s\n";

    public static ChildProcess Start(string label, string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, string? workingDir = null)
    {
        var argList = args.ToList();
        var commandLine = file + " " + string.Join(' ', argList.Select(a => a.Contains(' ') ? $"\"{a}\"" : a));
        bool leash = !OperatingSystem.IsWindows() && File.Exists("/bin/sh");
        var psi = new ProcessStartInfo(leash ? "/bin/sh" : file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDir ?? AppContext.BaseDirectory,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        if (leash)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(Leash);
            psi.ArgumentList.Add("glint-e2e-child");
            psi.ArgumentList.Add(file);
        }
        foreach (var a in argList) psi.ArgumentList.Add(a);
        // The children are ours to read: no terminal colours, no first-run banners.
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        var process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        var child = new ChildProcess(label, process, commandLine);
        process.OutputDataReceived += (_, e) => child.OnLine(e.Data, stderr: false);
        process.ErrorDataReceived += (_, e) => child.OnLine(e.Data, stderr: true);
        if (!process.Start()) throw new InvalidOperationException($"{label}: could not start {commandLine}");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    private void OnLine(string? line, bool stderr)
    {
        lock (_gate)
        {
            if (line is null)
            {
                (stderr ? _stderrClosed : _stdoutClosed).TrySetResult();
            }
            else if (stderr)
            {
                _stderr.Enqueue(line);
                if (_stderr.Count > MaxKeptLines) { _stderr.Dequeue(); _stderrDropped++; }
            }
            else
            {
                _stdout.Add(line);
            }
            Monitor.PulseAll(_gate);
        }
    }

    public bool HasExited
    {
        get { try { return _process.HasExited; } catch (InvalidOperationException) { return true; } }
    }

    public int? ExitCode => HasExited ? _process.ExitCode : null;

    /// <summary>
    /// Waits for a stdout line matching <paramref name="pattern"/> and returns its first group (or the whole
    /// match). Fails at once when the process ends first.
    /// </summary>
    public async Task<string> WaitForLineAsync(Regex pattern, TimeSpan timeout, CancellationToken cancel = default)
    {
        var deadline = DateTime.UtcNow + timeout;
        int seen = 0;
        while (true)
        {
            lock (_gate)
            {
                for (; seen < _stdout.Count; seen++)
                {
                    var m = pattern.Match(_stdout[seen]);
                    if (m.Success) return m.Groups.Count > 1 ? m.Groups[1].Value : m.Value;
                }
            }
            if (HasExited && _stdoutClosed.Task.IsCompleted)
            {
                lock (_gate) if (seen < _stdout.Count) continue;
                throw new EndToEndException($"{Label} ended (exit code {ExitCode}) before printing a line like /{pattern}/", Describe());
            }
            if (DateTime.UtcNow >= deadline)
                throw new EndToEndException($"{Label} printed no line like /{pattern}/ within {timeout.TotalSeconds:0.#} s", Describe());
            cancel.ThrowIfCancellationRequested();
            await Task.Delay(25, cancel).ConfigureAwait(false);
        }
    }

    /// <summary>True when some stderr line contains <paramref name="text"/> (kept lines only).</summary>
    public bool StderrContains(string text)
    {
        lock (_gate) return _stderr.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Waits for the process to end by itself; returns its exit code, or null on time-out.</summary>
    public async Task<int?> WaitForExitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { await _process.WaitForExitAsync(cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return null; }
        // Let the readers drain so the log is complete.
        await Task.WhenAny(Task.WhenAll(_stdoutClosed.Task, _stderrClosed.Task), Task.Delay(2000)).ConfigureAwait(false);
        return _process.ExitCode;
    }

    /// <summary>The command, the state and the captured output, for a failure message.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append("--- ").Append(Label).Append(" (pid ").Append(SafeId()).Append(") ");
        sb.Append(HasExited ? $"exited with {_process.ExitCode}" : "running").AppendLine();
        sb.Append("    $ ").AppendLine(CommandLine);
        lock (_gate)
        {
            sb.AppendLine("    stdout:");
            foreach (var l in _stdout.TakeLast(40)) sb.Append("      ").AppendLine(Clip(l));
            sb.AppendLine("    stderr:");
            if (_stderrDropped > 0) sb.Append("      (").Append(_stderrDropped).AppendLine(" earlier lines dropped)");
            foreach (var l in _stderr) sb.Append("      ").AppendLine(Clip(l));
        }
        return sb.ToString();
    }

    // Reply logs can carry whole lists; the start of a line is what tells the story.
    private static string Clip(string line) => line.Length <= 400 ? line : line[..400] + $" … ({line.Length} chars)";

    private string SafeId()
    {
        try { return _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        catch (InvalidOperationException) { return "?"; }
    }

    /// <summary>Kills the process tree if it still runs; safe to call more than once.</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Kill();
        _process.Dispose();
    }
}

/// <summary>A harness failure carrying the logs of the processes involved.</summary>
public sealed class EndToEndException(string message, string? details = null)
    : Exception(details is null ? message : message + Environment.NewLine + details);
