using Glint.App.Core;

namespace Glint.App.Calls;

/// <summary>Video calls: the RTC helper lives from start-up to shutdown; a developer's --join-channel opens the call probe.</summary>
internal sealed class CallsModule : IAppModule
{
    public string Name => "calls";

    public void OnStartup()
    {
        AgoraHelper.Instance.Init();
        if (AppOptions.Current.JoinChannel is { } join) CallProbe.Open(join);
    }

    public void OnShutdown() => AgoraHelper.Reset();
}
