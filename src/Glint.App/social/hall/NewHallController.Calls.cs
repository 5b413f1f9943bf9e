using System.Collections;
using System.Globalization;
using Glint.Engine;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Widgets;
using Timer = Glint.App.Core.Timer;

namespace Glint.App.Social.Hall;

/// <summary>Outgoing calls, the permission check before them, the anchor's hunting and call recovery.</summary>
internal sealed partial class NewHallController
{
    /// <summary>
    /// "CallOther": [parameters, optional callback(error, code, data)]. The permissions are checked first; the
    /// reply goes unchanged to the requester.
    /// </summary>
    public void CallOther(object? data)
    {
        if (data is not object?[] { Length: >= 1 } args || args[0] is not System.Collections.IDictionary parameters)
        {
            Debug.LogWarning("\"CallOther\" without its request parameters");
            return;
        }
        var cb = args.Length > 1 ? args[1] as Action<bool, int, JsonDictionary> : null;
        StartRoutine(CheckCallAuthorizations(() =>
        {
            if ((AuthorizationTool.GetAuthorizationFlag(1) && !AuthorizationTool.HasUserAuthorization(1))
                || (AuthorizationTool.GetAuthorizationFlag(2) && !AuthorizationTool.HasUserAuthorization(2)))
            {
                NativeSystemTool.AppSetting();
                return;
            }
            var http = AppScene.Instance?.Http;
            if (http is null) return;
            LoadingView.Show(CallLoadingLimit);
            http.Post("call", parameters, (error, code, reply) =>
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
        AppScene.Instance?.Http?.Get("user/match", null, (error, code, data) =>
        {
            if (error || code != 0 || !data.IsContain("id")) return;
            var parameters = new Dictionary<string, object>
            {
                ["callee_id"] = data.GetLong("id").ToString(CultureInfo.InvariantCulture),
                ["type"] = 2,
            };
            GlobalCenter?.Notify("CallOther", new object?[] { parameters, null });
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
        var http = AppScene.Instance?.Http;
        if (info is not null && http is not null)
        {
            LoadingView.Show(CallLoadingLimit);
            http.Post("call/hangup", new Dictionary<string, object> { ["call_id"] = info.GetInt("call_id") }, (error, code, _) =>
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
        var http = AppScene.Instance?.Http;
        if (info is null || http is null) return;
        LoadingView.Show(CallLoadingLimit);
        http.Get("call", new Dictionary<string, object> { ["call_id"] = info.GetInt("call_id") }, (error, code, data) =>
        {
            LoadingView.Hide();
            if (error || code != 0 || !data.IsContain("status")) return;
            if (data.GetInt("status") == 3) GlobalCenter?.Notify("Event_103", null);
        });
    }
}
