/*
 * Runs calls from placing to the end. PlaceAsync stores the row, registers a Live and starts the
 * ring timer; AnswerAsync, or AnswerWithClipAsync for a seeded host, connects it; TickAsync then
 * charges minute by minute and sets its own successor. Hang-ups, time-outs, silence and lack of
 * coins all end in EndLockedAsync. The relay's media reports decide which minutes count and when
 * silence starts. PrepareAsync has to run before calls are placed, as it creates the tables.
 * Placing and answering return their events for the endpoint to deliver; the rest are sent from
 * here.
 */
using System.Collections.Concurrent;
using Glint.Contracts;
using Glint.Server.Accounts;
using Glint.Server.Data;
using Glint.Server.Http;
using Glint.Server.Payments;
using Glint.Server.Rtc;
using Glint.Server.Social;

namespace Glint.Server.Calls;

/// <summary>An event to send once the HTTP reply that caused it has been written.</summary>
public readonly record struct CallPush(long UserId, int Code, object Data);

/// <summary>
/// The service does not send After itself: whoever gets the outcome passes it to DeliverAsync,
/// which keeps the order of the list.
/// </summary>
public sealed record CallOutcome(object Reply, IReadOnlyList<CallPush> After);

/// <summary>
/// One-to-one calls: ringing, answering, ending, and charging each started minute of a connected call. State changes
/// are serialised by one gate; the stored row is written before anyone is told. Time comes from the TimeProvider,
/// so every time-out and minute tick runs on a test's virtual clock as well.
/// </summary>
public sealed class CallService : IRtcChannelObserver, IDisposable
{
    public static readonly TimeSpan Minute = TimeSpan.FromSeconds(60);

    private readonly GlintDb _db;
    private readonly ICallEvents _events;
    private readonly ICallMedia _media;
    private readonly TimeProvider _time;
    private readonly CallSettings _settings;
    private readonly ILogger<CallService> _log;
    /// <summary>
    /// Held across awaits, which a lock statement does not allow. It is not re-entrant: a method
    /// that runs with the gate held, such as EndLockedAsync or Connected, must not wait for it
    /// again.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);
    /// <summary>
    /// Calls that are ringing or connected; an ended call is removed. Changes are made with the
    /// gate held, but this map and _callOfUser are also locked on _live, because CurrentCall,
    /// StatusAsync and OpenCalls read without the gate.
    /// </summary>
    private readonly Dictionary<long, Live> _live = new();
    /// <summary>
    /// Each live call has two entries, one per party, and PlaceAsync refuses a user who already has
    /// one.
    /// </summary>
    private readonly Dictionary<long, long> _callOfUser = new();
    /// <summary>
    /// Filled only when a person answers, so a call that rings or plays a clip cannot be found by
    /// channel.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> _callOfChannel = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set of the tasks Run has started, for IdleAsync to wait on; the byte means
    /// nothing.
    /// </summary>
    private readonly ConcurrentDictionary<Task, byte> _work = new();
    private readonly ConcurrentQueue<double> _lateness = new();
    private readonly IDisposable? _relaySubscription;
    private volatile bool _disposed;

    /// <summary>Seeded hosts' clips and the hosts' bookkeeping; none in a bare call service.</summary>
    public ICallHosting? Hosting { get; init; }

    /// <summary>A seeded host lets a call ring this long (a random point in it) before its clip answers.</summary>
    public (TimeSpan Min, TimeSpan Max) AutoAnswerRing { get; init; } = (TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(8));

    public CallService(GlintDb db, ICallEvents events, ICallMedia media, TimeProvider time, CallSettings settings,
        ILogger<CallService> log, RtcRelay? relay = null)
    {
        _db = db;
        _events = events;
        _media = media;
        _time = time;
        _settings = settings;
        _log = log;
        // Without a relay nothing subscribes, and Flowing then changes only if someone calls the
        // observer methods directly.
        _relaySubscription = relay?.Subscribe(this);
    }

    private sealed class Party
    {
        public long UserId;
        /// <summary>
        /// Flowing is the state now; SentSinceTick remembers media sent at any time since the last
        /// minute tick, so a short pause at the tick does not make the minute free.
        /// </summary>
        public bool Flowing, SentSinceTick;
        /// <summary>
        /// Not null means a pause is being timed; StartSilence and SilenceEndedAsync both go by
        /// that.
        /// </summary>
        public ITimer? Silence;
        /// <summary>
        /// Start of the current pause, compared with LastChargeAt to decide on a refund.
        /// </summary>
        public DateTimeOffset? SilentSince;
    }

    private sealed class Live(CallRow row)
    {
        public readonly CallRow Row = row;
        public ITimer? Ring, Tick, AutoAnswer;
        public string? Video;
        public Party Caller = null!, Callee = null!;
        /// <summary>
        /// Keeps the fraction of a second that the row's whole seconds lose; the tick times are
        /// reckoned from it.
        /// </summary>
        public DateTimeOffset AnsweredAt;
        public DateTimeOffset LastChargeAt;
        /// <summary>
        /// The minute the next tick will handle, so the running minute is one less. It stays 0
        /// until a person answers, and for a clip call.
        /// </summary>
        public int NextMinute;
        public bool RechargeOffered;
        /// <summary>
        /// The payer's coins spent in this call, minutes and own gifts together, shown as the token
        /// of their balance pushes.
        /// </summary>
        public long Spent;

        public Party Of(long user) => user == Row.CallerId ? Caller : Callee;
        /// <summary>The side whose silence drops the call: the anchor, or the callee of a free call.</summary>
        public long Host => Row.AnchorId ?? Row.CalleeId;
    }

    public int OpenCalls
    {
        get { lock (_live) return _live.Count; }
    }

    /// <summary>How late each minute tick ran after its due time, in milliseconds (kept for the load program).</summary>
    public IReadOnlyCollection<double> TickLateness => _lateness;

    /// <summary>Creates the tables and ends every call a stopped server left open; their charges stand.</summary>
    public static async Task<int> PrepareAsync(GlintDb db, TimeProvider time, ILogger log)
    {
        await CallRepository.EnsureAsync(db);
        await using var s = await db.BeginWriteAsync();
        // Timers and live state exist only in memory, so nothing would ever end these rows. Their
        // busy flags are cleared in the same transaction, or PlaceAsync would go on refusing both
        // people as busy.
        var open = await CallRepository.OpenAsync(s);
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        foreach (var c in open)
        {
            c.Status = CallStatus.Ended;
            c.EndReason = EndReasons.ServerRestart;
            c.EndedAt = now;
            await CallRepository.SaveAsync(s, c);
            await CallRepository.SetBusyAsync(s, c.CallerId, false);
            await CallRepository.SetBusyAsync(s, c.CalleeId, false);
        }
        await s.CommitAsync();
        if (open.Count > 0) log.LogInformation("{Count} calls left open by the last run ended", open.Count);
        return open.Count;
    }

    // ---- placing ----

    public async Task<CallOutcome> PlaceAsync(long callerId, long calleeId, int type, string baseUrl)
    {
        if (type is not (CallTypes.Chosen or CallTypes.Hunting)) throw ApiException.Bad("'type' must be 1 or 2");
        if (callerId == calleeId) throw ApiException.Bad("a call needs another person");
        UserRow caller, callee;
        bool calleeSeed;
        await using (var s = await _db.OpenReadAsync())
        {
            caller = await UserRepository.GetLiveAsync(s, callerId) ?? throw ApiException.App(ErrorCodes.Unauthorized, "no such account");
            callee = await UserRepository.GetLiveAsync(s, calleeId) ?? throw ApiException.App(ErrorCodes.NotFound, "no such person");
            if (await RelationRepository.IsBlockedEitherWayAsync(s, callerId, calleeId) > 0) throw ApiException.App(ErrorCodes.Forbidden, "blocked");
            calleeSeed = await CallRepository.IsSeedAsync(s, calleeId) != 0;
        }
        // Only a seeded callee can have a clip; null leaves the call to be answered by a person.
        var clip = calleeSeed && Hosting != null ? await Hosting.ClipForAsync(calleeId) : null;
        var callerAnchor = caller.Role == Roles.Anchor;
        var calleeAnchor = callee.Role == Roles.Anchor;
        if (callerAnchor && calleeAnchor) throw ApiException.App(ErrorCodes.Forbidden, "hosts cannot call hosts");
        if (type == CallTypes.Hunting && !callerAnchor) throw ApiException.App(ErrorCodes.Forbidden, "only a host places a hunting call");

        var row = new CallRow { CallerId = callerId, CalleeId = calleeId, Type = type, CreatedAt = _time.GetUtcNow().ToUnixTimeSeconds() };
        // Quiz players (any other role) and two ordinary users talk free.
        if ((callerAnchor || calleeAnchor) && caller.Role is Roles.User or Roles.Anchor && callee.Role is Roles.User or Roles.Anchor)
        {
            var anchor = callerAnchor ? caller : callee;
            row.AnchorId = anchor.Id;
            // The payer is the one who is not the host, whoever placed the call. If a user calls a
            // host priced 30, or that host calls the user, the user pays 30 a minute.
            row.PayerId = callerAnchor ? callee.Id : caller.Id;
            row.Price = Math.Max(0, anchor.Price);
            // A price of 0 clears the payer but keeps the anchor, so gifts still reach the host.
            if (row.Price == 0) row.PayerId = null;
        }
        // A recording is not a person's time: a call a clip answers is not charged by the minute (gifts still are).
        if (clip != null)
        {
            // The price stays in the row and is still shown to the caller; without a payer it is
            // not charged.
            row.PayerId = null;
            row.ShowType = 2;
        }

        await _gate.WaitAsync();
        try
        {
            // A host's own hunting call still ringing gives way to a direct call: it ends (once the new call is sure to
            // be placed), and only its user is told.
            var pending = type == CallTypes.Chosen && calleeAnchor && Find(CurrentCall(calleeId) ?? 0) is
                { Row: { Status: CallStatus.Ringing, Type: CallTypes.Hunting } hunting } p && hunting.CallerId == calleeId ? p : null;
            // A pending hunting call excuses only the callee's entry; a caller already in a call
            // is refused either way.
            lock (_live)
                if (_callOfUser.ContainsKey(callerId) || (pending == null && _callOfUser.ContainsKey(calleeId)))
                    throw ApiException.App(ErrorCodes.CalleeBusy, "The subscriber you dialed is busy");
            // The stored flag was read before the gate. It is ignored for a pending hunting call,
            // because that call is what set it.
            if (callee.IsBusy && pending == null) throw ApiException.App(ErrorCodes.CalleeBusy, "The subscriber you dialed is busy");
            // A seeded host has only the stored online flag. A real host needs both a push
            // connection and that flag; an ordinary user needs just the connection.
            var reachable = calleeSeed ? callee.IsOnline : _events.IsReachable(calleeId) && (!calleeAnchor || callee.IsOnline);
            if (!reachable) throw ApiException.App(ErrorCodes.CalleeOffline, "Callee offline");
            // A caller who pays needs one full minute in advance: at price 30, a balance of 29 is
            // refused and 30 passes. A callee who pays is not tested here but when a minute is
            // charged.
            if (row.PayerId == callerId && type != CallTypes.Hunting && caller.Balance < row.Price)
                throw ApiException.App(ErrorCodes.InsufficientFunds, "Insufficient funds");
            // Has to come before the new call is stored: ending clears the host's busy flag and
            // _callOfUser entry, which the lines below set again for the new call.
            if (pending != null) await EndLockedAsync(pending, EndReasons.CallerCancelled, [pending.Row.CalleeId]);

            await using (var s = await _db.BeginWriteAsync())
            {
                row.Id = await CallRepository.InsertAsync(s, row);
                await CallRepository.SetBusyAsync(s, callerId, true);
                await CallRepository.SetBusyAsync(s, calleeId, true);
                await s.CommitAsync();
            }
            var live = new Live(row) { Caller = new Party { UserId = callerId }, Callee = new Party { UserId = calleeId } };
            lock (_live)
            {
                _live[row.Id] = live;
                _callOfUser[callerId] = row.Id;
                _callOfUser[calleeId] = row.Id;
            }
            // Fires once. Should the call be answered first, RingTimedOutAsync finds it no longer
            // ringing and does nothing.
            live.Ring = _time.CreateTimer(_ => Run(() => RingTimedOutAsync(row.Id)), null, _settings.RingTimeout, Timeout.InfiniteTimeSpan);
            if (clip != null)
            {
                live.Video = clip;
                var (min, max) = AutoAnswerRing;
                // With 3 to 8 seconds and a draw of 0.5 the clip answers after 5.5 seconds. A
                // maximum below the minimum counts as no spread, so the minimum is used.
                var ring = min + TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * Math.Max(0, (max - min).TotalMilliseconds));
                live.AutoAnswer = _time.CreateTimer(_ => Run(() => AnswerWithClipAsync(row.Id, baseUrl)), null, ring, Timeout.InfiniteTimeSpan);
            }
        }
        finally
        {
            _gate.Release();
        }

        var toCaller = CallInfo(row, 0, callee, baseUrl);
        var toCallee = CallInfo(row, 1, caller, baseUrl);
        // The caller's push repeats the reply's data; each side's data describes the other person.
        return new CallOutcome(toCaller, [new CallPush(callerId, 101, toCaller), new CallPush(calleeId, 101, toCallee)]);
    }

    /// <summary>
    /// Direction is 0 for the one calling and 1 for the one called.
    /// </summary>
    private static Dictionary<string, object?> CallInfo(CallRow row, int direction, UserRow other, string baseUrl)
    {
        var head = PublicUrls.ToPublic(other.Head, baseUrl);
        return new Dictionary<string, object?>
        {
            ["call_id"] = row.Id,
            ["type"] = row.Type,
            ["direction"] = direction,
            ["price"] = row.Price,
            ["other_people"] = new Dictionary<string, object?>
            {
                ["id"] = other.Id,
                ["nickname"] = other.Nickname,
                ["head"] = head,
                ["profile"] = new Dictionary<string, object?>
                {
                    ["head"] = head, ["nickname"] = other.Nickname, ["gender"] = other.Gender,
                    ["age"] = other.Age.ToString(System.Globalization.CultureInfo.InvariantCulture),
                },
            },
        };
    }

    // ---- answering ----

    public async Task<CallOutcome> AnswerAsync(long userId, long callId, string baseUrl)
    {
        await _gate.WaitAsync();
        try
        {
            var live = Find(callId);
            // Does not return a value in practice: EndedOrForeignAsync ends in an exception on
            // each path.
            if (live == null) return await EndedOrForeignAsync(userId, callId);
            var row = live.Row;
            if (userId != row.CalleeId) throw ApiException.App(ErrorCodes.Forbidden, "only the one called answers");
            if (row.Status != CallStatus.Ringing) throw ApiException.App(ErrorCodes.CallAlreadyEnded, "He call has ended");
            // A ring time-out that has already fired is waiting at the gate and will find the call
            // no longer ringing.
            live.Ring?.Dispose();

            UserRow caller, callee;
            await using (var s = await _db.OpenReadAsync())
            {
                caller = await UserRepository.GetAsync(s, row.CallerId) ?? throw ApiException.App(ErrorCodes.CallAlreadyEnded, "He call has ended");
                callee = await UserRepository.GetAsync(s, row.CalleeId) ?? throw ApiException.App(ErrorCodes.CallAlreadyEnded, "He call has ended");
            }

            var now = _time.GetUtcNow();
            // The 6 random bytes become 12 hex digits, so call 42 gets "call-42-" followed by 12
            // digits, and the name does not follow from the id alone.
            row.Channel = "call-" + row.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" +
                          Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
            row.Status = CallStatus.Connected;
            row.AnsweredAt = now.ToUnixTimeSeconds();
            live.AnsweredAt = now;
            live.LastChargeAt = now;
            // Minute 1 is settled below, at once, so the first tick handles minute 2.
            live.NextMinute = 2;
            var after = new List<CallPush>();

            if (row.PayerId is { } payer && row.Type != CallTypes.Hunting)
            {
                // A successful charge also saves the row, with its new status and channel, in the
                // charge's own transaction; only the branch without a charge has to save it
                // separately.
                var charge = await ChargeMinuteAsync(row, 1);
                if (charge.Result == ChargeResult.Short)
                {
                    if (payer == row.CalleeId)
                    {
                        // The one answering cannot pay: no channel, an offer to recharge, the caller hears a refusal.
                        var offer = await OfferAsync(row.Price);
                        await EndLockedAsync(live, EndReasons.CalleeRefused, [row.CallerId]);
                        return new CallOutcome(new Dictionary<string, object?> { ["show_type"] = 3, ["call_id"] = row.Id, ["notify_recharge"] = offer }, []);
                    }
                    // The caller had enough when placing the call but not any more. Both are told
                    // by event, and the answer itself fails.
                    await EndLockedAsync(live, EndReasons.OutOfCoins, [row.CallerId, row.CalleeId]);
                    throw ApiException.App(ErrorCodes.CallAlreadyEnded, "He call has ended");
                }
                if (charge.Result == ChargeResult.Charged) after.AddRange(BalancePushes(live, charge, await OfferOnceAsync(live, charge)));
            }
            else
            {
                await using var s = await _db.BeginWriteAsync();
                await CallRepository.SaveAsync(s, row);
                await s.CommitAsync();
            }

            // Registered before the tokens go out, so the relay's first report on this channel
            // finds its call.
            _callOfChannel[row.Channel] = row.Id;
            live.Tick = _time.CreateTimer(_ => Run(() => TickAsync(row.Id, 2)), null, Minute, Timeout.InfiniteTimeSpan);
            // The host has to join and send within the silence time-out, like any later pause.
            StartSilence(live, live.Of(live.Host), now);

            // Started through Run, so the hosts' bookkeeping neither delays the answer nor holds
            // the gate, and a fault in it is only logged.
            if (Hosting != null) Run(() => Hosting.ConnectedAsync(row));
            var validFor = _settings.TokenLifetime;
            // The channel uid is the user id cut to 32 bits; LiveOf makes the same cut when it
            // matches a report to a party.
            var reply = Channel(row, _media.IssueToken(row.Channel, (uint)row.CalleeId, validFor), caller, baseUrl);
            // Put in front of the balance pushes, so the caller hears that the call connected
            // before hearing what it cost.
            after.Insert(0, new CallPush(row.CallerId, 102, Channel(row, _media.IssueToken(row.Channel, (uint)row.CallerId, validFor), callee, baseUrl)));
            return new CallOutcome(reply, after);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>A seeded host answers by itself: no media channel, the caller is sent the clip to play (show_type 2).
    /// The call ends at the latest half a minute after the clip, should the caller's hang-up never come.</summary>
    private async Task AnswerWithClipAsync(long callId, string baseUrl)
    {
        CallPush push;
        CallRow row;
        await _gate.WaitAsync();
        try
        {
            // The caller may have hung up, or the ring time-out may have won, while this waited
            // for the gate.
            if (Find(callId) is not { Row.Status: CallStatus.Ringing, Video: { } video } live) return;
            row = live.Row;
            live.Ring?.Dispose();
            UserRow callee;
            await using (var s = await _db.OpenReadAsync())
                callee = await UserRepository.GetAsync(s, row.CalleeId) ?? throw new InvalidOperationException("seeded host gone");
            var now = _time.GetUtcNow();
            row.Status = CallStatus.Connected;
            row.AnsweredAt = now.ToUnixTimeSeconds();
            live.AnsweredAt = now;
            live.LastChargeAt = now;
            await using (var s = await _db.BeginWriteAsync())
            {
                await CallRepository.SaveAsync(s, row);
                await s.CommitAsync();
            }
            // A clip of 12 seconds gives 42. The timer goes into Tick, which a clip call does not
            // need for minutes, so EndLockedAsync disposes it like any other. Hosting cannot be
            // null, since Video is set only from a clip it supplied.
            var backstop = TimeSpan.FromSeconds(Hosting!.ClipSeconds(video) + 30);
            live.Tick = _time.CreateTimer(_ => Run(() => ClipOverAsync(callId)), null, backstop, Timeout.InfiniteTimeSpan);
            var info = new Dictionary<string, object?>
            {
                ["call_id"] = row.Id,
                ["show_type"] = 2,
                ["video"] = baseUrl.TrimEnd('/') + video,
                ["profile"] = new Dictionary<string, object?> { ["head"] = PublicUrls.ToPublic(callee.Head, baseUrl), ["nickname"] = callee.Nickname },
                ["price"] = row.Price,
            };
            push = new CallPush(row.CallerId, 102, info);
        }
        finally
        {
            _gate.Release();
        }
        // Sent once the gate is free, so a slow send does not hold up other calls; the connected
        // status is stored by then.
        await _events.SendAsync(push.UserId, push.Code, push.Data);
        await Hosting.ConnectedAsync(row);
    }

    private async Task ClipOverAsync(long callId)
    {
        await _gate.WaitAsync();
        try
        {
            // Ends as if the host had hung up, and only the caller is told. A call the caller has
            // already ended is no longer found.
            if (Find(callId) is { Row.Status: CallStatus.Connected } live)
                await EndLockedAsync(live, EndReasons.CalleeHungUp, [live.Row.CallerId]);
        }
        finally
        {
            _gate.Release();
        }
    }

    private static Dictionary<string, object?> Channel(CallRow row, string token, UserRow other, string baseUrl) => new()
    {
        ["call_id"] = row.Id,
        ["show_type"] = row.ShowType,
        ["agora"] = new Dictionary<string, object?> { ["channel_id"] = row.Channel, ["channel_token"] = token },
        ["profile"] = new Dictionary<string, object?> { ["head"] = PublicUrls.ToPublic(other.Head, baseUrl), ["nickname"] = other.Nickname },
        ["price"] = row.Price,
        // What the call has earned so far, for the anchor's income mark before its first balance push.
        ["income"] = row.Income,
    };

    private async Task<CallOutcome> EndedOrForeignAsync(long userId, long callId)
    {
        await using var s = await _db.OpenReadAsync();
        var row = await CallRepository.GetAsync(s, callId);
        // Someone else's call is refused as forbidden; an unknown id and a finished call get the
        // same "ended" answer.
        if (row != null && !row.IsParty(userId)) throw ApiException.App(ErrorCodes.Forbidden, "not your call");
        throw ApiException.App(ErrorCodes.CallAlreadyEnded, "He call has ended");
    }

    // ---- ending ----

    /// <summary>Ends the call for a party. A call already over answers success: both sides' time-outs may fire.</summary>
    public async Task HangUpAsync(long userId, long callId)
    {
        await _gate.WaitAsync();
        try
        {
            var live = Find(callId);
            if (live == null)
            {
                await using var s = await _db.OpenReadAsync();
                var row = await CallRepository.GetAsync(s, callId);
                // The call is not live, so the table is asked only to tell a stranger from a
                // party; an unknown id counts as success too.
                if (row != null && !row.IsParty(userId)) throw ApiException.App(ErrorCodes.Forbidden, "not your call");
                return;
            }
            if (!live.Row.IsParty(userId)) throw ApiException.App(ErrorCodes.Forbidden, "not your call");
            var byCaller = userId == live.Row.CallerId;
            // While ringing, the caller gives 11 and the callee 12; once connected, 21 and 22.
            var reason = live.Row.Status == CallStatus.Ringing
                ? byCaller ? EndReasons.CallerCancelled : EndReasons.CalleeRefused
                : byCaller ? EndReasons.CallerHungUp : EndReasons.CalleeHungUp;
            await EndLockedAsync(live, reason, [live.Row.Other(userId)]);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>The call's status for a party; an unknown or foreign call reads as over, so a client recovers.</summary>
    public async Task<int> StatusAsync(long userId, long callId)
    {
        // Takes only the short lock and not the gate, so a poll does not wait behind a charge or a
        // send. A call that is no longer live is looked up in the table.
        lock (_live)
            if (_live.TryGetValue(callId, out var l) && l.Row.IsParty(userId)) return l.Row.Status;
        await using var s = await _db.OpenReadAsync();
        var row = await CallRepository.GetAsync(s, callId);
        return row != null && row.IsParty(userId) ? row.Status : CallStatus.Ended;
    }

    private async Task RingTimedOutAsync(long callId)
    {
        await _gate.WaitAsync();
        try
        {
            if (Find(callId) is { Row.Status: CallStatus.Ringing } live)
                await EndLockedAsync(live, EndReasons.NotAnswered, [live.Row.CallerId, live.Row.CalleeId]);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Stores the end, frees both people, tells <paramref name="notify"/>, then closes the media channel
    /// (after the 103, so an out-of-coins prompt is shown rather than a lost connection).</summary>
    private async Task EndLockedAsync(Live live, int reason, IReadOnlyList<long> notify)
    {
        // The gate must be held. A timer that fired before its disposal here still gets through,
        // which is why each timer method looks the call up again and checks its state.
        var row = live.Row;
        live.Ring?.Dispose();
        live.AutoAnswer?.Dispose();
        live.Tick?.Dispose();
        live.Caller.Silence?.Dispose();
        live.Callee.Silence?.Dispose();
        row.Status = CallStatus.Ended;
        row.EndReason = reason;
        row.EndedAt = _time.GetUtcNow().ToUnixTimeSeconds();
        // The end and both busy flags are committed together, before the call leaves memory or
        // anyone hears of it. If the store fails here, no event goes out.
        await using (var s = await _db.BeginWriteAsync())
        {
            await CallRepository.SaveAsync(s, row);
            await CallRepository.SetBusyAsync(s, row.CallerId, false);
            await CallRepository.SetBusyAsync(s, row.CalleeId, false);
            await s.CommitAsync();
        }
        lock (_live)
        {
            _live.Remove(row.Id);
            // The entry is removed only if it still names this call, so a newer call of the same
            // person would be kept.
            if (_callOfUser.TryGetValue(row.CallerId, out var a) && a == row.Id) _callOfUser.Remove(row.CallerId);
            if (_callOfUser.TryGetValue(row.CalleeId, out var b) && b == row.Id) _callOfUser.Remove(row.CalleeId);
        }
        var data = new Dictionary<string, object?> { ["end_reason"] = reason, ["call_id"] = row.Id };
        foreach (var u in notify) await _events.SendAsync(u, 103, data);
        // A call that was never answered, or that a clip answered, has no channel to close.
        if (row.Channel.Length > 0)
        {
            _callOfChannel.TryRemove(row.Channel, out _);
            try
            {
                _media.CloseChannel(row.Channel);
            }
            catch (Exception e)
            {
                // The end is already stored and announced, so a channel that will not close is
                // only logged.
                _log.LogWarning(e, "channel of call {Call} not closed", row.Id);
            }
        }
    }

    // ---- charging ----

    public enum ChargeResult { Free, Charged, AlreadyCharged, Short }

    /// <summary>
    /// The balances are those after the charge and count only with Charged; the other results carry
    /// 0.
    /// </summary>
    public readonly record struct Charge(ChargeResult Result, long PayerBalance, long AnchorBalance);

    /// <summary>Charges one minute: the payer's coins and the anchor's credit in one ledger transaction, claimed by
    /// (call, minute) in the same transaction, so a repeated tick never charges twice.</summary>
    internal async Task<Charge> ChargeMinuteAsync(CallRow row, int minute)
    {
        // Nothing is written for a free call. For the others a Charged result proves that payer
        // and anchor are set, which BalancePushes relies on.
        if (row.PayerId is not { } payer || row.AnchorId is not { } anchor || row.Price <= 0)
            return new Charge(ChargeResult.Free, 0, 0);
        await using var s = await _db.BeginWriteAsync();
        if (!await CallRepository.ClaimMinuteAsync(s, row.Id, minute, row.Price)) return new Charge(ChargeResult.AlreadyCharged, 0, 0);
        // At price 30 the entries are -30 for the payer and +30 for the anchor. The resulting
        // balances come back in the same order, hence after[0] and after[1] below.
        var after = await LedgerRepository.TransactAsync(s, BizCodes.VideoCall, $"video call {row.Id} minute {minute}",
            [LedgerEntry.OfWallet(payer, -row.Price, anchor), LedgerEntry.OfWallet(anchor, row.Price, payer)],
            _time.GetUtcNow().ToUnixTimeSeconds());
        // Leaving without a commit drops the claim along with the transaction, so a minute that
        // was not paid for does not stay marked as charged.
        if (after == null) return new Charge(ChargeResult.Short, 0, 0);
        row.MinutesCharged++;
        row.Income += row.Price;
        await CallRepository.SaveAsync(s, row);
        await s.CommitAsync();
        return new Charge(ChargeResult.Charged, after[0], after[1]);
    }

    private async Task RefundMinuteAsync(CallRow row, int minute)
    {
        if (row.PayerId is not { } payer || row.AnchorId is not { } anchor) return;
        await using var s = await _db.BeginWriteAsync();
        // The refunded mark can be set only once and only on a charged minute, so neither a repeat
        // nor an unpaid minute moves coins.
        if (!await CallRepository.ClaimRefundAsync(s, row.Id, minute)) return;
        // The charge in reverse, with the host first, so after[0] is the host's balance here and
        // after[1] the payer's.
        var after = await LedgerRepository.TransactAsync(s, BizCodes.VideoCall, $"video call {row.Id} minute {minute} not delivered",
            [LedgerEntry.OfWallet(anchor, -row.Price, payer), LedgerEntry.OfWallet(payer, row.Price, anchor)],
            _time.GetUtcNow().ToUnixTimeSeconds());
        if (after == null)
        {
            _log.LogWarning("minute {Minute} of call {Call} not refunded: the host's income is already gone", minute, row.Id);
            return;
        }
        row.MinutesCharged--;
        row.Income -= row.Price;
        await CallRepository.SaveAsync(s, row);
        await s.CommitAsync();
        // After a refund of the third minute at price 30, the payer's token reads 2 × 30 = 60.
        await _events.SendAsync(payer, 200, Balance(after[1], (long)row.MinutesCharged * row.Price, null));
        await _events.SendAsync(anchor, 200, Balance(after[0], row.Income, null));
    }

    /// <summary>
    /// The token is what this call has cost the payer or earned the host; the offer key is left out
    /// when there is none.
    /// </summary>
    private static Dictionary<string, object?> Balance(long balance, long token, object? offer)
    {
        var biz = new Dictionary<string, object?> { ["token"] = token };
        if (offer != null) biz["notify_recharge"] = offer;
        return new Dictionary<string, object?> { ["balance"] = balance, ["biz_code"] = BizCodes.VideoCall, ["biz"] = biz };
    }

    private List<CallPush> BalancePushes(Live live, Charge charge, object? offer = null)
    {
        var row = live.Row;
        // Has a side effect: Spent grows with each call of this method, so it must run exactly
        // once per charged minute.
        live.Spent += row.Price;
        return
        [
            new CallPush(row.PayerId!.Value, 200, Balance(charge.PayerBalance, live.Spent, offer)),
            new CallPush(row.AnchorId!.Value, 200, Balance(charge.AnchorBalance, row.Income, null)),
        ];
    }

    /// <summary>The smallest coin pack that covers two minutes, as the recharge prompt shows it.</summary>
    private async Task<Dictionary<string, object?>?> OfferAsync(int price)
    {
        // At price 30 the need is 60, so of packs with 50, 100 and 200 coins the 100 is chosen. If
        // none reaches 60, the smallest pack is taken; with no packs the result is null and the
        // push goes without an offer.
        await using var s = await _db.OpenReadAsync();
        var offers = await s.QueryAsync(
            "SELECT code, token_amount, original_token_amount, price FROM products WHERE token_amount > 0 " +
            "ORDER BY CASE WHEN token_amount >= @need THEN 0 ELSE 1 END, token_amount LIMIT 1",
            r => new Dictionary<string, object?>
            {
                ["inapp_product_id"] = r.Str(0), ["token_amount"] = r.Long(1), ["original_token_amount"] = r.Long(2), ["price"] = r.Str(3),
            }, ("@need", 2L * price));
        return offers.Count == 0 ? null : new Dictionary<string, object?> { ["recharge"] = offers[0] };
    }

    /// <summary>The recharge offer rides on one balance push per call, the first that leaves less than two minutes.</summary>
    private async Task<object?> OfferOnceAsync(Live live, Charge charge)
    {
        // At price 30, a balance of 60 after the charge brings no offer and 59 does. The flag is
        // set before the lookup, so a call asks for a pack once even if none is found.
        if (live.RechargeOffered || charge.PayerBalance >= 2L * live.Row.Price) return null;
        live.RechargeOffered = true;
        return await OfferAsync(live.Row.Price);
    }

    private async Task TickAsync(long callId, int minute)
    {
        await _gate.WaitAsync();
        try
        {
            // A tick counts only for the minute now expected, so a stale or doubled one changes
            // nothing.
            if (Find(callId) is not { Row.Status: CallStatus.Connected } live || live.NextMinute != minute) return;
            var row = live.Row;
            // Reckoned from the answer and not from the last tick: minute 2 is due at 60 seconds,
            // minute 3 at 120.
            var due = live.AnsweredAt + Minute * (minute - 1);
            var now = _time.GetUtcNow();
            _lateness.Enqueue((now - due).TotalMilliseconds);
            live.NextMinute = minute + 1;
            live.Tick?.Dispose();
            // If the tick for minute 2 runs at 60.4 seconds, the next waits 59.6, so delays do not
            // add up. A tick more than a minute late makes the wait negative, and the next then
            // runs at once.
            var wait = due + Minute - now;
            // Set before the charge, so an exception while charging does not stop the clock; if
            // the coins run out, EndLockedAsync disposes this timer again.
            live.Tick = _time.CreateTimer(_ => Run(() => TickAsync(callId, minute + 1)), null, wait < TimeSpan.Zero ? TimeSpan.Zero : wait, Timeout.InfiniteTimeSpan);

            // Only a minute both sides sent media in is worth paying for.
            var bothSent = (live.Caller.Flowing || live.Caller.SentSinceTick) && (live.Callee.Flowing || live.Callee.SentSinceTick);
            // Reset to the present flow and not to false: the relay reports changes, so a party
            // who sends without a break would otherwise seem silent in the next minute.
            live.Caller.SentSinceTick = live.Caller.Flowing;
            live.Callee.SentSinceTick = live.Callee.Flowing;
            // A minute skipped here is not charged later, since NextMinute has already moved on.
            if (!bothSent || row.PayerId == null) return;

            var charge = await ChargeMinuteAsync(row, minute);
            switch (charge.Result)
            {
                case ChargeResult.Short:
                    // True when a hunting call has used its free minute and the first one to be
                    // paid cannot be covered; the client then gets 33 in place of 32.
                    var firstPaid = row.Type == CallTypes.Hunting && row.MinutesCharged == 0;
                    await EndLockedAsync(live, firstPaid ? EndReasons.OutOfCoinsAfterFreeMinute : EndReasons.OutOfCoins,
                        [row.CallerId, row.CalleeId]);
                    return;
                case ChargeResult.Charged:
                    // Marks the start of the paid minute; a pause that begins at or after this
                    // moment can bring a refund.
                    live.LastChargeAt = now;
                    var offer = await OfferOnceAsync(live, charge);
                    foreach (var p in BalancePushes(live, charge, offer)) await _events.SendAsync(p.UserId, p.Code, p.Data);
                    break;
            }
        }
        finally
        {
            _gate.Release();
        }
    }

    // ---- in-call gifts and game commands ----

    private static readonly HashSet<string> CommandTypes = new(StringComparer.Ordinal) { "invite_game", "enter_game", "result_game" };

    /// <summary>
    /// The gate must be held, and the result is good only until it is released. A stranger to a
    /// ringing or connected call is refused as forbidden; a party to one still ringing hears that
    /// it has ended.
    /// </summary>
    private Live Connected(long userId, long callId)
    {
        var live = Find(callId);
        if (live == null || live.Row.Status != CallStatus.Connected)
        {
            if (live != null && !live.Row.IsParty(userId)) throw ApiException.App(ErrorCodes.Forbidden, "not your call");
            throw ApiException.App(ErrorCodes.CallAlreadyEnded, "He call has ended");
        }
        if (!live.Row.IsParty(userId)) throw ApiException.App(ErrorCodes.Forbidden, "not your call");
        return live;
    }

    /// <summary>Relays a game command to the other party as event 105.</summary>
    public async Task CommandAsync(long userId, long callId, System.Text.Json.JsonElement content)
    {
        if (content.ValueKind != System.Text.Json.JsonValueKind.Object) throw ApiException.Bad("'content' must be an object");
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in content.EnumerateObject())
        {
            if (p.Value.ValueKind != System.Text.Json.JsonValueKind.String) throw ApiException.Bad($"'content.{p.Name}' must be a string");
            // At most 8 fields, names of 32 and values of 256 characters. The count is tested
            // before adding, so the ninth is refused; a repeated name replaces the earlier value.
            if (fields.Count >= 8 || p.Name.Length > 32 || p.Value.GetString()!.Length > 256) throw ApiException.Bad("'content' is too large");
            fields[p.Name] = p.Value.GetString()!;
        }
        if (!fields.TryGetValue("type", out var type) || !CommandTypes.Contains(type)) throw ApiException.Bad("'content.type' is not a game command");
        long other;
        await _gate.WaitAsync();
        try
        {
            // The gate is needed only to find the other party; the command is sent after it is
            // released.
            other = Connected(userId, callId).Row.Other(userId);
        }
        finally
        {
            _gate.Release();
        }
        await _events.SendAsync(other, 105, new Dictionary<string, object?> { ["content"] = fields });
    }

    /// <summary>A gift in a call: an ordinary sender pays its price (the receiving host earns it), a host sends free.</summary>
    public async Task GiftAsync(long userId, long callId, int giftId)
    {
        await _gate.WaitAsync();
        try
        {
            var live = Connected(userId, callId);
            var row = live.Row;
            var other = row.Other(userId);
            long price;
            await using (var r = await _db.OpenReadAsync())
                price = await r.ScalarLongAsync("SELECT COALESCE((SELECT price FROM gifts WHERE id = @g), -1)", ("@g", giftId));
            if (price < 0) throw ApiException.App(ErrorCodes.NotFound, "no such gift");
            // A call without a host has a null AnchorId, so there both sides pay for gifts.
            if (userId != row.AnchorId && price > 0)
            {
                // The host earns the price if the gift goes to the host; in a call without one,
                // the house account takes the coins. Either way the two entries sum to zero.
                var toAnchor = other == row.AnchorId;
                List<LedgerEntry> entries = toAnchor
                    ? [LedgerEntry.OfWallet(userId, -price, other), LedgerEntry.OfWallet(other, price, userId)]
                    : [LedgerEntry.OfWallet(userId, -price, other), LedgerEntry.OfHouse(LedgerAccounts.House, price, userId)];
                long[] after;
                await using (var s = await _db.BeginWriteAsync())
                {
                    // The exception leaves the session uncommitted, so a sender with too few coins
                    // loses nothing and the other side sees no gift.
                    after = await LedgerRepository.TransactAsync(s, BizCodes.VideoCall, $"gift {giftId} in video call {row.Id}", entries,
                                _time.GetUtcNow().ToUnixTimeSeconds())
                            ?? throw ApiException.App(ErrorCodes.InsufficientFunds, "Insufficient funds");
                    if (toAnchor)
                    {
                        row.Income += price;
                        await CallRepository.SaveAsync(s, row);
                    }
                    await s.CommitAsync();
                }
                // Spent counts for the payer of the minutes only: after two minutes at 30, a gift
                // of 50 makes the token 110. Another sender, such as the caller of a clip, is
                // shown 0.
                if (userId == row.PayerId) live.Spent += price;
                await _events.SendAsync(userId, 200, Balance(after[0], userId == row.PayerId ? live.Spent : 0, null));
                if (toAnchor) await _events.SendAsync(other, 200, Balance(after[1], row.Income, null));
            }
            // Sent for free gifts as well, and after the coins are committed. Only the receiver
            // gets it.
            await _events.SendAsync(other, 104, new Dictionary<string, object?> { ["gift_id"] = giftId });
        }
        finally
        {
            _gate.Release();
        }
    }

    // ---- media, as the relay reports it ----

    private Live? LiveOf(string channel, uint uid, out Party? party)
    {
        party = null;
        // An ended call has been taken out of this map, so late reports from the relay come to
        // nothing.
        if (!_callOfChannel.TryGetValue(channel, out var id)) return null;
        var live = Find(id);
        if (live == null) return null;
        if (uid == (uint)live.Row.CallerId) party = live.Caller;
        else if (uid == (uint)live.Row.CalleeId) party = live.Callee;
        return party == null ? null : live;
    }

    /// <summary>
    /// Joining is not sending: the host's silence timer, started at the answer, runs on until media
    /// flows.
    /// </summary>
    public void MemberJoined(string channel, uint uid)
    {
    }

    public void MemberLeft(string channel, uint uid, RtcLeaveReason reason)
    {
        // The channel itself was closed, as EndLockedAsync does, so nobody has dropped out.
        if (reason == RtcLeaveReason.Closed) return;
        Run(async () =>
        {
            await _gate.WaitAsync();
            try
            {
                if (LiveOf(channel, uid, out var party) is not { } live) return;
                party!.Flowing = false;
                // Applies to either party: someone gone from the channel for the whole time-out
                // ends the call, while a mere pause in media does so only for the host.
                StartSilence(live, party, _time.GetUtcNow());
            }
            finally
            {
                _gate.Release();
            }
        });
    }

    public void MediaFlowChanged(string channel, uint uid, bool flowing)
    {
        // The relay's thread does not wait for the gate; the change is applied in the background.
        Run(async () =>
        {
            await _gate.WaitAsync();
            try
            {
                if (LiveOf(channel, uid, out var party) is not { } live) return;
                party!.Flowing = flowing;
                if (flowing)
                {
                    party.SentSinceTick = true;
                    // Clearing the field matters as much as disposing the timer: it lets the next
                    // pause start a new one, and stops a time-out already waiting at the gate.
                    party.Silence?.Dispose();
                    party.Silence = null;
                    party.SilentSince = null;
                }
                else if (party.UserId == live.Host) StartSilence(live, party, _time.GetUtcNow());
            }
            finally
            {
                _gate.Release();
            }
        });
    }

    private void StartSilence(Live live, Party party, DateTimeOffset since)
    {
        // A further report during the same pause does not restart the timer, so SilentSince keeps
        // the true beginning.
        if (party.Silence != null) return;
        party.SilentSince = since;
        var id = live.Row.Id;
        party.Silence = _time.CreateTimer(_ => Run(() => SilenceEndedAsync(id, party)), null, _settings.SilenceTimeout, Timeout.InfiniteTimeSpan);
    }

    private async Task SilenceEndedAsync(long callId, Party party)
    {
        await _gate.WaitAsync();
        try
        {
            // Media may have come back, or the call ended, while this waited for the gate.
            if (Find(callId) is not { Row.Status: CallStatus.Connected } live || party.Silence == null || party.Flowing) return;
            var row = live.Row;
            // The minute the media broke in was not delivered: give it back.
            var minute = live.NextMinute - 1;
            // Equality counts: a host who never sends has been silent since the answer, the very
            // moment minute 1 was charged, and that minute goes back.
            var wasCharged = row.MinutesCharged > 0 && party.SilentSince >= live.LastChargeAt;
            // Ended first, so both get the 103 before the refund's balance pushes; the refund then
            // saves the row again with the lower count and income.
            await EndLockedAsync(live, EndReasons.Dropped, [row.CallerId, row.CalleeId]);
            if (wasCharged) await RefundMinuteAsync(row, minute);
        }
        finally
        {
            _gate.Release();
        }
    }

    // ---- plumbing ----

    private Live? Find(long callId)
    {
        lock (_live) return _live.TryGetValue(callId, out var l) ? l : null;
    }

    /// <summary>The call the user is in now, if any.</summary>
    public long? CurrentCall(long userId)
    {
        lock (_live) return _callOfUser.TryGetValue(userId, out var id) ? id : null;
    }

    internal bool TryGetRow(long callId, out CallRow row)
    {
        var live = Find(callId);
        // The row is null when this returns false. Otherwise it is the live object itself, not a
        // copy, and it changes as the call goes on.
        row = live?.Row!;
        return live != null;
    }

    public async Task DeliverAsync(IEnumerable<CallPush> pushes)
    {
        // One after another, so a user gets the events in the order of the list.
        foreach (var p in pushes) await _events.SendAsync(p.UserId, p.Code, p.Data);
    }

    /// <summary>Timer and relay work runs off their threads; a fault is logged, never lost in a timer.</summary>
    private void Run(Func<Task> work)
    {
        if (_disposed) return;
        var t = Task.Run(async () =>
        {
            try
            {
                await work();
            }
            catch (Exception e) when (!_disposed)
            {
                _log.LogError(e, "call work failed");
            }
            catch
            {
                // Stopping: the store may already be gone.
            }
        });
        // Added before the continuation is attached, so even a task that finishes at once cannot
        // be removed before it is in the map.
        _work[t] = 0;
        t.ContinueWith(done => _work.TryRemove(done, out _), TaskScheduler.Default);
    }

    /// <summary>Waits until the timer and relay work started so far (and what it started) is done.</summary>
    internal async Task IdleAsync()
    {
        // Finished work may have started more, so the map is read again until it is empty. The
        // limit keeps work that renews itself from holding the wait for ever.
        for (var i = 0; i < 1000; i++)
        {
            var pending = _work.Keys.ToArray();
            if (pending.Length == 0) return;
            await Task.WhenAll(pending);
        }
    }

    public void Dispose()
    {
        // Set first, so a timer that fires during the shutdown starts nothing new. Open calls are
        // not ended here; PrepareAsync ends them at the next start.
        _disposed = true;
        _relaySubscription?.Dispose();
        lock (_live)
            foreach (var l in _live.Values)
            {
                l.Ring?.Dispose();
                l.AutoAnswer?.Dispose();
                l.Tick?.Dispose();
                l.Caller.Silence?.Dispose();
                l.Callee.Silence?.Dispose();
            }
    }
}
