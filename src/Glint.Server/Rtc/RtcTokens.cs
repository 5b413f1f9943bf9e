using System.Security.Cryptography;
using System.Text;

namespace Glint.Server.Rtc;

/// <summary>Settings of the media relay.</summary>
public sealed class RtcSettings
{
    /// <summary>The key channel tokens are signed with. Unset, the setting Rtc:Secret decides, else a key made
    /// once per data folder (the file "rtc.secret", readable by the owner only).</summary>
    public string? Secret { get; set; }

    /// <summary>Whether POST /rtc/dev-token hands out tokens to anyone (tests only). Also the setting Rtc:DevTokens.</summary>
    public bool DevTokens { get; set; }

    /// <summary>A member sending no media for this long is reported offline.</summary>
    public TimeSpan MediaTimeout { get; set; } = TimeSpan.FromMilliseconds(RtcWire.MediaTimeoutMs);

    /// <summary>Most video frames a receiver may have waiting; more drop the oldest.</summary>
    public int VideoQueueFrames { get; set; } = 3;

    /// <summary>Most audio frames a receiver may have waiting (two seconds of 20 ms frames).</summary>
    public int AudioQueueFrames { get; set; } = 100;

    /// <summary>Most media messages of one kind a member may send per second; the rest are dropped.</summary>
    public int MaxVideoFps { get; set; } = 40;
    public int MaxAudioFps { get; set; } = 60;
}

public enum RtcTokenCheck { Valid, Invalid, Expired }

/// <summary>
/// Channel tokens: "1." + expiry (unix seconds) + "." + HMAC-SHA256 over app id, channel, uid and expiry with the
/// server's secret. The relay admits a join only with a token made for exactly that app id, channel and uid.
/// </summary>
public sealed class RtcTokens
{
    private readonly byte[] _key;
    private readonly TimeProvider _time;

    public RtcTokens(byte[] key, TimeProvider? time = null)
    {
        if (key.Length < 16) throw new ArgumentException("the token key must be at least 16 bytes", nameof(key));
        _key = key;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>A token for one member of one channel, valid for <paramref name="validFor"/>.</summary>
    public string Issue(string appId, string channel, uint uid, TimeSpan validFor)
    {
        if (validFor <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(validFor), "a token must be valid for some time");
        var expiry = _time.GetUtcNow().ToUnixTimeSeconds() + (long)Math.Ceiling(validFor.TotalSeconds);
        return $"1.{expiry}.{Mac(appId, channel, uid, expiry)}";
    }

    public RtcTokenCheck Check(string appId, string channel, uint uid, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return RtcTokenCheck.Invalid;
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != "1" || !long.TryParse(parts[1], System.Globalization.NumberStyles.None, null, out var expiry))
            return RtcTokenCheck.Invalid;
        var expected = Encoding.ASCII.GetBytes(Mac(appId, channel, uid, expiry));
        var given = Encoding.ASCII.GetBytes(parts[2]);
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) return RtcTokenCheck.Invalid;
        return expiry <= _time.GetUtcNow().ToUnixTimeSeconds() ? RtcTokenCheck.Expired : RtcTokenCheck.Valid;
    }

    private string Mac(string appId, string channel, uint uid, long expiry)
    {
        // Lengths go in first so no two different fields can run together into the same text.
        var text = $"{appId.Length}:{appId}\n{channel.Length}:{channel}\n{uid}\n{expiry}";
        var mac = HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(text));
        return Convert.ToBase64String(mac).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>The key from the settings, else from "rtc.secret" in the data folder (made there when missing or unreadable).</summary>
    internal static byte[] LoadKey(RtcSettings settings, string dataDir, ILogger log)
    {
        if (!string.IsNullOrEmpty(settings.Secret))
        {
            if (settings.Secret.Length < 16) throw new InvalidOperationException("Rtc:Secret must be at least 16 characters");
            return Encoding.UTF8.GetBytes(settings.Secret);
        }
        var path = Path.Combine(dataDir, "rtc.secret");
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 64 && text.All(Uri.IsHexDigit)) return Convert.FromHexString(text);
                log.LogWarning("the RTC key file {Path} is damaged; a new key is made (tokens issued before are void)", path);
            }
        }
        catch (IOException e)
        {
            log.LogWarning("the RTC key file {Path} cannot be read ({Error}); a new key is made", path, e.Message);
        }
        var key = RandomNumberGenerator.GetBytes(32);
        WriteKeyFile(path, Convert.ToHexStringLower(key));
        return key;
    }

    private static void WriteKeyFile(string path, string text)
    {
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var f = new FileStream(tmp, options))
            {
                f.Write(Encoding.ASCII.GetBytes(text + "\n"));
                f.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }
}
