using System.Collections;
using Glint.App.Net;
using Glint.Contracts.Api;

namespace Glint.App.Calls;

/// <summary>The call requests. Each returns false, sending nothing, while there is no API client.</summary>
public static class CallRequests
{
    /// <summary>POST "call" with the parameters exactly as the caller gave them; the reply goes back unchanged.</summary>
    public static bool Place(IDictionary parameters, Action<bool, int, JsonDictionary>? cb)
    {
        if (Api.Client is not { } http) return false;
        http.Post(CallPaths.Call, parameters, cb);
        return true;
    }

    /// <summary>The parameters of a call to <paramref name="calleeId"/> (1: chosen by the user, 2: by hunting).</summary>
    public static Dictionary<string, object> PlaceBody(string calleeId, int type) => Api.Body(new PlaceCall(calleeId, type));

    /// <summary>GET "user/match": the user a hunting anchor calls; null in the reply when it names nobody.</summary>
    public static bool Match(Action<bool, int, MatchReply?> cb)
    {
        if (Api.Client is not { } http) return false;
        http.Get(CallPaths.Match, null, (error, code, data) => cb(error, code, data.IsContain("id") ? Api.Read<MatchReply>(data) : null));
        return true;
    }

    /// <summary>POST "call/hangup".</summary>
    public static bool Hangup(int callId, Action<bool, int>? cb)
    {
        if (Api.Client is not { } http) return false;
        http.Post(CallPaths.Hangup, Api.Body(new HangupCall(callId)), (error, code, _) => cb?.Invoke(error, code));
        return true;
    }

    /// <summary>GET "call": the call's state on the server; null in the reply when it carries no status.</summary>
    public static bool Status(int callId, Action<bool, int, CallStatus?> cb)
    {
        if (Api.Client is not { } http) return false;
        http.Get(CallPaths.Call, Api.Body(new CallQuery(callId)), (error, code, data) =>
            cb(error, code, data.IsContain("status") ? Api.Read<CallStatus>(data) : null));
        return true;
    }

    /// <summary>POST "call/answer": the reply data is the channel information.</summary>
    public static bool Answer(int callId, Action<bool, int, JsonDictionary> cb)
    {
        if (Api.Client is not { } http) return false;
        http.Post(CallSessionPaths.Answer, new Dictionary<string, object> { ["call_id"] = callId }, cb);
        return true;
    }

    /// <summary>POST "call/gift".</summary>
    public static bool Gift(int callId, int giftId, Action<bool, int> cb)
    {
        if (Api.Client is not { } http) return false;
        http.Post(CallSessionPaths.Gift, new Dictionary<string, object> { ["call_id"] = callId, ["gift_id"] = giftId.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            (error, code, _) => cb(error, code));
        return true;
    }

    /// <summary>POST "call/cmd" with a game command.</summary>
    public static bool Command(int callId, IDictionary content, Action<bool, int> cb)
    {
        if (Api.Client is not { } http) return false;
        http.Post(CallSessionPaths.Command, new Dictionary<string, object>
        {
            ["call_id"] = callId.ToString(System.Globalization.CultureInfo.InvariantCulture), ["content"] = content,
        }, (error, code, _) => cb(error, code));
        return true;
    }

    /// <summary>GET "call/list": a page of the user's calls of a filter ("missed" or "all").</summary>
    public static bool List(string filter, int perPage, int page, Action<bool, int, JsonDictionary> cb)
    {
        if (Api.Client is not { } http) return false;
        http.Get(CallSessionPaths.List, new Dictionary<string, object>
        {
            ["per_page"] = perPage, ["page"] = page, ["filter"] = new Dictionary<string, object> { ["quick"] = filter },
        }, cb);
        return true;
    }
}
