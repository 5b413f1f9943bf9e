/*
 * Holds process-wide state: the profile and its data folder, frame rate, screen size and machine
 * facts, plus opening addresses and quitting. Configure picks the data folder, and the first read
 * of persistentDataPath calls it with the current profile if nobody has. Quit only asks the
 * current world to stop; the frame loop ends when it next checks.
 */
using System.Diagnostics;
using System.Globalization;

namespace Glint.Engine;

/// <summary>
/// Android and IPhonePlayer are never returned by Application.platform, which reports Linux for
/// whatever is not Windows or macOS.
/// </summary>
public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>Process-wide facts and actions: data folder per profile, opening URLs, quitting, language.</summary>
public static class Application
{
    /// <summary>
    /// Null until Configure has run; persistentDataPath relies on that to configure itself on first
    /// use.
    /// </summary>
    private static string? _dataPath;
    public static string profile { get; private set; } = "default";

    /// <summary>Sets the profile and data folder (default ~/.local/share/glint/&lt;profile&gt;).</summary>
    public static void Configure(string? profileName, string? dataDir)
    {
        profile = string.IsNullOrWhiteSpace(profileName) ? "default" : profileName;
        // The profile becomes a single folder name, so separators and the dot names, which would
        // lead to another folder, are rejected.
        if (profile.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || profile is "." or "..")
            throw new ArgumentException($"invalid profile name '{profile}'");
        // An explicit dataDir is used as it is, without the profile appended. Otherwise, profile
        // "work" on Linux normally gives ~/.local/share/glint/work; DoNotVerify returns the base
        // folder even if it does not exist yet, and an empty result falls back to the home folder.
        _dataPath = string.IsNullOrWhiteSpace(dataDir)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify) is { Length: > 0 } d
                ? d : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "glint", profile)
            : Path.GetFullPath(dataDir);
        Directory.CreateDirectory(_dataPath);
        // Runs after _dataPath is set, so reading persistentDataPath from here on does not enter
        // Configure again.
        PlayerPrefs.Reload();
    }

    public static string persistentDataPath
    {
        get
        {
            if (_dataPath is null) Configure(profile, null);
            return _dataPath!;
        }
    }

    /// <summary>
    /// Only builds the path; the folder is not created here.
    /// </summary>
    public static string temporaryCachePath => Path.Combine(persistentDataPath, "cache");
    public static string version { get; set; } = "1.0.0";
    public static string identifier { get; set; } = "app.glint.desktop";
    /// <summary>
    /// WindowHost.Run reads this after each frame, so a change applies at once; values below 1
    /// count as 1 there.
    /// </summary>
    public static int targetFrameRate { get; set; } = 60;
    public static bool isHeadless { get; internal set; }
    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>The system language's English name ("English", "French", ...).</summary>
    public static string systemLanguage
    {
        get
        {
            var c = CultureInfo.CurrentUICulture;
            if (c.Equals(CultureInfo.InvariantCulture)) return "English";
            // Climbs to the neutral language so that region and script drop out: fr-CA becomes fr,
            // which gives "French".
            var n = c.TwoLetterISOLanguageName == "iv" ? CultureInfo.GetCultureInfo("en") : c;
            while (!n.Parent.Equals(CultureInfo.InvariantCulture)) n = n.Parent;
            return n.EnglishName;
        }
    }

    /// <summary>URLs the app asked to open, most recent last (for automation and tests).</summary>
    public static readonly List<string> OpenedUrls = new();

    /// <summary>Where OpenURL looks for the desktop opener; tests point it elsewhere.</summary>
    public static string UrlOpener { get; set; } = "xdg-open";

    /// <summary>Opens a web or mail address with the desktop's opener; logs instead when there is none.</summary>
    public static void OpenURL(string url)
    {
        // Recorded before any check, so refused and headless addresses are listed too. Lock the
        // list when reading it from another thread.
        lock (OpenedUrls) OpenedUrls.Add(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Debug.LogWarning("OpenURL refused an address that is not http, https or mailto");
            return;
        }
        // Logs get only the scheme and host, because paths, queries and mail addresses can hold
        // private data.
        var where = uri.Scheme == "mailto" ? "mailto" : $"{uri.Scheme}://{uri.Host}";
        if (isHeadless) { Debug.Log($"OpenURL (headless, not opened): {where}"); return; }
        var opener = FindOnPath(UrlOpener);
        if (opener is null)
        {
            Debug.LogWarning($"OpenURL: {UrlOpener} is not installed; could not open {where}");
            return;
        }
        try
        {
            // No shell is involved and the address is passed as one argument, so characters such
            // as & or ; in it are not interpreted.
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            var p = Process.Start(psi);
            if (p is null) return;
            // Drain the opener's chatter so it never blocks on a full pipe, and keep it off our stdout.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Without this, Exited is not raised and the process handle would not be disposed
            // there.
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => p.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"OpenURL: {UrlOpener} failed ({e.Message}); could not open {where}");
        }
    }

    /// <summary>Whether <see cref="OpenURL"/> can hand addresses to a desktop opener here (a window, and the opener installed).</summary>
    public static bool CanOpenUrls => !isHeadless && FindOnPath(UrlOpener) is not null;

    /// <summary>
    /// A name containing a slash is taken as a path; otherwise the first match in PATH order wins,
    /// and null means not found.
    /// </summary>
    private static string? FindOnPath(string program)
    {
        if (program.Contains('/')) return File.Exists(program) ? program : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public static event Action? quitting;

    public static void Quit()
    {
        // A throwing handler is logged and skips the handlers after it, but preferences are still
        // saved and the quit still requested.
        try { quitting?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
        PlayerPrefs.Save();
        World.Current?.RequestQuit();
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window size in pixels and the sleep setting.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 450;
    public static int height { get; internal set; } = 800;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static float dpi { get; internal set; } = 96f;
    /// <summary>
    /// Keeps both sides at least 1, so a 0x0 window reads as 1x1 and dividing by the size stays
    /// defined.
    /// </summary>
    public static void SetSize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }
}

public static class SystemInfo
{
    public static string deviceName => Environment.MachineName;
    public static string deviceModel => "Desktop";
    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    /// <summary>
    /// Bytes to MiB: 8 GiB gives 8192.
    /// </summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public static int processorCount => Environment.ProcessorCount;
}
