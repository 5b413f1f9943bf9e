using System.Collections;
using System.Globalization;
using Glint.Engine;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Widgets;
using Timer = Glint.App.Core.Timer;

using Glint.App.Social.Hall;

using Glint.Contracts;

using Glint.Contracts.Api;

namespace Glint.App.Calls;

/// <summary>
/// The hall's call part, on the hall object for as long as the hall lives: outgoing calls ("CallOther") with the
/// permission check before them, the anchor's hunting with its one-second clock, and the recovery of a ringing
/// call when the push socket reopens.
/// </summary>
public sealed class HallCalls : Behaviour, IHallPart, IHallHunting
{
    public const float HuntingInterval = 1f;
    public const int MatchEvery = 5;
    public const float CallLoadingLimit = 5f;

    public NewHallModel? model;
    public NewHallView? view;
    public Timer? huntingTimer;

    private bool _leaving;

    private static ObserverCenter? GlobalCenter => AppScene.Instance?.GlobalCenter;

    protected override void Awake()
    {
        model = GetComponent<NewHallModel>();
        view = GetComponent<NewHallView>();
    }

    private readonly List<IDisposable> _subscriptions = new();

    protected override void Start()
    {
        if (GlobalCenter is { } center)
        {
            _subscriptions.Add(center.Subscribe<CallOther>(e => { if (Live) CallOther(e); }));
            _subscriptions.Add(center.Subscribe<CheckCallAuthorizations>(e => { if (Live) StartRoutine(CheckCallAuthorizations(e.Then)); }));
            _subscriptions.Add(center.Subscribe<BeginHunting>(_ => { if (Live) BeginHunting(); }));
            _subscriptions.Add(center.Subscribe<MatchByHunting>(_ => { if (Live) MatchByHunting(); }));
            _subscriptions.Add(center.Subscribe<EndHunting>(_ => { if (Live) EndHunting(); }));
            _subscriptions.Add(center.Subscribe<PushSocketState>(e => { if (Live && e.IsOpen) CheckCalling(); }));
        }
        // Stands paused until hunting begins.
        huntingTimer = new Timer(HuntingInterval, UpdateHunting, -1);
        huntingTimer.Start();
        huntingTimer.Pause();
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        huntingTimer?.Stop();
    }

    public void OnHallLeaving()
    {
        _leaving = true;
        huntingTimer?.Stop();
    }

    // Once the hall is cleared off the stack, nothing more is handled here.
    private bool Live => !_leaving && this != null;

    /// <summary>Places a call: the permissions are checked first; the reply goes unchanged to the requester.</summary>
    public void CallOther(CallOther call)
    {
        var parameters = call.Parameters;
        var cb = call.Reply;
        StartRoutine(CheckCallAuthorizations(() =>
        {
            if ((AuthorizationTool.GetAuthorizationFlag(AuthorizationTool.Camera) && !AuthorizationTool.HasUserAuthorization(AuthorizationTool.Camera))
                || (AuthorizationTool.GetAuthorizationFlag(AuthorizationTool.Microphone) && !AuthorizationTool.HasUserAuthorization(AuthorizationTool.Microphone)))
            {
                NativeSystemTool.AppSetting();
                return;
            }
            if (Api.Client is null) return;
            LoadingView.Show(CallLoadingLimit);
            CallRequests.Place(parameters, (error, code, reply) =>
            {
                LoadingView.Hide();
                cb?.Invoke(error, code, reply);
            });
        }));
    }

    /// <summary>
    /// Asks for the camera, then the microphone, when missing. The action runs only when nothing had to be
    /// asked: after a question the user repeats the action.
    /// </summary>
    public IEnumerator CheckCallAuthorizations(Action? cb) =>
        AuthorizationTool.CheckAuthorizations(() => cb?.Invoke(), AuthorizationTool.Camera, AuthorizationTool.Microphone);

    public void BeginHunting()
    {
        if (HallLinks.CallState != HallCallState.Idel || huntingTimer is not { } timer || timer.GetState() != Timer.RunState.Suspended) return;
        if (model is not null) model.huntingClock = 0;
        view?.UpdateHunting();
        view?.SetHuntingTarget(null);
        timer.Resume(false);
        view?.SetHuntingVisible(true);
    }

    /// <summary>One second of hunting; every fifth asks the server for a user to call.</summary>
    public void UpdateHunting()
    {
        if (model is null) return;
        model.huntingClock += 1;
        view?.UpdateHunting();
        if (model.huntingClock % MatchEvery != 0) return;
        CallRequests.Match((error, code, match) =>
        {
            if (error || code != 0 || match is null) return;
            var parameters = CallRequests.PlaceBody(match.Id.ToString(CultureInfo.InvariantCulture), PlaceCall.Hunting);
            GlobalCenter?.Publish(new CallOther(parameters));
        });
    }

    public void MatchByHunting()
    {
        huntingTimer?.Pause();
        var info = HallLinks.Calls?.CallInfo;
        if (info is null || !info.IsContain("other_people"))
        {
            Debug.LogWarning("a hunting match without the other user's information");
            return;
        }
        view?.SetHuntingTarget(info.GetDictionary("other_people"));
    }

    public void EndHunting()
    {
        huntingTimer?.Pause();
        view?.SetHuntingVisible(false);
    }

    /// <summary>The overlay's cancel: hangs up a pending hunting call, and ends hunting in any case.</summary>
    public void CancelHunting()
    {
        var calls = HallLinks.Calls;
        var info = calls?.CallInfo;
        if (info is not null && Api.Client is not null)
        {
            LoadingView.Show(CallLoadingLimit);
            CallRequests.Hangup(info.GetInt("call_id"), (error, code) =>
            {
                LoadingView.Hide();
                if (!error && code == 0) calls!.Clear();
            });
        }
        EndHunting();
    }

    /// <summary>The push socket reopened: a ringing call the server already ended is ended here too.</summary>
    public void CheckCalling()
    {
        if (HallLinks.CallState != HallCallState.Calling) return;
        var info = HallLinks.Calls?.CallInfo;
        if (info is null || Api.Client is null) return;
        LoadingView.Show(CallLoadingLimit);
        CallRequests.Status(info.GetInt("call_id"), (error, code, status) =>
        {
            LoadingView.Hide();
            if (error || code != 0 || status is null) return;
            if (status.Status == CallStatus.Over) GlobalCenter?.Notify(PushEvents.Tag(PushEvents.CallEnded), null);
        });
    }
}
