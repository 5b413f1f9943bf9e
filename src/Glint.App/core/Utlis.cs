using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Glint.Engine;

namespace Glint.App.Core;

/// <summary>Small helpers shared by every subsystem: clock and date texts, checks, digests, codes, logging.</summary>
public static partial class Utlis
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The wall clock and local time zone used by the stamps and date texts (tests give their own).</summary>
    public static TimeProvider TimeSource { get; set; } = TimeProvider.System;

    private static readonly string[] MonthNames =
        { "Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sept", "Oct", "Nov", "Dec" };

    /// <summary>Now, in milliseconds since 1970-01-01 UTC, rounded to the nearest millisecond.</summary>
    public static long GetTimeStamp()
    {
        var ticks = TimeSource.GetUtcNow().UtcTicks - Epoch.Ticks;
        return (long)Math.Round(ticks / (double)TimeSpan.TicksPerMillisecond, MidpointRounding.AwayFromZero);
    }

    /// <summary>The local time of 1970-01-01 UTC plus <paramref name="ticks"/> units of 100 ns.</summary>
    public static DateTime GetDateTime(long ticks) =>
        TimeZoneInfo.ConvertTimeFromUtc(new DateTime(Epoch.Ticks + ticks, DateTimeKind.Utc), TimeSource.LocalTimeZone);

    private static DateTime LocalNow() =>
        TimeZoneInfo.ConvertTimeFromUtc(TimeSource.GetUtcNow().UtcDateTime, TimeSource.LocalTimeZone);

    /// <summary>A display text for a millisecond stamp: short for lists, with the time for messages.</summary>
    public static string ConvertTimeStr(bool simple, long timeStamp)
    {
        var t = GetDateTime(timeStamp * TimeSpan.TicksPerMillisecond);
        var now = LocalNow();
        var month = MonthNames[t.Month - 1];
        var inv = CultureInfo.InvariantCulture;
        bool sameMonth = t.Year == now.Year && t.Month == now.Month;
        if (simple)
        {
            if (sameMonth && t.Day == now.Day) return string.Format(inv, "{0}:{1:D2}", t.Hour, t.Minute);
            if (sameMonth && now.Day == t.Day + 1) return "Yesterday";
            return string.Format(inv, "{0} {1}", month, t.Day);
        }
        if (t.Year != now.Year) return string.Format(inv, "{0} {1},{2},{3}:{4:D2}", month, t.Day, t.Year, t.Hour, t.Minute);
        if (t.Month == now.Month && t.Day == now.Day) return string.Format(inv, "{0}:{1:D2}", t.Hour, t.Minute);
        if (t.Month == now.Month && now.Day == t.Day + 1) return string.Format(inv, "Yesterday,{0}:{1:D2}", t.Hour, t.Minute);
        return string.Format(inv, "{0} {1},{2}:{3:D2}", month, t.Day, t.Hour, t.Minute);
    }

    /// <summary>The MD5 of the UTF-8 bytes of <paramref name="text"/>, 32 lowercase hexadecimal characters.</summary>
    public static string MD5(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    private static readonly Regex EmailPattern = new(
        @"^([\w-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([\w-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$",
        RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    public static bool CheckEmailFormat(string text)
    {
        try { return EmailPattern.IsMatch(text ?? ""); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    public static bool CheckPasswordLength(string text) => text is { Length: >= 6 and <= 12 };
    public static bool CheckNickNameLength(string text) => text is { Length: >= 3 and <= 15 };

    private const string Base32Symbols = "ABCDEFGHIJKLMNOPQRSTUVWXYZ123456";

    /// <summary>A base-32 code ("A".."Z", "1".."6"), most significant first, "-" between groups of four.</summary>
    public static string ConvertBase32(long number)
    {
        if (number < 0) return "";
        var digits = new List<char>(16);
        do
        {
            digits.Add(Base32Symbols[(int)(number % 32)]);
            number /= 32;
        } while (number > 0);
        var sb = new StringBuilder(digits.Count + digits.Count / 4);
        for (int i = digits.Count - 1; i >= 0; i--)
        {
            sb.Append(digits[i]);
            if (i > 0 && i % 4 == 0) sb.Append('-');
        }
        return sb.ToString();
    }

    /// <summary><paramref name="str"/> when shorter than <paramref name="length"/>; else cut to that length with "...".</summary>
    public static string ShortenStr(string str, int length)
    {
        if (str.Length < length) return str;
        return string.Concat(str.AsSpan(0, Math.Max(0, length - 3)), "...");
    }

    /// <summary><paramref name="n"/> distinct values from 0..total-1 (or 1..total), in random order.</summary>
    public static int[] GetRandomSequence(int total, int n, bool startZero)
    {
        if (total < 0 || n < 0 || n > total) throw new ArgumentOutOfRangeException(nameof(n), $"cannot draw {n} of {total}");
        var candidates = new int[total];
        for (int i = 0; i < total; i++) candidates[i] = startZero ? i : i + 1;
        var output = new int[n];
        for (int i = 0; i < n; i++)
        {
            int last = total - i - 1;
            int r = Random.Shared.Next(0, last + 1);
            output[i] = candidates[r];
            candidates[r] = candidates[last];
        }
        return output;
    }

    /// <summary>A debug line: written only when <see cref="AppConfig.DEBUG"/> is on.</summary>
    public static void Log(string message)
    {
        if (AppConfig.DEBUG) Debug.Log(message);
    }

    /// <summary>A detail line (reply bodies): written only at the debug log level, and only when debugging is on.</summary>
    public static void LogDebug(string message)
    {
        if (AppConfig.DEBUG) Debug.LogDebug(message);
    }
}
