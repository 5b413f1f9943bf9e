using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glint.Engine;

namespace Glint.Platform;

/// <summary>A notification that reached the app while it runs.</summary>
public sealed record PushNotification(string Title, string Body, IReadOnlyDictionary<string, string> Data, DateTime ReceivedUtc);

/// <summary>The push identity the app binds to the account: both missing until the device is registered.</summary>
public sealed record PushSubscriptionState(string? Id, string? Token, bool OptedIn);

/// <summary>How a registration with the backend went.</summary>
public sealed record PushRegistration(bool Ok, int ErrorCode, string? Error);

/// <summary>A reminder the app asked for; this platform keeps no local notices.</summary>
public sealed record LocalNotice(string Title, string Body, DateTime Due, TimeSpan Repeat);

/// <summary>
/// The push SDK of the desktop. A subscription id (stable per profile) and a random token, both made once and
/// kept in the profile's folder, are registered with the backend; notifications arrive through the app's
/// server channel and are handed to <see cref="NotificationReceived"/>. Local notices do nothing here.
/// </summary>
public sealed class PushService
{
    /// <summary>The backend endpoint, relative to the API base URL (which ends in "/api/").</summary>
    public const string RegisterPath = "push/register";
    public const string FileName = "push.json";
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly string _path;
    private readonly PermissionStore _permissions;
    private readonly MainThread _main = new();
    private readonly List<PushNotification> _received = new();
    private string _id = "", _token = "";

    public PushService(string dataFolder, PermissionStore permissions)
    {
        _path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        _permissions = permissions;
        Load();
    }

    /// <summary>The stable subscription id of this profile (also before registration).</summary>
    public string SubscriptionId => _id;
    /// <summary>True once the backend accepted the registration in this run.</summary>
    public bool IsRegistered { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>A notification arrived while the app runs (on the main thread).</summary>
    public event Action<PushNotification>? NotificationReceived;
    /// <summary>The user opened a notification.</summary>
    public event Action<PushNotification>? NotificationOpened;

    /// <summary>The notifications received in this run, oldest first (cleared by <see cref="ClearNotifications"/>).</summary>
    public IReadOnlyList<PushNotification> Received { get { lock (_received) return _received.ToArray(); } }

    /// <summary>Sets the SDK up once; later calls do nothing. Returns whether this call did it.</summary>
    public bool Initialize(string appId)
    {
        _main.Capture();
        if (IsInitialized) return false;
        IsInitialized = true;
        Debug.Log($"push: initialised for app {(string.IsNullOrEmpty(appId) ? "(none)" : appId)}");
        return true;
    }

    /// <summary>Asks the user for the notification permission (the system-style dialog) and returns the answer.</summary>
    public Task<PermissionState> PromptForPushNotificationsAsync() => _permissions.Request(PermissionIds.Notifications).Completion;

    /// <summary>The id and token once registered; both null before.</summary>
    public PushSubscriptionState GetSubscriptionStatus() =>
        IsRegistered
            ? new PushSubscriptionState(_id, _token, _permissions.IsGranted(PermissionIds.Notifications))
            : new PushSubscriptionState(null, null, _permissions.IsGranted(PermissionIds.Notifications));

    /// <summary>
    /// POSTs {"subscription_id", "token"} to {apiBase}push/register with the bearer token. A reply whose
    /// "error_code" is 0 registers the device; anything else is reported, never thrown.
    /// </summary>
    public async Task<PushRegistration> Register(string apiBaseUrl, string? bearerToken, CancellationToken ct = default)
    {
        if (!Uri.TryCreate(apiBaseUrl, UriKind.Absolute, out var baseUri) || baseUri.Scheme is not ("http" or "https"))
            return new PushRegistration(false, 0, "the API address is not an http(s) URL");
        if (!baseUri.AbsolutePath.EndsWith('/')) baseUri = new Uri(baseUri.AbsoluteUri + "/");
        var body = new JsonObject { ["subscription_id"] = _id, ["token"] = _token }.ToJsonString();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseUri, RegisterPath))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (!string.IsNullOrEmpty(bearerToken)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
        try
        {
            using var response = await Http.SendAsync(request, ct).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            int code = -1;
            try
            {
                if (JsonNode.Parse(text) is JsonObject o && o["error_code"] is JsonValue v && v.TryGetValue<int>(out var c)) code = c;
            }
            catch (JsonException) { }
            if (code == 0 && response.IsSuccessStatusCode)
            {
                IsRegistered = true;
                Debug.Log("push: device registered");
                await TakeInboxAsync(baseUri, bearerToken, ct).ConfigureAwait(false);
                return new PushRegistration(true, 0, null);
            }
            var why = code >= 0 ? $"error code {code}" : $"HTTP {(int)response.StatusCode}";
            Debug.LogWarning($"push: registration refused ({why})");
            return new PushRegistration(false, code < 0 ? (int)response.StatusCode : code, why);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Debug.LogWarning($"push: registration failed ({e.GetType().Name})");
            return new PushRegistration(false, 0, e.Message);
        }
    }

    /// <summary>The path of the notifications the backend kept for this device while it was away.</summary>
    public const string InboxPath = "push/inbox";

    /// <summary>Shows what was queued for this device while it was not connected; a failure leaves it queued.</summary>
    private async Task TakeInboxAsync(Uri baseUri, string? bearerToken, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseUri, InboxPath))
        {
            Content = new StringContent(new JsonObject { ["subscription_id"] = _id }.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        if (!string.IsNullOrEmpty(bearerToken)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
        try
        {
            using var response = await Http.SendAsync(request, ct).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            if (JsonNode.Parse(text) is not JsonObject o || (int?)o["error_code"] != 0 || o["data"]?["notifications"] is not JsonArray list) return;
            foreach (var n in list.OfType<JsonObject>())
            {
                var data = new Dictionary<string, string>();
                if (n["data"] is JsonObject d)
                    foreach (var (k, v) in d) data[k] = v is JsonValue jv && jv.TryGetValue<string>(out var sv) ? sv : v?.ToJsonString() ?? "";
                Deliver((string?)n["title"] ?? "", (string?)n["body"] ?? "", data);
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            Debug.LogWarning($"push: queued notifications not fetched ({e.GetType().Name})");
        }
    }

    /// <summary>Hands a notification from the server channel to the handlers (on the main thread).</summary>
    public void Deliver(string title, string body, IReadOnlyDictionary<string, string>? data = null)
    {
        var n = new PushNotification(title ?? "", body ?? "", data ?? new Dictionary<string, string>(), DateTime.UtcNow);
        lock (_received) { _received.Add(n); if (_received.Count > 200) _received.RemoveAt(0); }
        _main.Run(() =>
        {
            Debug.Log("HandleNotificationReceived");
            NotificationReceived?.Invoke(n);
        });
    }

    /// <summary>The user tapped a notification.</summary>
    public void Open(PushNotification notification) => _main.Run(() => NotificationOpened?.Invoke(notification));

    /// <summary>Clears the notifications shown for the app (at sign-out).</summary>
    public void ClearNotifications()
    {
        lock (_received) _received.Clear();
        Debug.Log("push: notifications cleared");
    }

    /// <summary>Forgets the registration of this run (sign-out); the id and token stay.</summary>
    public void Logout()
    {
        IsRegistered = false;
        ClearNotifications();
    }

    /// <summary>This platform schedules no local notices; the request is only logged.</summary>
    public void InsertLocalNotice(string title, string body, DateTime due, TimeSpan repeat) =>
        Debug.Log($"push: local notice for {due:yyyy-MM-dd HH:mm} not scheduled (none on this platform)");

    public void ClearLocalNotices() => Debug.Log("push: no local notices to clear on this platform");

    private void Load()
    {
        var root = StoredJson.Read(_path);
        var id = StoredJson.GetString(root, "subscription_id");
        var token = StoredJson.GetString(root, "token");
        if (id is not null && Guid.TryParseExact(id, "D", out _) && token is { Length: 64 } && token.All(Uri.IsHexDigit))
        {
            _id = id;
            _token = token;
            return;
        }
        if (root is not null) Debug.LogWarning("push: the stored subscription was invalid; a new one is made");
        _id = Guid.NewGuid().ToString("D");
        _token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        try { StoredJson.Write(_path, new JsonObject { ["subscription_id"] = _id, ["token"] = _token }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"push: subscription could not be stored: {e.Message}");
        }
    }
}
