using Glint.App.Core;
using Glint.App.Social.Hall;
using Glint.Engine;

namespace Glint.App.Calls;

/// <summary>Video calls: for now the call part the hall carries for the session (placing calls, hunting, recovery).</summary>
internal sealed class CallsModule : IAppModule, IHallExtension
{
    public string Name => "calls";

    public void AttachTo(GameObject hall) => hall.AddComponent<HallCalls>();
}
