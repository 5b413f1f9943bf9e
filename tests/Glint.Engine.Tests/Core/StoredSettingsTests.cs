/*
 * Verifies how preferences, the data folder and URL opening behave, using real files and
 * processes. Each test gets its own random temporary folder and passes it to a host or to
 * Application.Configure. Preferences live in static state, so tests call Reload to force a fresh
 * read from disk, or switch folders to change the store. Warnings are captured from construction
 * onwards, which lets tests assert on exact counts.
 */
using Glint.Engine.Hosting;

namespace Glint.Engine.Tests.Core;

/// <summary>PlayerPrefs, Application and the log sinks are process-wide: these tests never run alongside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection { public const string Name = "process state"; }

[Collection(ProcessStateCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoredSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glint-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = Debug.CaptureThisThread();
    private IEnumerable<string> Warnings => _log.AtLeast(LogLevel.Warning);

    public void Dispose()
    {
        _log.Dispose();
        // Moving to another folder writes pending preferences out first, so this has to come
        // before the delete. The new folder lies inside the same root and goes with it.
        Application.Configure(null, Path.Combine(_dir, "after"));
        // A folder that was never created also ends up here, since DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void SettingsSurviveANewHostOnTheSameFolder()
    {
        using (var host = new HeadlessHost("alice", _dir))
        {
            // Non-ASCII letters and quotes check that encoding and escaping survive the round
            // trip.
            PlayerPrefs.SetString("name", "Ünïcode \"quoted\"");
            PlayerPrefs.SetInt("coins", -42);
            PlayerPrefs.SetFloat("volume", 0.1f);
            PlayerPrefs.SetInt("gone", 1);
            PlayerPrefs.DeleteKey("gone");
            host.Step(); // written at the end of the frame
            Assert.True(File.Exists(PlayerPrefs.FilePath));
        }
        // No temporary file may remain once the preferences have been written.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, "prefs.json")));

        PlayerPrefs.Reload(); // forget the memory copy, as a new process would
        using (new HeadlessHost("alice", _dir))
        {
            Assert.Equal("Ünïcode \"quoted\"", PlayerPrefs.GetString("name"));
            Assert.Equal(-42, PlayerPrefs.GetInt("coins"));
            // Compared exactly: 0.1 has no exact binary form, so a store that rounded the value
            // would fail here.
            Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
            Assert.False(PlayerPrefs.HasKey("gone"));
            // A key read with the wrong type gives the default, as stored settings do.
            Assert.Equal(5, PlayerPrefs.GetInt("name", 5));
            Assert.Equal("d", PlayerPrefs.GetString("missing", "d"));
        }
    }

    /// <summary>
    /// The cases are text that is not JSON, JSON whose root is not an object, an entry whose value
    /// is not a number, and NUL characters.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\":{\"t\":\"i\",\"v\":\"NaN-ish\"}}")]
    [InlineData("\0\0\0")]
    public void ACorruptFileIsReadAsEmptyWithOneLogLineAndThenReplaced(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), content);
        using var host = new HeadlessHost("bob", _dir);
        Assert.False(PlayerPrefs.HasKey("k"));
        Assert.Equal(0, PlayerPrefs.GetInt("k"));
        // Two reads have happened by now but only one warning exists, so the failed load is not
        // repeated on each access.
        Assert.Contains("prefs.json", Assert.Single(Warnings));

        PlayerPrefs.SetInt("k", 3);
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal(3, PlayerPrefs.GetInt("k"));
        // Still one warning after the reload, which shows that Save replaced the corrupt content
        // with a readable file.
        Assert.Single(Warnings);
    }

    [Fact]
    public void DataFolderIsPerProfileAndOverridable()
    {
        var home = Path.Combine(_dir, "xdg");
        // The variable belongs to the whole process, so it is put back in the finally block even
        // when an assertion fails.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        try
        {
            Application.Configure("alice", null);
            Assert.Equal(Path.Combine(home, "glint", "alice"), Application.persistentDataPath);
            Application.Configure(null, null);
            Assert.Equal(Path.Combine(home, "glint", "default"), Application.persistentDataPath);
            Assert.True(Directory.Exists(Application.persistentDataPath));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }

        // An explicit folder is used as given, with no profile name appended, while the profile is
        // still recorded.
        Application.Configure("bob", Path.Combine(_dir, "explicit"));
        Assert.Equal(Path.Combine(_dir, "explicit"), Application.persistentDataPath);
        Assert.Equal("bob", Application.profile);
        // A parent reference, a path separator and a NUL character: none of these can serve as a
        // single folder name.
        foreach (var bad in new[] { "..", "a/b", "x\0y" })
            Assert.Throws<ArgumentException>(() => Application.Configure(bad, null));
    }

    [Fact]
    public void UnsavedChangesAreWrittenToTheirOwnFolderBeforeSwitchingProfile()
    {
        Application.Configure("one", Path.Combine(_dir, "one"));
        PlayerPrefs.SetString("who", "one");
        // Nothing has called Save, so the switch itself must write "who" to the first folder and
        // then drop it from memory.
        Application.Configure("two", Path.Combine(_dir, "two"));
        Assert.False(PlayerPrefs.HasKey("who"));
        Application.Configure("one", Path.Combine(_dir, "one"));
        Assert.Equal("one", PlayerPrefs.GetString("who"));
    }

    [Fact]
    public void OpenUrlUsesTheDesktopOpenerAndLogsWhenItIsMissing()
    {
        var wasHeadless = Application.isHeadless;
        var opener = Application.UrlOpener;
        try
        {
            Application.isHeadless = false;
            Directory.CreateDirectory(_dir);
            var marker = Path.Combine(_dir, "opened.txt");
            var script = Path.Combine(_dir, "fake-open");
            // The script writes its first argument to the marker file, which proves that the URL
            // arrives whole as one argument.
            File.WriteAllText(script, $"#!/bin/sh\necho \"$1\" > '{marker}'\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Application.UrlOpener = script;
            Application.OpenURL("https://example.org/page?q=1");
            // The opener is a separate process, so the test polls for its result for up to 5 s.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (!File.Exists(marker) && DateTime.UtcNow < deadline) Thread.Sleep(10);
            Assert.Equal("https://example.org/page?q=1", File.ReadAllText(marker).Trim());

            Application.UrlOpener = "glint-no-such-opener";
            Application.OpenURL("https://example.org/");
            Assert.Contains("glint-no-such-opener is not installed", Assert.Single(Warnings));
            // The total of two warnings shows that the refusal comes without trying the missing
            // opener, which would have logged another line.
            Application.OpenURL("file:///etc/passwd");
            Assert.Contains("refused", Warnings.Last());
            Assert.Equal(2, Warnings.Count());
        }
        finally { Application.isHeadless = wasHeadless; Application.UrlOpener = opener; }
    }
}
