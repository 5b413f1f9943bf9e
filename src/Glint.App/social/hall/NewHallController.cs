using System.Collections;
using System.Globalization;
using Glint.Engine;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Session.Push;
using Glint.App.Session.Settings;
using Glint.App.Widgets;
using Timer = Glint.App.Core.Timer;

namespace Glint.App.Social.Hall;

/// <summary>
/// The hall under every screen of a session, and the central handler of what lasts as long as the session:
/// signing every service in and out, placing calls, the permission check before a call, hunting, call
/// recovery, the coin prompts, the rate-the-app prompt, the message banner and store results.
/// </summary>
internal sealed partial class NewHallController : Behaviour, ObserverInterface
{
    public const string NotEnoughTipsPath = "Widget/NotEnoughTips";
    public const string FirstChargePath = "Widget/FirstChargeView";
    public const string FirstChargeLivePath = "Widget/FirstChargeLiveView";
    public const string ReviewPath = "Widget/ReviewView";
    public const string MessageNoticePath = "Widget/MessageNotice";
    public const string AccessDialogPath = "Widget/AccessDialog";
    public const string PushAccessDialogPath = "Widget/PushAccessDialog";

    public const float HuntingInterval = 1f;
    public const int MatchEvery = 5;
    public const float CallLoadingLimit = 5f;
    public const float PurchaseLoadingLimit = 15f;
    public const int FirstChargeWindowMinutes = 30;

    public NewHallModel? model;
    public NewHallView? view;
    public Timer? huntingTimer;

    private ObserverCenter? _center;
    private bool _leaving;

    private static ObserverCenter? GlobalCenter => AppScene.Instance?.GlobalCenter;
    private static UserDataStruct? User => UserDataCache.Instance.userData;

    protected override void Awake()
    {
        model = GetComponent<NewHallModel>();
        view = GetComponent<NewHallView>();
    }

    protected override void Start()
    {
        _center = GlobalCenter;
        _center?.Attach(this);
        _center?.Notify("UserLogin", null);
        huntingTimer = new Timer(HuntingInterval, UpdateHunting, -1);
        huntingTimer.Start();
        huntingTimer.Pause();
        UserDataCache.Instance.ReqGetUsers();
    }

    protected override void OnDestroy()
    {
        _center?.Detach(this);
        _center = null;
        huntingTimer?.Stop();
    }

    public void Notify(string tag, object? data)
    {
        // Once cleared off the stack this hall is on its way out until its object goes: a second 401 must not sign
        // out twice, nor the old hall sign in again beside its successor.
        if (_leaving || this == null) return;
        switch (tag)
        {
            case "UserLogin": Login(); break;
            case "UserLogout": Logout(); break;
            case "InitInfoData": Init(); break;
            case "RefreshInfoData": UpdateRedPoint(); break;
            case "IM_InsertDialog":
                if (data is object?[] { Length: >= 2 } inserted && inserted[0] is { } room && inserted[1] is { } dialog)
                    PushMessageNotice(room, dialog);
                else Debug.LogWarning("\"IM_InsertDialog\" without a conversation and a message");
                UpdateRedPoint();
                break;
            case "IM_ReadRoom": UpdateRedPoint(); break;
            case "IM_UpdateRoom":
                if (data is JsonDictionary record) HallLinks.Conversations?.UpdateRoom(record);
                break;
            case "CallOther": CallOther(data); break;
            case "CheckCallAuthorizations":
                StartRoutine(CheckCallAuthorizations(data as Action));
                break;
            case "NotEnoughMoney": ShowNotEnoughMoney(); break;
            case "Review": CheckAppReview(); break;
            case "CheckNotificationAccess": CheckNotificationAccess(); break;
            case "BeginHunting": BeginHunting(); break;
            case "MatchByHunting": MatchByHunting(); break;
            case "EndHunting": EndHunting(); break;
            case "GotoDiscover": view?.GoToDiscover(); break;
            case "ResetHall": ResetHall(); break;
            case "WS_State":
                if (data as string == "Open") CheckCalling();
                break;
            case "RetPayFromNative":
                if (data is string result) OnRecharge(result);
                break;
        }
    }

    /// <summary>Signs every module in, in the modules' order: session, stored conversations, push socket, messaging, push.</summary>
    public void Login()
    {
        var session = new SignInContext(User?.id ?? "", User?.role);
        AppModuleHost.Each(m => m.OnSignIn(session));
    }

    /// <summary>Signs every module out in the modules' order, clears what they stored and shows the welcome screen.</summary>
    public void Logout()
    {
        _leaving = true;
        huntingTimer?.Stop();
        AppModuleHost.Each(m => m.OnSignOut());
        AppModuleHost.Each(m => m.ClearData());
        ViewStackManager.Instance.Clear();
        Push(AppScene.WelcomePath);
    }

    /// <summary>The user's data arrived: the bar of the account type, its first screen, the red points, the counters.</summary>
    public void Init()
    {
        var user = User;
        if (user is null)
        {
            Debug.LogWarning("the hall was asked to build its tabs without a signed-in user");
            return;
        }
        model?.SetUserType(NewHallModel.TypeOfRole(user.role));
        view?.Init();
        UpdateRedPoint();
        CheckAnchorAccess();
        if (AppReviewRule.CountHallEntry(model?.userType == (int)UserType.Anchor)) GlobalCenter?.Notify("Review", null);
    }

    public void UpdateRedPoint()
    {
        if (view is null) return;
        view.UpdateChatRedPoint(HallLinks.Conversations?.GetUnreadCount() ?? 0);
        view.UpdateProfileRedPoint(string.IsNullOrEmpty(User?.info?.email));
    }

    /// <summary>An anchor without camera, microphone or push permission is asked for them.</summary>
    public void CheckAnchorAccess()
    {
        if (model?.userType != (int)UserType.Anchor) return;
        if (!AuthorizationTool.HasUserAuthorization(1) || !AuthorizationTool.HasUserAuthorization(2) || !AuthorizationTool.HasUserAuthorization(3))
            Push(AccessDialogPath);
    }

    /// <summary>Users who are not anchors get the push dialog while notifications are off and were never asked for.</summary>
    public void CheckNotificationAccess()
    {
        if (User is not { } user || user.role == 2) return;
        if (!AuthorizationTool.HasUserAuthorization(3) && !AuthorizationTool.GetAuthorizationFlag(3)) Push(PushAccessDialogPath);
    }

    public void ResetHall()
    {
        _leaving = true;
        huntingTimer?.Stop();
        ViewStackManager.Instance.Clear();
        Push(AppScene.HallPath);
    }

    /// <summary>
    /// Pushes a screen or widget. One not built into this version is logged and skipped (the push is still
    /// announced), so the hall goes on.
    /// </summary>
    public static GameObject? Push(string path)
    {
        var stack = ViewStackManager.Instance;
        if (AssetLoader.LoadPrefab(path) is not null) return stack.PushView(path);
        try
        {
            return stack.PushView(path);
        }
        catch (KeyNotFoundException)
        {
            Debug.LogWarning($"no screen at \"{path}\" in this version; it was not shown");
            return null;
        }
    }

    /// <summary>The local calendar time of a millisecond stamp.</summary>
    private static DateTime LocalTime(long ms) => Utlis.GetDateTime(ms * TimeSpan.TicksPerMillisecond);

    /// <summary>The plain not-enough-coins tip, or the first-charge offer during its window of the day.</summary>
    public void ShowNotEnoughMoney()
    {
        var activity = UserDataCache.Instance.activity;
        if (activity is null || !activity.IsContain("first_recharge"))
        {
            Push(NotEnoughTipsPath);
            return;
        }
        long now = Utlis.GetTimeStamp();
        long stored = UserPrefs.GetLong(UserPrefsItem.FirstChargeDate, 0);
        var n = LocalTime(now);
        var s = LocalTime(stored);
        if (n.Year != s.Year || n.Month != s.Month || n.Day != s.Day)
        {
            stored = now;
            UserPrefs.SetLong(UserPrefsItem.FirstChargeDate, stored);
        }
        else if ((n.Hour - s.Hour) * 60 + n.Minute - s.Minute >= FirstChargeWindowMinutes)
        {
            Push(NotEnoughTipsPath);
            return;
        }
        var offer = Push(HallLinks.CallState == HallCallState.Living ? FirstChargeLivePath : FirstChargePath);
        if (offer?.GetComponent<IFirstChargeOffer>() is { } o)
        {
            o.timestamp = stored;
            o.Bind(activity.GetDictionary("first_recharge"));
        }
    }

    /// <summary>At most once a day, and never again once the user rated; never for anchors.</summary>
    public void CheckAppReview()
    {
        if (AppReviewRule.ShouldPrompt(User?.role == 2)) Push(ReviewPath);
    }

    /// <summary>The banner for a new message, unless it is the user's own, its chat is open, or a call is on screen.</summary>
    public void PushMessageNotice(object room, object dialog)
    {
        var conversations = HallLinks.Conversations;
        if (conversations is null) return;
        var sender = conversations.SenderOf(dialog);
        if (sender == User?.id) return;
        var stack = ViewStackManager.Instance;
        foreach (var open in stack.FindViews("ChatRoomView"))
            if (open.GetComponent<IOpenConversation>() is { } chat && chat.ConversationId == sender) return;
        if (stack.FindViews("LiveView").Count > 0 || stack.FindViews("VirtualLiveView").Count > 0) return;
        var notice = Push(MessageNoticePath);
        notice?.GetComponent<IMessageNotice>()?.Bind(room, dialog);
        NativeSystemTool.Vibrator();
    }

    /// <summary>A store result "code,transaction,product,receipt": a failure is tracked (and -1 retried), a purchase confirmed.</summary>
    public void OnRecharge(string result)
    {
        var fields = (result ?? "").Split(',');
        if (!int.TryParse(fields[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int code))
        {
            Debug.LogWarning($"a store result without a result code was ignored: \"{result}\"");
            return;
        }
        string product = "", receipt = "";
        if (fields.Length == 4)
        {
            product = fields[2];
            receipt = fields[3];
        }
        if (code < 0)
        {
            LoadingView.Hide();
            TrackManager.Instance.SendEvent("Purchase", product, "Fail", code.ToString(CultureInfo.InvariantCulture));
            if (code == -1 && product.Length > 0) NativeSystemTool.Pay(User?.id ?? "", product);
            return;
        }
        if (code != 2) return;
        LoadingView.Hide();
        LoadingView.Show(PurchaseLoadingLimit);
        var http = AppScene.Instance?.Http;
        if (http is null) return;
        http.Post("user/token", new Dictionary<string, object> { ["code"] = product, ["receipt"] = receipt }, (error, c, _) =>
        {
            // The balance push hides the loading widget, or its limit does.
            if (error || c != 0) return;
            TrackManager.Instance.SendEvent("Purchase", product, "Suc");
            TrackManager.Instance.Purchase(PriceOf(product));
            GlobalCenter?.Notify("RechargeSuccess", null);
        });
    }

    /// <summary>The price of a product of the recharge store; 0 when it is not listed.</summary>
    public static double PriceOf(string product)
    {
        var store = UserDataCache.Instance.rechargeStore;
        if (store is null || !store.IsContain("items")) return 0;
        var items = store.GetList("items");
        for (int i = 0; i < items.Count(); i++)
        {
            var item = items.GetDictionary(i);
            if (item.GetString("code") != product) continue;
            return double.TryParse(item.GetString("price"), NumberStyles.Float, CultureInfo.InvariantCulture, out var price) ? price : 0;
        }
        return 0;
    }
}
