using System.Collections.Concurrent;
using System.Diagnostics;
using Glint.Server.Accounts;
using Glint.Server.Data;
using Glint.Server.Push;

namespace Glint.Server.Social;

/// <summary>
/// Stores whether a user is connected. The updates of one user run one at a time and each stores what the sockets
/// say when it runs, not what the event said, so a bind and a close that race still leave the stored state matching
/// the sockets: a change during a write makes the same worker write again.
/// </summary>
public sealed class PresenceService
{
    private const int Running = 1, Again = 2;
    private readonly ConcurrentDictionary<long, int> _state = new();
    private readonly Func<long, bool> _isConnected;
    private readonly Func<long, bool, Task> _store;
    private readonly ILogger _log;

    public PresenceService(GlintDb db, PushHub hub, ILogger<PresenceService> log)
        : this(hub.IsConnected, (uid, online) => StoreAsync(db, uid, online), log)
    {
        hub.PresenceChanged += (uid, _) => Changed(uid);
    }

    internal PresenceService(Func<long, bool> isConnected, Func<long, bool, Task> store, ILogger log)
    {
        _isConnected = isConnected;
        _store = store;
        _log = log;
    }

    /// <summary>At start nobody is connected.</summary>
    public static async Task ResetAsync(GlintDb db)
    {
        await using var s = await db.BeginWriteAsync();
        await UserRepository.ResetSocketPresenceAsync(s);
        await s.CommitAsync();
    }

    /// <summary>The user's sockets changed; their presence is stored soon after.</summary>
    public void Changed(long userId)
    {
        while (true)
        {
            if (_state.TryAdd(userId, Running))
            {
                _ = Task.Run(() => RunAsync(userId));
                return;
            }
            if (_state.TryUpdate(userId, Again, Running)) return;
            if (_state.TryGetValue(userId, out var v) && v == Again) return;
            // the worker finished in between: go round and start a new one
        }
    }

    /// <summary>Waits until no update is pending; false when that takes longer than <paramref name="limit"/>.</summary>
    public async Task<bool> WhenIdleAsync(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!_state.IsEmpty)
        {
            if (clock.Elapsed > limit) return false;
            await Task.Delay(5);
        }
        return true;
    }

    private async Task RunAsync(long userId)
    {
        while (true)
        {
            var online = _isConnected(userId);
            try
            {
                await _store(userId, online);
            }
            catch (Exception e)
            {
                _log.LogWarning(e, "presence of {User} not stored", userId);
            }
            if (_state.TryRemove(new KeyValuePair<long, int>(userId, Running))) return;
            _state[userId] = Running; // it was Again: the sockets changed while storing
        }
    }

    private static async Task StoreAsync(GlintDb db, long userId, bool online)
    {
        await using var s = await db.BeginWriteAsync();
        await UserRepository.SetSocketPresenceAsync(s, userId, online);
        await s.CommitAsync();
    }
}
