using Glint.App.Core;

namespace Glint.App.Net;

/// <summary>The push socket lives as long as the session: connected at sign-in, closed at sign-out.</summary>
internal sealed class PushSocketModule : IAppModule
{
    public string Name => "push socket";

    public void OnSignIn(SignInContext session) => AppScene.Instance?.WS?.Connect();

    public void OnSignOut() => AppScene.Instance?.WS?.Close();
}
