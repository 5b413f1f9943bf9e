using Glint.Contracts;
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
    public const string ReviewPath = "Widget/ReviewView";
    public const string MessageNoticePath = "Widget/MessageNotice";
    public const string AccessDialogPath = "Widget/AccessDialog";
    public const string PushAccessDialogPath = "Widget/PushAccessDialog";

    public NewHallModel? model;
    public NewHallView? view;

    private ObserverCenter? _center;
    private bool _leaving;

    private static ObserverCenter? GlobalCenter => AppScene.Instance?.GlobalCenter;
    private static UserDataStruct? User => UserDataCache.Instance.userData;

    protected override void Awake()
    {
        model = GetComponent<NewHallModel>();
        view = GetComponent<NewHallView>();
        foreach (var module in AppModuleHost.All)
            if (module is IHallExtension extension) extension.AttachTo(gameObject);
    }

    protected override void Start()
    {
        _center = GlobalCenter;
        _center?.Attach(this);
        _center?.Publish(new UserLogin());
        UserDataCache.Instance.ReqGetUsers();
    }

    protected override void OnDestroy()
    {
        _center?.Detach(this);
        _center = null;
    }

    /// <summary>True once this hall was cleared off the stack: its parts ignore what still arrives.</summary>
    public bool IsLeaving => _leaving;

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
            case "Review": CheckAppReview(); break;
            case "CheckNotificationAccess": CheckNotificationAccess(); break;
            case "GotoDiscover": view?.GoToDiscover(); break;
            case "ResetHall": ResetHall(); break;
        }
    }

    /// <summary>Signs every module in, in the modules' order: session, stored conversations, push socket, messaging, push.</summary>
    public void Login() => SessionCoordinator.SignIn();

    /// <summary>Signs every module out in the modules' order, clears what they stored and shows the welcome screen.</summary>
    public void Logout()
    {
        Leave();
        SessionCoordinator.SignOut();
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
        if (!AuthorizationTool.HasUserAuthorization(AuthorizationTool.Camera) || !AuthorizationTool.HasUserAuthorization(AuthorizationTool.Microphone) || !AuthorizationTool.HasUserAuthorization(AuthorizationTool.Notification))
            Push(AccessDialogPath);
    }

    /// <summary>Users who are not anchors get the push dialog while notifications are off and were never asked for.</summary>
    public void CheckNotificationAccess()
    {
        if (User is not { } user || user.role == Roles.Anchor) return;
        if (!AuthorizationTool.HasUserAuthorization(AuthorizationTool.Notification) && !AuthorizationTool.GetAuthorizationFlag(AuthorizationTool.Notification)) Push(PushAccessDialogPath);
    }

    public void ResetHall()
    {
        Leave();
        ViewStackManager.Instance.Clear();
        Push(AppScene.HallPath);
    }

    private void Leave()
    {
        _leaving = true;
        foreach (var part in GetComponents<IHallPart>()) part.OnHallLeaving();
    }

    /// <summary>
    /// Pushes a screen or widget. One not built into this version is logged and skipped (the push is still
    /// announced), so the hall goes on.
    /// </summary>
    public static GameObject? Push(string path) => ViewStackManager.Instance.TryPushView(path);

    /// <summary>Quiet time after the splash and the last screen transition before the prompt may appear.</summary>
    public const float ReviewSettle = 0.3f;

    private Routine? _reviewWait;

    /// <summary>
    /// At most once a day, and never again once the user rated; never for anchors. The prompt waits until the
    /// splash is gone and no screen is moving, so a tap aimed at the tab bar cannot land on its buttons.
    /// </summary>
    public void CheckAppReview()
    {
        if (!AppReviewRule.ShouldPrompt(User?.role == Roles.Anchor) || _reviewWait is { IsDone: false }) return;
        _reviewWait = StartRoutine(ReviewWhenSettled());
    }

    private IEnumerator ReviewWhenSettled()
    {
        float quiet = 0;
        while (quiet < ReviewSettle)
        {
            yield return null;
            quiet = ScreensMoving() ? 0 : quiet + Time.unscaledDeltaTime;
        }
        if (AppReviewRule.ShouldPrompt(User?.role == Roles.Anchor)) Push(ReviewPath);
    }

    private static bool ScreensMoving()
    {
        if (AppScene.Instance?.Splash is { } splash && !splash.gameObject.IsDestroyed) return true;
        foreach (var v in ViewStackManager.Instance.views)
            if (!v.IsDestroyed && v.GetComponent<CustomTransition>() is { playing: true }) return true;
        return false;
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
}
