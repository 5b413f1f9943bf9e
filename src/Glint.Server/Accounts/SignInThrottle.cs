using System.Collections.Concurrent;
using System.Net;

namespace Glint.Server.Accounts;

/// <summary>
/// Slows password guessing. Failures are counted for the account from one address, for the address across accounts
/// (unknown e-mails included, so probing which e-mails exist costs the same) and for the account across addresses.
/// Past a few free failures each further one blocks that key for twice as long as the last, up to
/// <see cref="MaxBlock"/>; a blocked attempt is refused without looking at the password and is not counted, so the
/// block never outgrows its cap. The account-wide block does not hold a device the owner already signed in from:
/// a stranger can slow the owner down, not shut them out.
/// </summary>
public sealed class SignInThrottle(GlintServerOptions options, TimeProvider time)
{
    public const int FreePerPair = 3;
    public const int FreePerAddress = 20;
    public const int FreePerAccount = 10;
    public static readonly TimeSpan MaxBlock = TimeSpan.FromMinutes(15);
    // A key with no failure for this long starts over.
    public static readonly TimeSpan Forget = TimeSpan.FromHours(1);

    private sealed class Counter
    {
        public int Failures;
        public DateTimeOffset Last;
        public DateTimeOffset BlockedUntil;
    }

    private readonly ConcurrentDictionary<string, Counter> _counters = new();
    private readonly ConcurrentDictionary<string, DateTimeOffset> _trusted = new();
    private readonly ConcurrentDictionary<string, Bucket> _guests = new();
    private long _sweepAt;

    /// <summary>Null when the attempt may go ahead, else how long to wait.</summary>
    public TimeSpan? Check(string account, IPAddress? address, string? device)
    {
        var now = time.GetUtcNow();
        Sweep(now);
        var wait = TimeSpan.Zero;
        foreach (var key in Keys(account, address, device, forCheck: true))
            if (_counters.TryGetValue(key, out var c))
                lock (c)
                    if (c.BlockedUntil > now && c.BlockedUntil - now > wait) wait = c.BlockedUntil - now;
        return wait > TimeSpan.Zero ? Ceil(wait) : null;
    }

    public void Failed(string account, IPAddress? address, string? device)
    {
        var now = time.GetUtcNow();
        foreach (var key in Keys(account, address, device, forCheck: false))
        {
            var c = _counters.GetOrAdd(key, _ => new Counter());
            lock (c)
            {
                if (now - c.Last > Forget) c.Failures = 0;
                c.Failures++;
                c.Last = now;
                var free = key[0] switch { 'p' => FreePerPair, 'i' => FreePerAddress, _ => FreePerAccount };
                var over = c.Failures - free;
                if (over > 0)
                {
                    var block = TimeSpan.FromSeconds(Math.Min(MaxBlock.TotalSeconds, Math.Pow(2, Math.Min(over - 1, 20))));
                    c.BlockedUntil = now + block;
                }
            }
        }
    }

    /// <summary>The right password: the account's own counter from this address is cleared and the device is
    /// remembered as the owner's.</summary>
    public void Succeeded(string account, IPAddress? address, string? device)
    {
        _counters.TryRemove(PairKey(account, address), out _);
        if (!string.IsNullOrEmpty(device)) _trusted[TrustKey(account, device)] = time.GetUtcNow();
    }

    /// <summary>A device that signed in to the account before (or the guest device it was bound from).</summary>
    public void Trust(string account, string device) => _trusted[TrustKey(account, device)] = time.GetUtcNow();

    /// <summary>Takes one new-guest allowance of the address; false when it has none left this hour.</summary>
    public bool TakeGuest(IPAddress? address)
    {
        if (!Counts(address) || options.GuestsPerHourPerAddress <= 0) return true;
        var now = time.GetUtcNow();
        var b = _guests.GetOrAdd(address!.ToString(), _ => new Bucket { Tokens = options.GuestsPerHourPerAddress, At = now });
        lock (b)
        {
            var per = TimeSpan.FromHours(1) / options.GuestsPerHourPerAddress;
            var refill = (now - b.At) / per;
            b.Tokens = Math.Min(options.GuestsPerHourPerAddress, b.Tokens + refill);
            b.At = now;
            if (b.Tokens < 1) return false;
            b.Tokens -= 1;
            return true;
        }
    }

    private sealed class Bucket
    {
        public double Tokens;
        public DateTimeOffset At;
    }

    private IEnumerable<string> Keys(string account, IPAddress? address, string? device, bool forCheck)
    {
        yield return PairKey(account, address);
        if (Counts(address)) yield return "i:" + address;
        // The owner's known device is not held by what strangers did to the account; its failures still count.
        if (!forCheck || string.IsNullOrEmpty(device) || !_trusted.ContainsKey(TrustKey(account, device))) yield return "a:" + account;
    }

    // Loopback is this machine (the app's own embedded server); it is counted only when configured.
    private bool Counts(IPAddress? address) => address != null && (options.ThrottleLoopback || !IPAddress.IsLoopback(address));

    private static string PairKey(string account, IPAddress? address) => "p:" + account + "|" + address;

    private static string TrustKey(string account, string device) => account + "|" + device;

    private static TimeSpan Ceil(TimeSpan t) => TimeSpan.FromSeconds(Math.Ceiling(t.TotalSeconds));

    private void Sweep(DateTimeOffset now)
    {
        var at = Interlocked.Read(ref _sweepAt);
        if (now.ToUnixTimeSeconds() < at || Interlocked.CompareExchange(ref _sweepAt, now.ToUnixTimeSeconds() + 600, at) != at) return;
        foreach (var kv in _counters)
            if (now - kv.Value.Last > Forget && kv.Value.BlockedUntil < now) _counters.TryRemove(kv);
        foreach (var kv in _guests)
            if (now - kv.Value.At > TimeSpan.FromHours(1)) _guests.TryRemove(kv);
        foreach (var kv in _trusted)
            if (now - kv.Value > TimeSpan.FromDays(180)) _trusted.TryRemove(kv);
    }
}
