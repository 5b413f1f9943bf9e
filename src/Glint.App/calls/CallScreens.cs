/*
 * Covers a call from ringing to hanging up, and the list of past calls. InviteGameController rings
 * for the call held in LiveRoomManager and passes a successful answer to its Enter; LiveController
 * takes the channel information from the same manager, joins the channel on Start and leaves it on
 * destruction. MissedCallController pages through the call list and fills one MissedCallOption per
 * row. Views hold widget references, models hold data, and controllers do the work. Server
 * requests return false when nothing was sent, in which case their callback never runs, so busy
 * flags are set from that result.
 */
using System.Globalization;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Widgets;
using Glint.Contracts;
using Glint.Engine;
using Glint.Engine.UI;
using Glint.Engine.Rendering;

namespace Glint.App.Calls;

/// <summary>What the call screens share.</summary>
internal static class CallScreens
{
    public const float LoadingLimit = 5f;
    public const string NotYetTip = "Quiz games come in a later version.";

    public static ObserverCenter? GlobalCenter => AppScene.Instance?.GlobalCenter;

    /// <summary>
    /// False as well while no user data is loaded, so such a session is treated as a user's.
    /// </summary>
    public static bool IsAnchor => UserDataCache.Instance.userData is { role: Roles.Anchor };

    /// <summary>
    /// Gives 0 when there is no user, or when the id is not plain digits or is too large for a
    /// uint.
    /// </summary>
    public static uint OwnUid => UserDataCache.Instance.userData is { } u && uint.TryParse(u.id, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;

    /// <summary>Success is a reply that arrived with code 0; a request lost on the way is not (the call may still run).</summary>
    public static bool Succeeded(bool error, int code) => !error && code == 0;
}

/// <summary>
/// Holds the widgets and forwards the taps. InviteGameController fills the two actions in its
/// Start; until then a tap does nothing.
/// </summary>
internal sealed class InviteGameView : Behaviour
{
    public GameObject? objCaller, objReceiver;
    public Image? imgHead, imgDjs;
    public Text? txtNickName, txtDjs, txtState;
    public Button? btnCancle, btnAccept, btnRefuse;
    public Action? cancleAction, confirmAction;

    public void OnCancel() => cancleAction?.Invoke();
    public void OnConfirm() => confirmAction?.Invoke();
}

/// <summary>"View/InviteGameView": the ringing screen of both sides, 40 seconds, then it hangs up by itself.</summary>
internal sealed class InviteGameController : Behaviour
{
    public const string Path = LiveRoomManager.InvitePath;
    public const string RingSound = "call";

    public InviteGameView? view;
    /// <summary>
    /// Seconds to ring. It divides the clock for the countdown's fill, so it must stay above zero.
    /// </summary>
    public int duration = 40;
    public float clock;
    /// <summary>
    /// Lets Update count down. It is cleared when the time runs out and when the screen closes, so
    /// the timer cannot hang up a second time.
    /// </summary>
    public bool startTimer;
    /// <summary>
    /// Shared by Cancel and Answer, so a call cannot be answered while its hang-up is under way, or
    /// the other way round.
    /// </summary>
    private bool _busy;

    protected override void Start()
    {
        // Without a view the timer does not start and nothing rings.
        if (view is null) return;
        view.cancleAction = Cancel;
        view.confirmAction = Comfirm;
        var info = LiveRoomManager.Instance.callInfo;
        var incoming = Json.Int(info, "direction") == 1;
        view.objCaller?.SetActive(!incoming);
        view.objReceiver?.SetActive(incoming);
        var other = info?.GetDictionary("other_people");
        var profile = other?.GetDictionary("profile");
        // An empty nickname counts as missing: the person's own entry comes first, then the
        // profile's, then an empty text. The head picture below is chosen the same way.
        var nickname = other?.GetString("nickname") is { Length: > 0 } n ? n : profile?.GetString("nickname") ?? "";
        if (view.txtNickName is not null) view.txtNickName.text = nickname;
        var head = other?.GetString("head") is { Length: > 0 } h ? h : profile?.GetString("head") ?? "";
        if (head.Length > 0 && view.imgHead is not null) AssetLoader.BindFixedTextureAsync(head, view.imgHead);
        if (view.txtState is not null) view.txtState.text = incoming ? "is inviting you to a video call" : "Waiting for an answer…";
        clock = duration;
        startTimer = true;
        // Draws the full bar and the starting number at once; a step of zero can never hang up.
        Tick(0f);
        if (incoming) SoundManager.Instance.PlayBGM(RingSound, true);
    }

    protected override void Update()
    {
        if (startTimer) Tick(Time.deltaTime);
    }

    private void Tick(float dt)
    {
        // Held at zero so that a long frame cannot make the bar or number negative: 0.3 seconds
        // left and a frame of 0.5 give 0, and the call is cancelled in that same step.
        clock = Math.Max(clock - dt, 0f);
        if (view?.imgDjs is { } fill) fill.fillAmount = clock / duration;
        // Rounded down, so 39.98 seconds left already shows 39.
        if (view?.txtDjs is { } t) t.text = ((int)Math.Floor(clock)).ToString(CultureInfo.InvariantCulture);
        if (clock > 0f || !startTimer || dt == 0f) return;
        // Cleared before Cancel so that the timer asks once. If that hang-up fails the screen
        // stays, and the button can try again.
        startTimer = false;
        Cancel();
    }

    /// <summary>Cancel, refuse or the time running out: hang up, and close once the server has the call ended.</summary>
    public void Cancel()
    {
        if (_busy) return;
        var id = LiveRoomManager.Instance.CallId;
        LoadingView.Show(CallScreens.LoadingLimit);
        _busy = CallRequests.Hangup(id, (error, code) =>
        {
            _busy = false;
            LoadingView.Hide();
            // The screen may have been destroyed while the request was under way. The loading view
            // is hidden before this check, so it goes in that case too. After a failure the
            // ringing screen stays open.
            if (this == null || !CallScreens.Succeeded(error, code)) return;
            Close();
            LiveRoomManager.Instance.Clear();
        });
        // Nothing was sent, so the callback that normally hides the loading view will not come.
        if (!_busy) LoadingView.Hide();
    }

    /// <summary>
    /// Hands Answer over as the event's follow-up, so the handler of the authorization check
    /// decides when it runs. A tap does not send the answer directly.
    /// </summary>
    public void Comfirm() => CallScreens.GlobalCenter?.Publish(new CheckCallAuthorizations(Answer));

    private void Answer()
    {
        if (_busy || this == null) return;
        LoadingView.Show(CallScreens.LoadingLimit);
        _busy = CallRequests.Answer(LiveRoomManager.Instance.CallId, (error, code, data) =>
        {
            _busy = false;
            LoadingView.Hide();
            if (this == null || !CallScreens.Succeeded(error, code) || !data.IsContain("show_type")) return;
            // 1 and 2 enter the call with the reply as channel information; 3 ends it here and
            // offers a recharge. With another value the ringing screen stays open and its timer
            // goes on.
            switch (Json.Int(data, "show_type"))
            {
                case 1:
                case 2:
                    Close();
                    LiveRoomManager.Instance.Enter(data);
                    break;
                case 3:
                    Close();
                    LiveRoomManager.Instance.Clear();
                    var offer = data.GetDictionary("notify_recharge");
                    // A reply that carries a "recharge" entry opens the recommendation with that
                    // data; one without it opens the general recharge panel. If the recommendation
                    // cannot be pushed, the general panel does not take its place.
                    if (offer.IsContain("recharge") && ViewStackManager.Instance.TryPushView(Payments.RechargeRecommend.Path) is { } r)
                        r.GetComponent<Payments.IRechargeRecommend>()?.BindData(offer.GetDictionary("recharge"));
                    else if (!offer.IsContain("recharge")) ViewStackManager.Instance.TryPushView(Payments.RechargePanel.Path);
                    break;
            }
        });
        if (!_busy) LoadingView.Hide();
    }

    private void Close()
    {
        // Stops the countdown first, so Update cannot send a hang-up for a screen that is going
        // away.
        startTimer = false;
        ViewStackManager.Instance.PopView(gameObject, force: true);
    }

    /// <summary>
    /// Stopping the sound here covers each way the screen can go: answered, cancelled or removed by
    /// something else.
    /// </summary>
    protected override void OnDestroy() => SoundManager.Instance.StopBMG();
}

internal sealed class LiveModel : Behaviour
{
    /// <summary>
    /// Start of the shown call time in milliseconds. It is taken when the screen opens, not when
    /// the other side joins.
    /// </summary>
    public long timestamp;
    /// <summary>
    /// The other side's channel uid; 0 until it has joined, which ShowQuality takes as no link.
    /// </summary>
    public uint uid;
    public object? conversation;
    public readonly List<LiveChatLine> dialogs = new();
}

internal sealed class LiveView : Behaviour
{
    public RectTransform? MainVideo, SecondVideo, TopRight, ChatContent;
    public VideoSurface? mainSurface, secondSurface;
    public Text? Duration, Waiting, Quality, NickName;
    public GameObject? FuzzyMark, ExitConfirmation, BtnRecharge, LabIncome;
    public Text? IncomeValue;
    public bool fuzzyFlag;
    /// <summary>
    /// Number of the last frame pushed while the blur is on, so that a frame number is not pushed
    /// twice.
    /// </summary>
    public int pFrame;
}

/// <summary>
/// "View/LiveView": a connected call. It joins the channel as it opens and leaves it when it goes; shows the two
/// pictures, the call time, the gifts of the call, the anchor's income or the user's recharge button.
/// </summary>
internal sealed class LiveController : Behaviour, ObserverInterface
{
    public const string Path = LiveRoomManager.LivePath;
    public const string ChatOptionPath = "Widget/LiveChatOption";
    public const string GamesPath = "View/KnowledgeTypeView";
    public const float HuntingPromptDelay = 30f;
    public const string ReportPath = "Widget/ReportContentView";

    public LiveModel? model;
    public LiveView? view;
    public bool reverse;
    /// <summary>
    /// _busy blocks a second hang-up while one is under way. _closed makes Close run once, since
    /// both the hang-up reply and the other side's leaving can call it.
    /// </summary>
    private bool _busy, _closed;
    private Routine? _prompt;
    private float _qualityClock;
    /// <summary>
    /// The engine's frame totals at the last reading; ShowQuality subtracts them to get the frames
    /// of the last interval.
    /// </summary>
    private long _lastShown, _lastLost, _lastReceived;
    private static readonly Material FuzzyMaterial = new(Material.Fuzzy) { blurRadius = 12 };

    private static JsonDictionary? CallInfo => LiveRoomManager.Instance.callInfo;

    protected override void Start()
    {
        // Attached before the join, so that a notice sent soon after it finds this observer.
        CallScreens.GlobalCenter?.Attach(this);
        var channel = LiveRoomManager.Instance.channelInfo;
        var agora = channel?.GetDictionary("agora");
        // Without a channel id the screen still opens, but joins nothing.
        if (agora is not null && agora.IsContain("channel_id"))
            AgoraHelper.Instance.Join(agora.GetString("channel_id"), agora.GetString("channel_token"), CallScreens.OwnUid);
        var anchor = CallScreens.IsAnchor;
        // For a user in a hunting call (kind 2) this raises the money prompt after the delay. The
        // routine is kept so that OnDestroy can stop it when the call ends sooner.
        if (!anchor && LiveRoomManager.Instance.CallKind == 2)
            _prompt = Utlis.DelayRun(HuntingPromptDelay, () => CallScreens.GlobalCenter?.Notify("NotEnoughMoney"), this);
        // Comes after the join, so the call connects even when there is no view or model to show
        // it in.
        if (view is null || model is null) return;
        view.BtnRecharge?.SetActive(!anchor);
        view.LabIncome?.SetActive(anchor);
        if (anchor && view.IncomeValue is not null) view.IncomeValue.text = "+" + Json.Int(channel, "income").ToString(CultureInfo.InvariantCulture);
        var profile = channel?.GetDictionary("profile");
        if (view.NickName is not null) view.NickName.text = profile?.GetString("nickname") ?? "";
        // Until the other side joins, the own camera fills the screen.
        view.mainSurface?.SetForUser(0);
        view.secondSurface?.SetForUser(uint.MaxValue);
        view.SecondVideo?.gameObject.SetActive(false);
        model.timestamp = Utlis.GetTimeStamp();
    }

    protected override void Update()
    {
        if (view is null || model is null) return;
        var seconds = (Utlis.GetTimeStamp() - model.timestamp) / 1000.0;
        // The label is left alone for the first second. 75 seconds give "1:15"; minutes do not
        // turn into hours, so 3725 seconds give "62:05".
        if (seconds > 1 && view.Duration is not null)
            view.Duration.text = string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}", (int)Math.Floor(seconds / 60), (int)Math.Floor(seconds % 60));
        if (view.fuzzyFlag)
        {
            // Numbers frames at 30 a second from the call's start: 2.5 seconds give 75. At most
            // one is pushed per Update, and numbers passed over in a slow frame are skipped, not
            // made up for.
            var frame = (int)Math.Floor(seconds * 30);
            if (view.pFrame < frame && view.secondSurface?.Shown is { } tex)
            {
                view.pFrame = frame;
                AgoraHelper.Instance.PushVideoFrame(frame, tex);
            }
        }
        // Done on each frame because the texture can change its size and OnReverseVideo can change
        // the box.
        Cover(view.mainSurface);
        Cover(view.secondSurface);
        _qualityClock += Time.unscaledDeltaTime;
        if (_qualityClock >= 1f)
        {
            _qualityClock = 0;
            ShowQuality();
        }
    }

    /// <summary>Fills the picture's box without stretching: the camera's 4:3 picture is cropped to the box's shape.</summary>
    private static void Cover(VideoSurface? surface)
    {
        if (surface?.GetComponent<RawImage>() is not { texture: { } tex } img || tex.height == 0) return;
        var box = surface.rectTransform!.rect;
        // A box without a size would make the aspect ratio below meaningless or divide by zero.
        if (box.width <= 0 || box.height <= 0) return;
        float texAspect = (float)tex.width / tex.height, boxAspect = box.width / box.height;
        // A box narrower than the picture loses the sides, a wider one loses top and bottom,
        // equally on both edges. For a 4:3 picture in a 9:16 box the ratio is 0.5625 / 1.333 =
        // 0.42, so the middle 42% of the width is shown, starting at 0.29.
        img.uvRect = boxAspect < texAspect
            ? new Rect((1 - boxAspect / texAspect) / 2, 0, boxAspect / texAspect, 1)
            : new Rect(0, (1 - texAspect / boxAspect) / 2, 1, texAspect / boxAspect);
    }

    /// <summary>The link mark: bars from the remote picture's frame rate and the lost frames of the last second.</summary>
    private void ShowQuality()
    {
        if (view?.Quality is not { } q || model is null) return;
        // No statistics are read until the other side has joined, and the mark then shows no bars.
        var stats = model.uid == 0 ? null : AgoraHelper.Instance.engine?.GetRemoteStats(model.uid);
        long shown = stats?.VideoFramesShown ?? 0, lost = stats?.VideoFramesLost ?? 0, received = stats?.VideoFramesReceived ?? 0;
        // The totals keep growing, so the difference is what came in since the last reading, about
        // one second ago. That is why dShown can be passed on as a frame rate.
        long dShown = shown - _lastShown, dLost = lost - _lastLost, dReceived = received - _lastReceived;
        (_lastShown, _lastLost, _lastReceived) = (shown, lost, received);
        // The guard avoids 0 / 0 when nothing came in. 22 frames received and 2 lost give 2 / 24,
        // about 0.08, which limits the mark to two bars even at full frame rate.
        var lostShare = dReceived + dLost > 0 ? (double)dLost / (dReceived + dLost) : 0;
        var bars = LinkQuality.Bars(dShown, lostShare, stats is not null);
        q.text = LinkQuality.Text(bars);
        q.color = bars >= 3 ? Glint.App.Widgets.Art.Palette.Success : bars == 2 ? Glint.App.Widgets.Art.Palette.Gold : Glint.App.Widgets.Art.Palette.Danger;
    }

    public void Notify(string tag, object? data)
    {
        switch (tag)
        {
            case AgoraHelper.TagUserJoined when data is object[] { Length: > 0 } a && a[0] is uint uid:
                if (model is not null) model.uid = uid;
                BindPictures(uid);
                break;
            // Taken as the end of the call without comparing the uid, because the screen expects
            // one other member.
            case AgoraHelper.TagUserOffline:
                Close();
                break;
            // A gift from the other side is shown at once; "SendGift" below first has to be
            // accepted by the server.
            case "ReceiveGift" when data is int gift:
                AddGift(gift, CallInfo?.GetDictionary("other_people").GetString("id") ?? "");
                break;
            case "SendGift" when data is int gift:
                SendGift(gift);
                break;
            case "UpdateBalbance" when data is JsonDictionary d:
                OnBalance(d);
                break;
            case "InviteGame":
            case "EnterGame":
                Utlis.ShowTips(CallScreens.NotYetTip);
                Debug.LogWarning($"\"{tag}\" in a call: the quiz screens are not in this version");
                break;
        }
    }

    private void BindPictures(uint uid)
    {
        if (view is null) return;
        view.SecondVideo?.gameObject.SetActive(true);
        view.Waiting?.gameObject.SetActive(false);
        var anchor = CallScreens.IsAnchor;
        // The anchor sees the own camera (0) in the main picture and the user in the second one; a
        // user sees the anchor in the main picture.
        view.mainSurface?.SetForUser(anchor ? 0 : uid);
        view.secondSurface?.SetForUser(anchor ? uid : 0);
    }

    public void ShowExitConfirmation() => view?.ExitConfirmation?.SetActive(true);

    public void HideExitConfirmation() => view?.ExitConfirmation?.SetActive(false);

    /// <summary>Hang up. Only a reply that the server ended the call closes the screen; otherwise the user can try again.</summary>
    public void Exit()
    {
        if (_busy) return;
        LoadingView.Show(CallScreens.LoadingLimit);
        _busy = CallRequests.Hangup(LiveRoomManager.Instance.CallId, (error, code) =>
        {
            _busy = false;
            LoadingView.Hide();
            // The hang-up may have succeeded after the screen was already closed by the other
            // side's leaving.
            if (this == null) return;
            if (CallScreens.Succeeded(error, code)) Close();
        });
        if (!_busy) LoadingView.Hide();
    }

    public void SwitchCamera() => AgoraHelper.Instance.SwitchCamera();

    public void SwitchFuzzyFlag()
    {
        if (view is null) return;
        view.fuzzyFlag = !view.fuzzyFlag;
        view.FuzzyMark?.SetActive(view.fuzzyFlag);
        // Blurs the second picture on this screen; the SetBlur call below acts on the engine's
        // outgoing video. A null material takes the effect off again.
        if (view.SecondVideo?.GetComponentInChildren<RawImage>() is { } img) img.material = view.fuzzyFlag ? FuzzyMaterial : null;
        AgoraHelper.Instance.SetBlur(view.fuzzyFlag);
    }

    /// <summary>A tap on a picture: the small one (2, or 1 once swapped) trades places with the large one.</summary>
    public void OnReverseVideo(int index)
    {
        if (view?.MainVideo is not { } main || view.SecondVideo is not { } second) return;
        // Accepts a tap on the picture that is small at the moment, and ignores one on the large
        // picture.
        if (!reverse && index != 2 || reverse && index != 1) return;
        reverse = !reverse;
        // Read before the swap, because afterwards the sizes have changed places. The layouts are
        // swapped and not the video bindings, so each surface keeps its member.
        var mainWasLarger = main.sizeDelta.x > second.sizeDelta.x;
        (main.anchorMin, second.anchorMin) = (second.anchorMin, main.anchorMin);
        (main.anchorMax, second.anchorMax) = (second.anchorMax, main.anchorMax);
        (main.pivot, second.pivot) = (second.pivot, main.pivot);
        (main.anchoredPosition, second.anchoredPosition) = (second.anchoredPosition, main.anchoredPosition);
        (main.sizeDelta, second.sizeDelta) = (second.sizeDelta, main.sizeDelta);
        // The picture that was larger is the small one now and must be drawn last, or the large
        // one would cover it.
        if (mainWasLarger) main.SetAsLastSibling();
        else second.SetAsLastSibling();
        // Moved behind both pictures in the order, and so drawn over them.
        view.TopRight?.SetAsLastSibling();
    }

    public void ShowGifts() => ViewStackManager.Instance.TryPushView(Payments.GiftPanel.Path);

    public void ShowGames()
    {
        if (ViewStackManager.Instance.TryPushView(GamesPath) is null) Utlis.ShowTips(CallScreens.NotYetTip);
    }

    public void Recharge() => ViewStackManager.Instance.TryPushView(Payments.RechargePanel.Path);

    public void Report()
    {
        var report = ViewStackManager.Instance.TryPushView(ReportPath);
        // The follow-up given to the report view removes the chat and detail views before it hangs
        // up, as they may lie over the call.
        report?.GetComponent<Social.Profile.IReportContent>()?.Init((int)(model?.uid ?? 0), () =>
        {
            ViewStackManager.Instance.PopViews("ChatRoomView");
            ViewStackManager.Instance.PopViews("User_DetailView");
            Exit();
        });
    }

    private void SendGift(int gift)
    {
        // Outside a running call the gift is dropped without a request.
        if (LiveRoomManager.Instance.GetState() != LiveState.Living) return;
        CallRequests.Gift(LiveRoomManager.Instance.CallId, gift, (error, code) =>
        {
            if (this == null) return;
            // The gift appears in the chat column after the server has taken it. Too little money
            // raises the prompt; another failure shows nothing.
            if (CallScreens.Succeeded(error, code)) AddGift(gift, UserDataCache.Instance.userData?.id ?? "");
            else if (code == ErrorCodes.InsufficientFunds) CallScreens.GlobalCenter?.Notify("NotEnoughMoney");
        });
    }

    public void AddGift(int gift, string from) => AddLine(LiveChatLine.Gift(gift, from), gift);

    /// <summary>
    /// Stores the line, adds a row when the chat column exists, and plays an animation when a gift
    /// is given. Each step works without the others.
    /// </summary>
    public void AddLine(LiveChatLine line, int? gift = null)
    {
        model?.dialogs.Add(line);
        if (view?.ChatContent is { } content)
        {
            var option = Utlis.ShowView(ChatOptionPath, content).GetComponent<LiveChatOption>();
            option?.Bind(line, CallInfo);
        }
        if (gift is { } g)
        {
            // A gift without its own animation keeps its chat row and leaves a warning in the log.
            try
            {
                Utlis.ShowView("Anim/Gift_" + g.ToString(CultureInfo.InvariantCulture));
            }
            catch (KeyNotFoundException)
            {
                Debug.LogWarning($"no animation for gift {g}");
            }
        }
    }

    private void OnBalance(JsonDictionary d)
    {
        var biz = d.GetDictionary("biz");
        // The token value replaces the shown income; it is not added to it. Start set the first
        // value from the channel information.
        if (view?.IncomeValue is { } income && biz.IsContain("token"))
            income.text = "+" + biz.GetString("token");
        var offer = biz.GetDictionary("notify_recharge");
        if (offer.IsContain("recharge") && ViewStackManager.Instance.TryPushView(Payments.RechargeRecommend.Path) is { } r)
            r.GetComponent<Payments.IRechargeRecommend>()?.BindData(offer.GetDictionary("recharge"));
    }

    /// <summary>The call is over on this side: refresh hunting, close, forget the call, ask for a review.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        // The call's kind has to be read before Clear below forgets the call.
        if (LiveRoomManager.Instance.CallKind == 2) UserDataCache.Instance.RefreshHunting();
        ViewStackManager.Instance.PopView(gameObject);
        LiveRoomManager.Instance.Clear();
        if (!CallScreens.IsAnchor) CallScreens.GlobalCenter?.Notify("Review");
    }

    protected override void OnDestroy()
    {
        // Otherwise the money prompt could still appear after a short hunting call.
        Utlis.StopRoutine(_prompt);
        CallScreens.GlobalCenter?.Detach(this);
        // Left here and not in Close, so the channel and the video are given up however the screen
        // is removed.
        AgoraHelper.Instance.Leave();
    }
}

/// <summary>"Widget/LiveChatOption": one line of the call's chat column; a gift line shows six of the gift's icon.</summary>
internal sealed class LiveChatOption : Behaviour
{
    public Image? Head;
    public Text? Content;
    public RectTransform? Gifts;
    public LiveChatLine? data;

    public void Bind(LiveChatLine line, JsonDictionary? callInfo)
    {
        data = line;
        // Decides whose head is shown: the own one from the user data, the other's from the call
        // information.
        var own = line.clientId == (UserDataCache.Instance.userData?.id ?? "");
        var head = own ? UserDataCache.Instance.userData?.info.head ?? "" : callInfo?.GetDictionary("other_people").GetString("head") ?? "";
        if (head.Length > 0 && Head is not null) AssetLoader.BindFixedTextureAsync(head, Head);
        if (line.GiftId is { } gift && Gifts is not null)
        {
            Content?.gameObject.SetActive(false);
            for (var i = 0; i < 6; i++)
            {
                // The icons stand 50 apart, at 28, 78 and so on up to 278. Scaled by 0.42, a 96
                // wide icon takes about 40, which leaves a small gap.
                var icon = UiKit.Rect(Gifts, "Gift", new Vector2(0f, 0.5f), new Vector2(28 + i * 50, 0), new Vector2(96, 96));
                icon.localScale = new Vector3(0.42f, 0.42f, 0f);
                UiKit.Image(icon, "Gift/icon_" + gift.ToString(CultureInfo.InvariantCulture));
            }
        }
        else if (Content is not null) Content.text = line.text;
    }
}

/// <summary>A small mark of the link: 0 to 4 bars from the remote frame rate and lost frames.</summary>
public static class LinkQuality
{
    /// <summary>
    /// The frame rate sets the bars and the loss can only lower them: 25 frames a second give 4,
    /// but 2 with a tenth lost and 1 with a quarter lost. A member who sends no picture gets 0,
    /// like one who has not joined.
    /// </summary>
    public static int Bars(double fps, double lost, bool joined)
    {
        if (!joined) return 0;
        var bars = fps >= 20 ? 4 : fps >= 12 ? 3 : fps >= 5 ? 2 : fps > 0 ? 1 : 0;
        if (lost > 0.2) bars = Math.Min(bars, 1);
        else if (lost > 0.05) bars = Math.Min(bars, 2);
        return bars;
    }

    /// <summary>
    /// 3 gives "▮▮▮▯". The value must lie between 0 and 4, as a negative repeat count throws.
    /// </summary>
    public static string Text(int bars) => new string('▮', bars) + new string('▯', 4 - bars);
}

internal sealed class MissedCallModel : Behaviour
{
    public readonly List<JsonDictionary> options = new();
}

internal sealed class MissedCallView : Behaviour
{
    public RectTransform? Content;
    public GameObject? Empty;
    public List<MultiChoiceButton> choiceButtons = new();
}

/// <summary>"View/MissedCallView": the missed calls and all calls, a page of ten at a time.</summary>
internal sealed class MissedCallController : Behaviour, ObserverInterface
{
    public const string Path = "View/MissedCallView";
    public const string OptionPath = "Widget/MissedCallOption";
    public const int PerPage = 10;
    public const float LoadDistance = 400f;
    /// <summary>
    /// The position is the tab's number, so the order must match that of the choice buttons.
    /// </summary>
    public static readonly string[] Filters = ["missed", "all"];

    public MissedCallModel? model;
    public MissedCallView? view;
    /// <summary>
    /// Number of non-empty pages received for this tab; the next request asks for the page after
    /// it.
    /// </summary>
    public int index;
    /// <summary>
    /// Set when a page comes back empty, so that scrolling stops asking. Changing the tab clears
    /// it.
    /// </summary>
    public bool reqLock;
    /// <summary>
    /// Starts at -1 so that the first OnChangeCallType(0) is not taken for a tap on the current
    /// tab.
    /// </summary>
    public int curCallTypeId = -1;
    private bool _loading;
    /// <summary>
    /// The rows in the order of the model's options; Notify removes from both by the same position.
    /// </summary>
    private readonly List<MissedCallOption> _shown = new();

    protected override void Awake() => CallScreens.GlobalCenter?.Attach(this);

    protected override void Start()
    {
        reqLock = false;
        index = 0;
        // Stored before the notice below, so whoever handles it reads the new time.
        UserPrefs.SetLong(UserPrefsItem.NewCallTime, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        CallScreens.GlobalCenter?.Notify("RefreshNewCallTime");
        if (view is null) return;
        for (var i = 0; i < view.choiceButtons.Count; i++) view.choiceButtons[i].Init(i, OnChangeCallType);
        OnChangeCallType(0);
    }

    protected override void OnDestroy() => CallScreens.GlobalCenter?.Detach(this);

    public void OnChangeCallType(int type)
    {
        if (type == curCallTypeId) return;
        curCallTypeId = type;
        index = 0;
        reqLock = false;
        foreach (var o in _shown)
            if (o != null) Destroy(o.gameObject);
        _shown.Clear();
        model?.options.Clear();
        // Shown until the first row arrives, so it also stands there while the page loads.
        view?.Empty?.SetActive(true);
        if (view is not null)
            foreach (var b in view.choiceButtons) b.ChangeBtnState(type);
        ReqPushOptions(Filters[type]);
    }

    public void ReqPushOptions(string filter)
    {
        if (reqLock || _loading) return;
        // Remembered so that a reply for a tab the user has since left is dropped and not mixed
        // into the current list.
        var tab = curCallTypeId;
        // Pages count from 1, so an index of 0 asks for page 1.
        _loading = CallRequests.List(filter, PerPage, index + 1, (error, code, data) =>
        {
            _loading = false;
            if (this == null || error || code != 0 || tab != curCallTypeId) return;
            var calls = data.GetList("calls").ConvertList<JsonDictionary>() ?? new List<JsonDictionary>();
            if (calls.Count == 0)
            {
                reqLock = true;
                return;
            }
            // Counts the page even if all its calls are skipped as blocked below, so the next
            // request moves on.
            index++;
            var blocked = UserDataCache.Instance.blackList;
            foreach (var c in calls)
            {
                var other = c.GetDictionary("other_people").GetString("id");
                // Calls with blocked people are left out. An id that is not a number cannot be on
                // the list and is shown.
                if (int.TryParse(other, out var oid) && blocked.ContainsKey(oid)) continue;
                if (view?.Content is null) continue;
                var option = Utlis.ShowView(OptionPath, view.Content).GetComponent<MissedCallOption>();
                if (option is null) continue;
                option.BindData(c);
                _shown.Add(option);
                model?.options.Add(c);
                view.Empty?.SetActive(false);
            }
        });
    }

    /// <summary>The list's end-of-drag notice: near the bottom, the next page of the tab.</summary>
    public void OnSlide(object[] args)
    {
        // With the limit of 400, a second value of -250 loads the next page and -900 does not.
        // ReqPushOptions itself refuses while a page is loading or the end is reached.
        if (args is { Length: > 0 } && args[0] is float[] { Length: 2 } pair && pair[1] > -LoadDistance && curCallTypeId >= 0)
            ReqPushOptions(Filters[curCallTypeId]);
    }

    public void Notify(string tag, object? data)
    {
        if (tag != "BlackListChanged" || data is not object[] { Length: > 0 } a) return;
        // Turned into text so that a number in the notice can match the id text in the call data.
        var id = Convert.ToString(a[0], CultureInfo.InvariantCulture);
        var i = _shown.FindIndex(o => o != null && o.data?.GetDictionary("other_people").GetString("id") == id);
        if (i < 0) return;
        Destroy(_shown[i].gameObject);
        // Takes the same position out of the model as out of _shown below, which keeps the two
        // lists in step.
        if (model is not null && i < model.options.Count) model.options.RemoveAt(i);
        _shown.RemoveAt(i);
        if (_shown.Count == 0) view?.Empty?.SetActive(true);
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}

/// <summary>"Widget/MissedCallOption": one call: who, when, answered or not; call back (or chat, for an anchor's old call).</summary>
internal sealed class MissedCallOption : Behaviour
{
    public const string UserDetailPath = "View/User_DetailView";
    /// <summary>
    /// Ten days less one second (10 × 86400 - 1), so with the "greater than" test a call counts as
    /// old from exactly ten days on.
    /// </summary>
    public const long ChatAfterSeconds = 863999;

    public Image? Head;
    public Text? Nickname, Date;
    public GameObject? objReceived, objNotReceived, BtnCall, BtnChat;
    public JsonDictionary? data;

    public static bool Unanswered(int reason) => reason is 11 or 12 or 13;

    public static string FormatDate(long seconds)
    {
        // The stored time is in seconds and is turned into ticks here. Only the minutes are
        // padded, as in "3-7 9:05".
        var t = Utlis.GetDateTime(seconds * TimeSpan.TicksPerSecond);
        return string.Format(CultureInfo.InvariantCulture, "{0}-{1} {2}:{3:d2}", t.Month, t.Day, t.Hour, t.Minute);
    }

    public void BindData(JsonDictionary call)
    {
        data = call;
        var profile = call.GetDictionary("other_people").GetDictionary("profile");
        if (Nickname is not null) Nickname.text = profile.GetString("nickname");
        var head = profile.GetString("head");
        if (Head is not null)
        {
            if (head.Length > 0) AssetLoader.BindFixedTextureAsync(head, Head);
            else
            {
                Head.sprite = AssetLoader.LoadSprite(Social.Hall.NewHallView.GuestHeadSprite);
                Head.transform.localScale = Vector3.one;
            }
        }
        var unanswered = Unanswered(Json.Int(call, "end_reason"));
        objNotReceived?.SetActive(unanswered);
        objReceived?.SetActive(!unanswered);
        // A call without a start time counts from 0, so an anchor gets the chat button for it.
        var started = call.IsContain("started_at") ? call.GetLong("started_at") : 0;
        if (Date is not null) Date.text = FormatDate(started);
        var chat = CallScreens.IsAnchor && DateTimeOffset.UtcNow.ToUnixTimeSeconds() - started > ChatAfterSeconds;
        BtnChat?.SetActive(chat);
        BtnCall?.SetActive(!chat);
    }

    /// <summary>
    /// Empty before BindData has run.
    /// </summary>
    private string OtherId => data?.GetDictionary("other_people").GetString("id") ?? "";

    /// <summary>
    /// Type 1 marks a call the user chose, in contrast to one from hunting. No reply action is
    /// given.
    /// </summary>
    public void Call() => CallScreens.GlobalCenter?.Publish(new CallOther(CallRequests.PlaceBody(OtherId, 1)));

    public void Chat()
    {
        if (ViewStackManager.Instance.TryPushView("View/ChatRoomView") is null) Utlis.ShowTips("Chat comes in a later version.");
    }

    public void ShowDetail()
    {
        var detail = ViewStackManager.Instance.TryPushView(UserDetailPath);
        // The detail view is pushed first and stays open unbound when the id is not a number.
        if (detail?.GetComponent<Social.Detail.IUserDetail>() is { } c && int.TryParse(OtherId, out var id)) c.BindUserId(id);
    }
}
