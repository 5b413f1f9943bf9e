using Glint.App.Core;
using Glint.App.Social.Hall;
using Glint.Engine;

namespace Glint.App.Calls;

/// <summary>
/// Video calls: the call session (its pushes, and the hall's view of it), the call part the hall carries for the
/// session (placing calls, hunting, recovery), the call screens, and the RTC helper from start-up to shutdown; a
/// developer's --join-channel opens the call probe.
/// </summary>
internal sealed class CallsModule : IAppModule, IHallExtension, IHallCallSession
{
    public string Name => "calls";

    public void RegisterTemplates() => CallsLayout.Register();

    public void AttachTo(GameObject hall) => hall.AddComponent<HallCalls>();

    public void OnStartup()
    {
        LiveRoomManager.Instance.Reset();
        AgoraHelper.Instance.Init();
        if (AppOptions.Current.JoinChannel is { } join) CallProbe.Open(join);
    }

    public void RouteEvents(Net.SocketListener listener) => LiveRoomManager.Instance.InstallRoutes();

    /// <summary>The call of the account that signed out is not the next account's.</summary>
    public void ClearData() => LiveRoomManager.Instance.Reset();

    public void OnShutdown() => AgoraHelper.Reset();

    // The session's states as the hall numbers them (0, 1, 2; the session's own are 1, 2, 3).
    public HallCallState State => LiveRoomManager.Instance.GetState() switch
    {
        LiveState.Calling => HallCallState.Calling,
        LiveState.Living => HallCallState.Living,
        _ => HallCallState.Idel,
    };

    public Net.JsonDictionary? CallInfo => LiveRoomManager.Instance.callInfo;

    public void Clear() => LiveRoomManager.Instance.Clear();
}
