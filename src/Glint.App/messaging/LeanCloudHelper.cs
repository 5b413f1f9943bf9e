using System.Globalization;
using Glint.App.Core;
using Glint.Engine;
using Glint.Platform.Im;

namespace Glint.App.Messaging;

/// <summary>How a send ended.</summary>
internal enum SendOutcome
{
    /// <summary>The session is not running; nothing was sent, try again later.</summary>
    NotReady,
    Sent,
    /// <summary>The service refused or did not answer in time.</summary>
    Failed,
}

/// <summary>
/// The app's one IM session: signs in with the user's id as client id (and the session token as proof), keeps the
/// one-to-one conversations by the other user's id, sends, pulls what arrived while away, and turns the SDK's
/// notifications into "LC_*" events. Connecting backs off between attempts; a sign-out ends it at once and a stale
/// attempt never installs its session. A chat opened before the session is up gets its conversation when it is.
/// </summary>
internal sealed class LeanCloudHelper
{
    public const string ConversationNameFormat = "{0}&{1}";
    public const int TempConversationTtl = 86400;
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(0.5);
    public static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(30);

    private static LeanCloudHelper? _instance;
    public static LeanCloudHelper Instance => _instance ??= new LeanCloudHelper();

    private readonly ImSdk _sdk = new(AppConfig.LeanCloudId, AppConfig.LeanCloudKey);
    public ImClient? client;
    public readonly Dictionary<string, ImConversation> conversationCache = new(StringComparer.Ordinal);
    public bool initialized;
    public bool paused;
    public string userId = "";
    private int _generation;
    private readonly HashSet<string> _wantedConversations = new(StringComparer.Ordinal);
    private readonly Queue<(ImConversation, ImMessage)> _arrived = new();
    private bool _drainScheduled;

    internal static void Reset() => _instance = null;

    /// <summary>The service's address: the API host's "/im" socket.</summary>
    public static string? ServiceUrl()
    {
        var host = AppScene.Instance?.Http?.host;
        if (string.IsNullOrEmpty(host) || !Uri.TryCreate(host, UriKind.Absolute, out var api)) return null;
        var scheme = api.Scheme == "https" ? "wss" : "ws";
        return $"{scheme}://{api.Authority}/im";
    }

    public bool IsRunning() => initialized && !paused;

    /// <summary>The session is open and what arrived while away has been handed over.</summary>
    public bool CaughtUp { get; private set; }

    public void Login(string id)
    {
        Logout();
        userId = id ?? "";
        var generation = ++_generation;
        _ = ConnectAsync(generation);
    }

    public void Logout()
    {
        _generation++;
        var old = client;
        client = null;
        initialized = false;
        paused = false;
        CaughtUp = false;
        conversationCache.Clear();
        _wantedConversations.Clear();
        _arrived.Clear();
        if (old != null) _ = CloseAsync(old);
    }

    private static async Task CloseAsync(ImClient c)
    {
        try { await c.CloseAsync(); }
        catch (Exception e) when (e is ImException or ObjectDisposedException) { Debug.LogWarning("LC close: " + e.Message); }
    }

    private async Task ConnectAsync(int generation)
    {
        var wait = FirstRetry;
        while (generation == _generation)
        {
            var url = ServiceUrl();
            var token = AppScene.Instance?.Http?.apiToken ?? "";
            if (url != null && token.Length > 0)
            {
                _sdk.ServerUrl = url;
                var attempt = _sdk.CreateClient(userId, token);
                try
                {
                    await attempt.OpenAsync(force: true);
                    if (generation != _generation)
                    {
                        await CloseAsync(attempt); // signed out, or signed in again, while this attempt ran
                        return;
                    }
                    Install(attempt);
                    return;
                }
                catch (ImException e)
                {
                    Utlis.Log($"LC open failed ({e.Code}): {e.Message}");
                    await CloseAsync(attempt);
                }
            }
            await Pause((float)wait.TotalSeconds);
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, LastRetry.Ticks));
        }
    }

    private void Install(ImClient c)
    {
        client = c;
        c.MessageReceived += OnMessage;
        c.UnreadMessagesCountUpdated += convs => _ = PullUnreadAsync(c, convs);
        c.Paused += () =>
        {
            if (client != c) return;
            Debug.Log("LC OnPaused");
            paused = true;
        };
        c.Resumed += () =>
        {
            if (client != c) return;
            Debug.Log("LC OnResume");
            paused = false;
            OpenWanted();
        };
        c.Closed += code =>
        {
            if (client != c) return;
            Debug.LogWarning($"LC session refused ({code})");
            initialized = false;
        };
        initialized = true;
        OpenWanted();
    }

    /// <summary>Raises "LC_EnterConversation" with the one-to-one conversation, made on the service when needed.</summary>
    public void CreateConversation(string otherId)
    {
        if (conversationCache.TryGetValue(otherId, out var known))
        {
            Notify("LC_EnterConversation", known);
            return;
        }
        _wantedConversations.Add(otherId);
        if (IsRunning()) _ = CreateAsync(otherId);
    }

    private void OpenWanted()
    {
        foreach (var id in _wantedConversations.ToList()) _ = CreateAsync(id);
    }

    private async Task<ImConversation?> CreateAsync(string otherId)
    {
        var c = client;
        if (c == null) return null;
        var generation = _generation;
        try
        {
            var conv = await c.CreateConversationAsync([otherId], string.Format(CultureInfo.InvariantCulture, ConversationNameFormat, userId, otherId));
            if (generation != _generation) return null;
            _wantedConversations.Remove(otherId);
            if (!conversationCache.TryAdd(otherId, conv)) conv = conversationCache[otherId];
            Notify("LC_EnterConversation", conv);
            return conv;
        }
        catch (ImException e)
        {
            Utlis.Log($"LC create conversation with {otherId} failed ({e.Code}): {e.Message}");
            return null;
        }
    }

    public void CreateTempConversation(string otherId)
    {
        var c = client;
        if (c == null || !IsRunning()) return;
        _ = CreateTempAsync(c, otherId);
    }

    private async Task CreateTempAsync(ImClient c, string otherId)
    {
        try
        {
            var conv = await c.CreateTemporaryConversationAsync([otherId], TempConversationTtl);
            Notify("LC_EnterTempConversation", conv);
        }
        catch (ImException e)
        {
            Utlis.Log($"LC temporary conversation failed: {e.Message}");
        }
    }

    /// <summary>Caches a conversation under its other member, unless one is cached there.</summary>
    public void InsertConversation(ImConversation conversation)
    {
        if (conversation.IsTemporary) return;
        var other = OtherOf(conversation);
        if (other.Length == 0 || conversationCache.ContainsKey(other)) return;
        conversationCache[other] = conversation;
        Notify("LC_InsertConversation", conversation);
    }

    public string OtherOf(ImConversation conversation)
    {
        var m = conversation.MemberIds;
        if (m.Count == 0) return "";
        return m[0] == userId && m.Count > 1 ? m[1] : m[0];
    }

    /// <summary>Sends in the conversation. The callback hears NotReady at once when the session is not running.</summary>
    public void SendMessage(ImConversation? conversation, ImMessage message, Action<SendOutcome> cb)
    {
        if (!IsRunning() || conversation == null)
        {
            cb(SendOutcome.NotReady);
            return;
        }
        _ = SendAsync(conversation, message, cb);
    }

    /// <summary>Sends to the other user, making the conversation first when there is none yet.</summary>
    public void SendMessageTo(string otherId, ImMessage message, Action<SendOutcome> cb)
    {
        if (!IsRunning())
        {
            cb(SendOutcome.NotReady);
            return;
        }
        if (conversationCache.TryGetValue(otherId, out var conv))
        {
            _ = SendAsync(conv, message, cb);
            return;
        }
        _ = CreateThenSendAsync(otherId, message, cb);
    }

    private async Task CreateThenSendAsync(string otherId, ImMessage message, Action<SendOutcome> cb)
    {
        var conv = await CreateAsync(otherId);
        if (conv == null) cb(IsRunning() ? SendOutcome.Failed : SendOutcome.NotReady);
        else await SendAsync(conv, message, cb);
    }

    private async Task SendAsync(ImConversation conversation, ImMessage message, Action<SendOutcome> cb)
    {
        var generation = _generation;
        try
        {
            await conversation.SendAsync(message);
        }
        catch (ImException e)
        {
            Utlis.Log($"LC send failed ({e.Code}): {e.Message}");
            if (generation == _generation) cb(e.Code == ImException.NotConnected ? SendOutcome.NotReady : SendOutcome.Failed);
            return;
        }
        if (generation != _generation) return;
        Notify(conversation.IsTemporary ? "LC_SendTempMessage" : "LC_SendMessage", new object?[] { conversation, message });
        cb(SendOutcome.Sent);
    }

    private void OnMessage(ImConversation conversation, ImMessage message)
    {
        if (client == null) return;
        // Handed over on the next frame, in arrival order.
        _arrived.Enqueue((conversation, message));
        if (_drainScheduled) return;
        _drainScheduled = true;
        Utlis.DelayRun(Drain);
    }

    private void Drain()
    {
        _drainScheduled = false;
        var generation = _generation;
        while (_arrived.Count > 0 && generation == _generation)
        {
            var (conv, msg) = _arrived.Dequeue();
            Notify(conv.IsTemporary ? "LC_OnTempMessage" : "LC_OnMessage", new object?[] { conv, msg });
            // Marked read once stored (the store has it now: the dispatcher stored it inside the notify).
            _ = ReadAsync(conv, msg.Id);
        }
    }

    private static async Task ReadAsync(ImConversation conv, long upTo)
    {
        try { await conv.ReadAsync(upTo); }
        catch (ImException e) { Utlis.Log("LC read failed: " + e.Message); }
    }

    private async Task PullUnreadAsync(ImClient c, IReadOnlyList<ImConversation> conversations)
    {
        var generation = _generation;
        foreach (var conv in conversations)
        {
            var n = conv.Unread;
            if (n <= 0) continue;
            try
            {
                var newestFirst = await conv.QueryMessagesAsync(n, conv.UnreadWatermark);
                if (generation != _generation || client != c) return;
                // Oldest first, so the conversation's last message is the newest one.
                for (var i = newestFirst.Count - 1; i >= 0; i--)
                    Notify("LC_OnOfflineMessage", new object?[] { conv, newestFirst[i] });
                if (newestFirst.Count > 0) await conv.ReadAsync(newestFirst[0].Id);
                Notify("LC_OnUnreadMessagesCountUpdated", new object?[] { conv, n });
            }
            catch (ImException e)
            {
                Utlis.Log($"LC unread pull of {conv.Id} failed: {e.Message}");
            }
        }
        if (generation == _generation && client == c) CaughtUp = true;
    }

    /// <summary>A wait on the frame loop's clock.</summary>
    private static Task Pause(float seconds)
    {
        var done = new TaskCompletionSource();
        Utlis.DelayRun(seconds, () => done.TrySetResult());
        return done.Task;
    }

    private static void Notify(string tag, object? data) => AppScene.Instance?.GlobalCenter.Notify(tag, data);
}
