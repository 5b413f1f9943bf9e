using Glint.Contracts;
using System.Globalization;
using Glint.Engine;
using Glint.App.Core;

namespace Glint.App.Net;

/// <summary>
/// The application-wide dispatcher on the scene root. It listens on both centres and turns native results,
/// push-socket states and HTTP reply announcements into state updates and application tags. Tags whose
/// records live with other subsystems (the call pushes, the balance and presence pushes, the IM events, the
/// push-service sign-in) are handled by the routes those subsystems add with <see cref="Route"/>.
/// </summary>
public sealed class SocketListener : Behaviour, ObserverInterface
{
    public const float BindRetryInterval = 1f;

    private static readonly Dictionary<string, Action<object?>> Routes = new(StringComparer.Ordinal);

    /// <summary>Tags handled here; routes cannot take them.</summary>
    public static readonly IReadOnlySet<string> OwnTags = new HashSet<string>(StringComparer.Ordinal)
    {
        "WS_State", "RetUIDFromNative", "RetBangsScreenFromNative", "RetVPNFromNative", "OnReciveMessage",
    };

    /// <summary>
    /// The tags other subsystems handle through a route: "Event_0", "Event_101" to "Event_105", "Event_200",
    /// "Event_301", "OneSignal_Login" and the IM tags "LC_OnMessage", "LC_SendMessage", "LC_OnOfflineMessage",
    /// "LC_OnTempMessage", "LC_SendTempMessage".
    /// </summary>
    public static readonly IReadOnlyList<string> RoutedTags = new[]
    {
        PushEvents.Tag(PushEvents.Bound), PushEvents.Tag(PushEvents.CallInvite), PushEvents.Tag(PushEvents.CallConnected),
        PushEvents.Tag(PushEvents.CallEnded), PushEvents.Tag(PushEvents.CallGift), PushEvents.Tag(PushEvents.CallCommand),
        PushEvents.Tag(PushEvents.Balance), PushEvents.Tag(PushEvents.AnchorOnline), "OneSignal_Login", "LC_OnMessage", "LC_SendMessage", "LC_OnOfflineMessage", "LC_OnTempMessage", "LC_SendTempMessage",
    };

    /// <summary>Gives the handling of <paramref name="tag"/> (on either centre) to <paramref name="handler"/>, replacing an earlier one.</summary>
    public static void Route(string tag, Action<object?> handler)
    {
        if (OwnTags.Contains(tag)) throw new ArgumentException($"\"{tag}\" is handled by the dispatcher itself", nameof(tag));
        Routes[tag] = handler;
    }

    public static bool Unroute(string tag) => Routes.Remove(tag);

    public static bool IsRouted(string tag) => Routes.ContainsKey(tag);

    private AppScene? _scene;

    protected override void Awake()
    {
        _scene = AppScene.Instance ?? gameObject.GetComponent<AppScene>()
            ?? throw new InvalidOperationException("SocketListener belongs on the scene root");
        _scene.GlobalCenter.Attach(this);
        _scene.NetworkCenter.Attach(this);
        // Each module routes the server and native tags whose records it keeps.
        AppModuleHost.Each(m => m.RouteEvents(this));
    }

    protected override void OnDestroy()
    {
        if (_scene is null) return;
        _scene.GlobalCenter.Detach(this);
        _scene.NetworkCenter.Detach(this);
    }

    public void Notify(string tag, object? data)
    {
        switch (tag)
        {
            case "WS_State":
                if (data is "Closed" or "CloseSent" or "Aborted") _scene?.WS?.ReConnect();
                return;
            case "RetUIDFromNative":
                GlobalInfoManager.Instance.UUID = data as string ?? "";
                return;
            case "RetBangsScreenFromNative":
                GlobalInfoManager.Instance.BangsScreen = data is "True";
                return;
            case "RetVPNFromNative":
                GlobalInfoManager.Instance.VPN = data is "True";
                return;
            case "OnReciveMessage":
                if (data is object[] { Length: >= 4 } a && a[0] is string url && a[1] is bool error && a[2] is int code && a[3] is JsonDictionary d)
                    OnReciveMessage(url, error, code, d);
                return;
        }
        if (Routes.TryGetValue(tag, out var route)) route(data);
    }

    /// <summary>The central reply handling: error tips, "NotEnoughMoney" for 2001, "UserLogout" for 401.</summary>
    public void OnReciveMessage(string url, bool error, int code, JsonDictionary data)
    {
        var shown = LogRedaction.Url(url);
        if (error)
        {
            Utlis.Log(string.Format(CultureInfo.InvariantCulture, "{0} Request Error !", shown));
            return;
        }
        Utlis.Log(string.Format(CultureInfo.InvariantCulture, "{0} : Recive code:{1}", shown, code));
        if (code == ErrorCodes.Ok) return;
        if (code != ErrorCodes.MatchFailed && code != ErrorCodes.InsufficientFunds) Utlis.ShowErrorCode(code);
        if (code == ErrorCodes.InsufficientFunds) _scene?.GlobalCenter.Notify("NotEnoughMoney", null);
        if (code == ErrorCodes.Unauthorized) _scene?.GlobalCenter.Notify("UserLogout", null);
    }

    /// <summary>
    /// Binds this device's push connection to the signed-in account: POST "pusher/bind" with the client id
    /// (read afresh on every attempt), again one second after a failure or a code other than 0 and 401.
    /// </summary>
    public void BindWebSocket(Func<string> clientId) => BindLoop(() =>
        new Dictionary<string, object?> { ["client_id"] = clientId() });

    /// <summary>
    /// Binds the push-service subscription: waits (checking every second) until both the subscription id and
    /// the push token are known, then POSTs them, retrying like <see cref="BindWebSocket"/>.
    /// </summary>
    public void BindPushToken(Func<(string? userId, string? pushToken)> subscription)
    {
        var (id, token) = subscription();
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token))
        {
            Utlis.DelayRun(BindRetryInterval, () => BindPushToken(subscription), this);
            return;
        }
        Bind(new Dictionary<string, object?> { ["onesignal_id"] = id, ["push_token"] = token }, () => BindPushToken(subscription));
    }

    private void BindLoop(Func<Dictionary<string, object?>> body) => Bind(body(), () => BindLoop(body));

    private void Bind(Dictionary<string, object?> body, Action again)
    {
        var http = _scene?.Http;
        if (http is null)
        {
            Utlis.DelayRun(BindRetryInterval, again, this);
            return;
        }
        http.Post("pusher/bind", body, (error, code, _) =>
        {
            if (this == null) return;
            if (error || (code != ErrorCodes.Ok && code != ErrorCodes.Unauthorized)) Utlis.DelayRun(BindRetryInterval, again, this);
        });
    }
}
