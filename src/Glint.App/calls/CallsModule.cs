using Glint.App.Core;
using Glint.App.Social.Hall;
using Glint.Engine;

namespace Glint.App.Calls;

/// <summary>
/// Video calls: the call part the hall carries for the session (placing calls, hunting, recovery), and the RTC
/// helper from start-up to shutdown; a developer's --join-channel opens the call probe.
/// </summary>
internal sealed class CallsModule : IAppModule, IHallExtension
{
    public string Name => "calls";

    public void AttachTo(GameObject hall) => hall.AddComponent<HallCalls>();

    public void OnStartup()
    {
        AgoraHelper.Instance.Init();
        if (AppOptions.Current.JoinChannel is { } join) CallProbe.Open(join);
    }

    public void OnShutdown() => AgoraHelper.Reset();
}
