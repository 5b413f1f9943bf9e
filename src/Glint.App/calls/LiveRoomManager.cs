using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Hall;
using Glint.Contracts;
using Glint.Engine;

namespace Glint.App.Calls;

/// <summary>The call session's state, derived from what the record holds.</summary>
public enum LiveState
{
    Idel = 1,
    Calling = 2,
    Living = 3,
}

public enum CallType
{
    /// <summary>A quiz challenge: its own screens ring and connect it.</summary>
    QuizCall = 0,
    Call = 1,
}

/// <summary>A quiz game attached to the call.</summary>
public sealed class LiveGame(int gid, int knowledgeType)
{
    public int gid = gid;
    public int count = 1;
    public int knowledgeType = knowledgeType;
}

/// <summary>
/// The one record of the current one-to-one call: the call information of its 101, the channel information of its
/// 102 (or the answer reply), and the kind of call. It turns the call pushes into screens and application tags.
/// </summary>
public sealed class LiveRoomManager
{
    public const string InvitePath = "View/InviteGameView";
    public const string LivePath = "View/LiveView";
    public const string VirtualLivePath = "View/VirtualLiveView";
    public const float QuizEntryDelay = 2f;
    public const float EndPromptDelay = 1f;

    private static LiveRoomManager? _instance;

    public static LiveRoomManager Instance => _instance ??= new LiveRoomManager();

    public JsonDictionary? callInfo { get; set; }
    public JsonDictionary? channelInfo { get; set; }
    public LiveGame? game { get; set; }
    public CallType curCallType = CallType.Call;

    private LiveRoomManager() { }

    public LiveState GetState() => callInfo is null ? LiveState.Idel : channelInfo is null ? LiveState.Calling : LiveState.Living;

    /// <summary>Forgets the call and the channel; the kind of call stays until the call's end arrives.</summary>
    public void Clear()
    {
        callInfo = null;
        channelInfo = null;
        game = null;
    }

    /// <summary>Sign-out: the next account on this device starts with no call.</summary>
    public void Reset()
    {
        Clear();
        curCallType = CallType.Call;
    }

    public int CallId => Json.Int(callInfo, "call_id");

    public int CallKind => Json.Int(callInfo, "type");

    private static bool IsAnchor => UserDataCache.Instance.userData is { role: Roles.Anchor };

    private static ObserverCenter? GlobalCenter => AppScene.Instance?.GlobalCenter;

    private static void Raise(string tag, object? data = null) => GlobalCenter?.Notify(tag, data);

    private static GameObject? Push(string path) => ViewStackManager.Instance.TryPushView(path);

    /// <summary>Closes call screens at once, even mid-animation: a ringing screen left up would hang up the call later.</summary>
    private static void Close(string name) => ViewStackManager.Instance.PopViews(name, force: true);

    /// <summary>A push about another call than the one held (a call id in its data that is not ours) is not ours to act on.</summary>
    private bool IsOtherCall(JsonDictionary? d) =>
        d is not null && callInfo is not null && d.IsContain("call_id") && Json.Int(d, "call_id") != CallId;

    public void InstallRoutes()
    {
        SocketListener.Route(PushEvents.Tag(PushEvents.CallInvite), d => OnCallInvite(d as JsonDictionary));
        SocketListener.Route(PushEvents.Tag(PushEvents.CallConnected), d => OnCallConnected(d as JsonDictionary));
        SocketListener.Route(PushEvents.Tag(PushEvents.CallEnded), d => OnCallEnded(d as JsonDictionary));
        SocketListener.Route(PushEvents.Tag(PushEvents.CallGift), d =>
        {
            if (d is JsonDictionary g) Raise("ReceiveGift", Json.Int(g, "gift_id"));
        });
        SocketListener.Route(PushEvents.Tag(PushEvents.CallCommand), d => OnCommand(d as JsonDictionary));
        SocketListener.Route("LC_OnTempMessage", d => InsertDialog(null, d));
        SocketListener.Route("LC_SendTempMessage", d => InsertDialog(null, d));
    }

    /// <summary>Event_101: a call rings on this device.</summary>
    public void OnCallInvite(JsonDictionary? d)
    {
        if (d is null) return;
        var anchor = IsAnchor;
        if (callInfo is null)
        {
            callInfo = d;
            if (anchor)
            {
                switch (Json.Int(d, "type"))
                {
                    case 1:
                        Raise("EndHunting");
                        Push(InvitePath);
                        break;
                    case 2:
                        Raise("MatchByHunting");
                        break;
                }
            }
            else if (curCallType == CallType.Call) Push(InvitePath);
            return;
        }
        // A direct call reaches an anchor whose hunting call still rings: it takes the direct one (the server ends the other).
        if (channelInfo is null && anchor && Json.Int(callInfo, "type") == 2 && Json.Int(d, "type") == 1)
        {
            Raise("EndHunting");
            callInfo = d;
            Push(InvitePath);
        }
    }

    /// <summary>Event_102: the other side answered a call this device placed.</summary>
    public void OnCallConnected(JsonDictionary? d)
    {
        if (d is null || callInfo is null || channelInfo is not null || IsOtherCall(d)) return;
        var show = Json.Int(d, "show_type");
        if (show is not (1 or 2)) return;
        if (IsAnchor)
        {
            switch (Json.Int(callInfo, "type"))
            {
                case 1: Close("InviteGameView"); break;
                case 2: Raise("EndHunting"); break;
            }
        }
        else if (curCallType == CallType.Call) Close("InviteGameView");

        if (curCallType == CallType.Call)
        {
            Enter(d);
            return;
        }
        var profile = d.GetDictionary("profile");
        var info = new JsonDictionary();
        info.AddData("status", "1");
        info.AddData("url", profile.GetString("head"));
        info.AddData("nickname", profile.GetString("nickname"));
        Raise("InviteInfo", info);
        var call = callInfo;
        Utlis.DelayRun(QuizEntryDelay, () =>
        {
            // The call may have ended in those two seconds.
            if (!ReferenceEquals(callInfo, call) || channelInfo is not null) return;
            Enter(d);
        });
    }

    /// <summary>Stores the channel and opens the screen of its kind.</summary>
    public void Enter(JsonDictionary channel)
    {
        channelInfo = channel;
        Push(Json.Int(channel, "show_type") == 2 ? VirtualLivePath : LivePath);
    }

    /// <summary>Event_103 (or the same with no data from the recovery check): the call is over.</summary>
    public void OnCallEnded(JsonDictionary? d)
    {
        if (IsOtherCall(d)) return;
        var anchor = IsAnchor;
        if (curCallType == CallType.QuizCall)
        {
            // The quiz strip stops showing "calling".
            var info = new JsonDictionary();
            info.AddData("status", "3");
            Raise("InviteInfo", info);
        }
        if (callInfo is not null && channelInfo is null)
        {
            var type = Json.Int(callInfo, "type");
            if (anchor)
            {
                if (type == 1)
                {
                    Close("InviteGameView");
                    Clear();
                }
                else if (type == 2)
                {
                    Clear();
                    Raise("BeginHunting");
                }
                UserDataCache.Instance.RefreshNewCallTime();
            }
            else
            {
                if (curCallType == CallType.Call)
                {
                    Close("InviteGameView");
                    Clear();
                }
                UserDataCache.Instance.RefreshNewCallTime();
            }
        }
        else if (callInfo is not null && channelInfo is not null)
        {
            var show = Json.Int(channelInfo, "show_type");
            if (!anchor)
            {
                var reason = Json.Int(d, "end_reason");
                Utlis.DelayRun(EndPromptDelay, () =>
                {
                    Raise("Review");
                    if (reason is 32 or 33) Raise("NotEnoughMoney");
                });
            }
            else if (Json.Int(callInfo, "type") == 2) UserDataCache.Instance.RefreshHunting();
            Close(show == 2 ? "VirtualLiveView" : "LiveView");
            Clear();
        }
        curCallType = CallType.Call;
    }

    /// <summary>Event_105: a game command from the other side.</summary>
    public void OnCommand(JsonDictionary? d)
    {
        if (d is null || !d.IsContain("content")) return;
        var content = d.GetDictionary("content");
        var type = content.GetString("type");
        Debug.Log($"call command {type}");
        switch (type)
        {
            case "invite_game": Raise("InviteGame", content); break;
            case "enter_game": Raise("EnterGame", content); break;
            case "result_game": Raise("ResultGame", content); break;
        }
    }

    /// <summary>A message of the call's temporary conversation becomes a chat line of the call screen.</summary>
    public void InsertDialog(object? conversation, object? message)
    {
        if (message is not JsonDictionary m) return;
        var line = LiveChatLine.From(m);
        if (line is not null) Raise("Live_InsertDialog", new object[] { line });
    }
}

/// <summary>One line of the call screen's chat column: a text, or a gift in its "param".</summary>
public sealed class LiveChatLine
{
    public int type;
    public string text = "";
    public string clientId = "";
    public string messageId = "";
    public long timestamp;
    public string param = "";

    public const string GiftText = "[Gift]";

    public static LiveChatLine Gift(int giftId, string fromUser) => new()
    {
        type = 0, text = GiftText, clientId = fromUser,
        param = "{\"type\":\"sendgift\",\"id\":\"" + giftId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\"}",
        timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
    };

    /// <summary>The gift id of a gift line, or null.</summary>
    public int? GiftId
    {
        get
        {
            if (type != 0 || param.Length == 0) return null;
            try
            {
                var p = new JsonDictionary(param);
                return p.GetString("type") == "sendgift" && int.TryParse(p.GetString("id"), out var id) ? id : null;
            }
            catch (Exception)
            {
                return null;
            }
        }
    }

    /// <summary>From an IM message record: {"text", "clientId", "messageId", "timestamp", "type", "attributes"{"param"}}.</summary>
    public static LiveChatLine? From(JsonDictionary m)
    {
        var attributes = m.GetDictionary("attributes");
        var line = new LiveChatLine
        {
            text = m.GetString("text"), clientId = m.GetString("clientId"), messageId = m.GetString("messageId"),
            timestamp = m.IsContain("timestamp") ? m.GetLong("timestamp") : 0, type = Json.Int(m, "type"),
        };
        if (attributes.IsContain("param"))
        {
            line.type = 0;
            line.param = attributes.GetString("param");
        }
        return line;
    }
}

/// <summary>Reads of push data that may lack a key.</summary>
internal static class Json
{
    public static int Int(JsonDictionary? d, string key)
    {
        if (d is null || !d.IsContain(key)) return 0;
        try
        {
            return d.GetInt(key);
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException)
        {
            return 0;
        }
    }
}
