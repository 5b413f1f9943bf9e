/*
 * Checks how AppOptions.Parse turns command-line arguments into options or an error. One test
 * covers accepted input and the defaults, the other the refused input. Parse returns a pair of
 * which one side is null: the options on failure, the error on success.
 */
using Glint.App;

namespace Glint.App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void ParsesEveryOptionInBothSpellings()
    {
        // Values are given both as a separate argument and after an equals sign, and the data path
        // contains a space that must survive.
        var (o, error) = AppOptions.Parse(new[]
        {
            "--gate", "http://127.0.0.1:5000/api/", "--profile=alice", "--data", "/tmp/g data", "--headless",
            "--automation=0", "--grant", "Camera, microphone,camera", "--debug", "--gallery", "--maze",
        });
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("http://127.0.0.1:5000/api/", o.Gate!.ToString());
        Assert.Equal("alice", o.Profile);
        Assert.Equal("/tmp/g data", o.DataDir);
        Assert.True(o.Headless && o.Debug && o.Gallery && o.Maze);
        // Port 0 is a real value and differs from the null that stands for an option not given,
        // checked below.
        Assert.Equal(0, o.AutomationPort);
        // Names are trimmed, lowercased and stripped of repeats: "Camera, microphone,camera"
        // becomes camera and microphone.
        Assert.Equal(new[] { "camera", "microphone" }, o.Grants);

        var (d, _) = AppOptions.Parse(Array.Empty<string>());
        Assert.Equal("default", d!.Profile);
        Assert.Null(d.Gate);
        Assert.Null(d.AutomationPort);
        Assert.False(d.Headless);
        Assert.Empty(d.Grants);
    }

    /// <summary>
    /// A null second value means the option stands alone. Note the pair "--data --headless", where
    /// an option is not accepted as a value, and "--automation -1", where -1 is taken as the value
    /// and fails the port range.
    /// </summary>
    [Theory]
    [InlineData("--gate", "ftp://x", "--gate needs an http or https URL")]
    [InlineData("--gate", "not a url", "--gate needs an http or https URL")]
    [InlineData("--profile", "../etc", "--profile '../etc' is not a valid name")]
    [InlineData("--profile", "a/b", "is not a valid name")]
    [InlineData("--automation", "70000", "--automation needs a port 0..65535")]
    [InlineData("--automation", "-1", "--automation needs a port 0..65535")]
    [InlineData("--grant", "camera,teleport", "unknown permission 'teleport'")]
    [InlineData("--grant", ",", "--grant needs at least one permission")]
    [InlineData("--headless=yes", null, "--headless takes no value")]
    [InlineData("--frobnicate", null, "unknown option --frobnicate")]
    [InlineData("stray", null, "unexpected argument 'stray'")]
    [InlineData("--profile", null, "--profile needs a value")]
    [InlineData("--data", "--headless", "--data needs a value")]
    [InlineData("--debug", "--debug", "--debug is given more than once")]
    public void BadOptionsGiveAClearError(string first, string? second, string expected)
    {
        var args = second is null ? new[] { first } : new[] { first, second };
        var (o, error) = AppOptions.Parse(args);
        Assert.Null(o);
        Assert.NotNull(error);
        // Only part of the message is compared, so a row may give a fragment, as the "a/b" row
        // does.
        Assert.Contains(expected, error);
    }
}
