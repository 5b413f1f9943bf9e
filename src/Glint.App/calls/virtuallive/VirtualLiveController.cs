/*
 * Runs a call whose other side is a video clip. Start attaches to the global center, plays the
 * clip and takes a camera lease; Update then copies both textures to the screen and advances the
 * clock. Gifts and balance changes arrive as notifications in Notify. The end of the clip and the
 * hang-up button both go through Exit, which asks the server and calls Close on success; OnDestroy
 * releases the player, the routine and the camera. The model holds the call's data, the view the
 * objects VirtualLiveLayout builds.
 */
using System.Globalization;
using Glint.Contracts;
using Glint.Engine;
using Glint.Engine.Rendering;
using Glint.Engine.UI;
using Glint.App.Calls;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Widgets;
using Glint.Platform;

namespace Glint.App.Calls.VirtualLive;

internal sealed class VirtualLiveModel : Behaviour
{
    /// <summary>
    /// Start time of the call in milliseconds, set at the end of Start; Update derives the duration
    /// and the frame number from it.
    /// </summary>
    public long timestamp;
    public object? conversation;
    public readonly List<LiveChatLine> dialogs = new();
    public JsonDictionary? rechargeRecommend;
}

internal sealed class VirtualLiveView : Behaviour
{
    public RectTransform? MainVideo, SecondVideo, TopRight, ChatContent;
    public RawImage? MainPicture, Content;
    public Text? Duration, NickName;
    public GameObject? FuzzyMark, ExitConfirmation, BtnRecharge, LabIncome;
    public Text? IncomeValue;
    public bool fuzzyFlag;
    /// <summary>
    /// Number of the last frame pushed in Update, so that the same number is not pushed twice.
    /// </summary>
    public int pFrame;
    /// <summary>1: the front camera is wanted.</summary>
    public int facing = 1;
    /// <summary>
    /// Owned by the controller: ResetCamera disposes the old lease before taking another, and
    /// OnDestroy disposes the last one.
    /// </summary>
    public CameraLease? cameraTexture;
}

/// <summary>
/// "View/VirtualLiveView": a call a recorded host answered. The clip plays as the large picture, the own camera is
/// shown locally in the small one and sent nowhere; the clip's end hangs up.
/// </summary>
internal sealed class VirtualLiveController : Behaviour, ObserverInterface
{
    public const string Path = LiveRoomManager.VirtualLivePath;
    /// <summary>
    /// Seconds from opening the screen until "NotEnoughMoney" is posted; OnDestroy stops the wait
    /// if the screen goes earlier.
    /// </summary>
    public const float PromptDelay = 30f;

    public VirtualLiveModel? model;
    public VirtualLiveView? view;
    public VideoPlayer? VirtualVideo;
    /// <summary>
    /// True while the own camera is the large picture; OnReverseVideo uses it to tell which of the
    /// two is small.
    /// </summary>
    public bool reverse;
    /// <summary>
    /// _busy is set while a hang-up awaits its answer, _closed once Close has run, and _ended once
    /// the clip has finished. The first two block Exit, the last blocks a repeated end event.
    /// </summary>
    private bool _busy, _closed, _ended;
    private Routine? _prompt;
    /// <summary>
    /// One material shared by all instances, since its blur radius does not change.
    /// </summary>
    private static readonly Material FuzzyMaterial = new(Material.Fuzzy) { blurRadius = 12 };

    /// <summary>Hang-ups sent from this screen, for the end of the clip sending exactly one.</summary>
    public int HangupsSent { get; private set; }

    private static JsonDictionary? CallInfo => LiveRoomManager.Instance.callInfo;

    protected override void Start()
    {
        CallScreens.GlobalCenter?.Attach(this);
        var channel = LiveRoomManager.Instance.channelInfo;
        if (VirtualVideo is not null)
        {
            // The handlers are attached before Play, so the ready event that reveals MainVideo
            // cannot be missed.
            VirtualVideo.Prepared += OnPrepared;
            VirtualVideo.Finished += OnFinished;
            VirtualVideo.isLooping = false;
            VirtualVideo.url = channel?.GetString("video") ?? "";
            // Without an address nothing is played; MainVideo then stays hidden and the layout's
            // "Connecting…" text remains visible.
            if (VirtualVideo.url.Length > 0) VirtualVideo.Play();
        }
        _prompt = Utlis.DelayRun(PromptDelay, () => CallScreens.GlobalCenter?.Notify("NotEnoughMoney"), this);
        if (view is not null)
        {
            if (view.NickName is not null) view.NickName.text = channel?.GetDictionary("profile")?.GetString("nickname") ?? "";
            if (AuthorizationTool.HasUserAuthorization(AuthorizationTool.Camera))
            {
                ResetCamera();
                view.BtnRecharge?.SetActive(!CallScreens.IsAnchor);
                view.LabIncome?.SetActive(CallScreens.IsAnchor);
            }
        }
        if (model is not null) model.timestamp = Utlis.GetTimeStamp();
    }

    private void OnPrepared(VideoPlayer p) => view?.MainVideo?.gameObject.SetActive(true);

    private void OnFinished(VideoPlayer p)
    {
        if (_ended) return;
        _ended = true;
        Exit();
    }

    /// <summary>Opens the camera facing the wanted way into the small picture; with none that way the picture stays empty.</summary>
    public void ResetCamera()
    {
        if (view is null) return;
        // The old lease goes first because the camera is shared, and the texture is cleared with
        // it so that no last frame stays in the small picture.
        view.cameraTexture?.Dispose();
        view.cameraTexture = null;
        if (view.Content is { } content) content.texture = null;
        // The desktop has front cameras only; the process shares its one camera with calls and the host's preview.
        if (view.facing != 1) return;
        view.cameraTexture = SharedCamera.Acquire("VirtualLiveView");
    }

    public void SwitchCamera()
    {
        if (view is null) return;
        view.facing = view.facing == 1 ? 0 : 1;
        ResetCamera();
    }

    protected override void Update()
    {
        if (view is null || model is null) return;
        // Fetched on every update because the player has no texture at first; until then the
        // picture is left as it is.
        if (view.MainPicture is { } main && VirtualVideo?.texture is { } clip) main.texture = clip;
        if (view.Content is { } content && view.cameraTexture?.Camera is { } cam)
        {
            content.texture = cam.Texture;
            // The layout creates this picture disabled; it appears with the first camera texture
            // and goes off again whenever the camera has none.
            content.enabled = cam.Texture is not null;
            // Upright by what the camera reports, mirrored like a looking glass.
            content.rectTransform!.localEulerAngles = new Vector3(0, 180, -cam.VideoRotationAngle);
            Fit(content, view.SecondVideo);
        }
        var seconds = (Utlis.GetTimeStamp() - model.timestamp) / 1000.0;
        // 75.4 seconds give "1:15" and 3700 give "61:40", as minutes are not carried into hours.
        // During the first second the layout's "0:00" stays.
        if (seconds > 1 && view.Duration is not null)
            view.Duration.text = string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}", (int)Math.Floor(seconds / 60), (int)Math.Floor(seconds % 60));
        if (view.fuzzyFlag)
        {
            // Turns elapsed time into a frame number at 30 per second: 2.5 seconds give 75. A push
            // happens only when the number has grown, so a fast update rate does not exceed 30 a
            // second and a slow one skips numbers.
            var frame = (int)Math.Floor(seconds * 30);
            if (view.pFrame < frame && view.Content?.texture is { } tex)
            {
                view.pFrame = frame;
                AgoraHelper.Instance.PushVideoFrame(frame, tex);
            }
        }
    }

    /// <summary>The camera picture covers its box at the picture's proportions.</summary>
    private static void Fit(RawImage image, RectTransform? box)
    {
        // A texture without height would divide by zero below, so the size is left alone.
        if (box is null || image.texture is not { } tex || tex.height == 0) return;
        var r = box.rect;
        // Starts from the full height and widens if needed. In a box of 216 x 288 a 640 x 480
        // picture becomes 384 x 288; one of 360 x 640 would be only 162 wide, so it becomes 216 x
        // 384. The layout's mask cuts off the excess.
        float h = r.height, w = h * tex.width / tex.height;
        if (w < r.width) { w = r.width; h = w * tex.height / tex.width; }
        image.rectTransform!.sizeDelta = new Vector2(w, h);
    }

    public void Notify(string tag, object? data)
    {
        // Each case also tests the type of the data, so a known tag with other data is ignored.
        switch (tag)
        {
            case "ReceiveGift" when data is int gift:
                // A received gift is credited to the other person of the call; an unknown id
                // becomes an empty string.
                AddGift(gift, CallInfo?.GetDictionary("other_people").GetString("id") ?? "");
                break;
            case "SendGift" when data is int gift:
                SendGift(gift);
                break;
            case "UpdateBalbance" when data is JsonDictionary d:
                OnBalance(d);
                break;
        }
    }

    public void ShowExitConfirmation() => view?.ExitConfirmation?.SetActive(true);

    public void HideExitConfirmation() => view?.ExitConfirmation?.SetActive(false);

    /// <summary>Hang up; only the server's success closes the screen, so a refused hang-up can be tried again.</summary>
    public void Exit()
    {
        // A second tap while an answer is pending, or a late end of the clip after closing, sends
        // nothing.
        if (_busy || _closed) return;
        LoadingView.Show(CallScreens.LoadingLimit);
        _busy = CallRequests.Hangup(LiveRoomManager.Instance.CallId, (error, code) =>
        {
            _busy = false;
            LoadingView.Hide();
            if (this == null) return;
            if (CallScreens.Succeeded(error, code)) Close();
        });
        // Counts requests that went out, whether or not the server accepts them.
        if (_busy) HangupsSent++;
        else LoadingView.Hide();
    }

    public void SwitchFuzzyFlag()
    {
        if (view is null) return;
        view.fuzzyFlag = !view.fuzzyFlag;
        view.FuzzyMark?.SetActive(view.fuzzyFlag);
        if (view.Content is { } img) img.material = view.fuzzyFlag ? FuzzyMaterial : null;
    }

    /// <summary>A tap on the small picture trades it with the large one.</summary>
    public void OnReverseVideo(int index)
    {
        if (view?.MainVideo is not { } main || view.SecondVideo is not { } second) return;
        // Index 1 is MainVideo and 2 is SecondVideo. Only the small one reacts: index 2 in the
        // normal arrangement, index 1 while reversed.
        if (!reverse && index != 2 || reverse && index != 1) return;
        reverse = !reverse;
        // Has to be read before the swap. A stretched picture may have a sizeDelta of 0, less than
        // the small one's 216, so the anchor span is compared as well: 1 against 0.
        var mainWasLarger = main.sizeDelta.x > second.sizeDelta.x || main.anchorMax.x - main.anchorMin.x > second.anchorMax.x - second.anchorMin.x;
        (main.anchorMin, second.anchorMin) = (second.anchorMin, main.anchorMin);
        (main.anchorMax, second.anchorMax) = (second.anchorMax, main.anchorMax);
        (main.pivot, second.pivot) = (second.pivot, main.pivot);
        (main.anchoredPosition, second.anchoredPosition) = (second.anchoredPosition, main.anchoredPosition);
        (main.sizeDelta, second.sizeDelta) = (second.sizeDelta, main.sizeDelta);
        // The picture that was larger is now the small one and must lie on top, or the large one
        // would cover it. The top bar and the exit dialog are then raised above both.
        if (mainWasLarger) main.SetAsLastSibling();
        else second.SetAsLastSibling();
        view.TopRight?.SetAsLastSibling();
        view.ExitConfirmation?.transform.SetAsLastSibling();
    }

    public void ShowGifts() => ViewStackManager.Instance.TryPushView(Payments.GiftPanel.Path);

    public void ShowGames()
    {
        if (ViewStackManager.Instance.TryPushView(LiveController.GamesPath) is null) Utlis.ShowTips(CallScreens.NotYetTip);
    }

    public void Recharge() => ViewStackManager.Instance.TryPushView(Payments.RechargePanel.Path);

    public void Report()
    {
        var report = ViewStackManager.Instance.TryPushView(LiveController.ReportPath);
        // The report receives a callback that closes the chat and profile views and hangs up; if
        // the view or its component is missing, the call simply goes on.
        report?.GetComponent<Social.Profile.IReportContent>()?.Init(0, () =>
        {
            ViewStackManager.Instance.PopViews("ChatRoomView");
            ViewStackManager.Instance.PopViews("User_DetailView");
            Exit();
        });
    }

    private void SendGift(int gift)
    {
        if (LiveRoomManager.Instance.GetState() != LiveState.Living) return;
        CallRequests.Gift(LiveRoomManager.Instance.CallId, gift, (error, code) =>
        {
            if (this == null) return;
            // The gift appears only after the server has accepted it. Too little money raises the
            // same prompt as the timer in Start.
            if (CallScreens.Succeeded(error, code)) AddGift(gift, UserDataCache.Instance.userData?.id ?? "");
            else if (code == ErrorCodes.InsufficientFunds) CallScreens.GlobalCenter?.Notify("NotEnoughMoney");
        });
    }

    /// <summary>
    /// Used for sent and received gifts alike; from is the giver's id. The line is kept in the
    /// model and shown in the chat, then the gift's animation is played.
    /// </summary>
    public void AddGift(int gift, string from)
    {
        var line = LiveChatLine.Gift(gift, from);
        model?.dialogs.Add(line);
        if (view?.ChatContent is { } content)
            Utlis.ShowView(LiveController.ChatOptionPath, content).GetComponent<LiveChatOption>()?.Bind(line, CallInfo);
        try
        {
            Utlis.ShowView("Anim/Gift_" + gift.ToString(CultureInfo.InvariantCulture));
        }
        catch (KeyNotFoundException)
        {
            Debug.LogWarning($"no animation for gift {gift}");
        }
    }

    private void OnBalance(JsonDictionary d)
    {
        var biz = d.GetDictionary("biz");
        if (view?.IncomeValue is { } income && biz.IsContain("token")) income.text = "+" + biz.GetString("token");
        var offer = biz.GetDictionary("notify_recharge");
        // The recharge view opens only when the message carries an offer, and is filled only if it
        // opened and has the expected component.
        if (offer.IsContain("recharge") && ViewStackManager.Instance.TryPushView(Payments.RechargeRecommend.Path) is { } r)
            r.GetComponent<Payments.IRechargeRecommend>()?.BindData(offer.GetDictionary("recharge"));
    }

    public void Close()
    {
        if (_closed) return;
        // Set before the view is popped, so anything that calls Close or Exit from there on
        // returns at once.
        _closed = true;
        ViewStackManager.Instance.PopView(gameObject);
        LiveRoomManager.Instance.Clear();
        if (!CallScreens.IsAnchor) CallScreens.GlobalCenter?.Notify("Review");
    }

    protected override void OnDestroy()
    {
        Utlis.StopRoutine(_prompt);
        CallScreens.GlobalCenter?.Detach(this);
        if (VirtualVideo is not null)
        {
            // Detached before Stop, so that stopping the player cannot reach OnFinished and send a
            // hang-up.
            VirtualVideo.Prepared -= OnPrepared;
            VirtualVideo.Finished -= OnFinished;
            VirtualVideo.Stop();
        }
        view?.cameraTexture?.Dispose();
    }
}
