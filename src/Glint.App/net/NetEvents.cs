using Glint.App.Core;

namespace Glint.App.Net;

/// <summary>"WS_State": the push socket's new state by name ("Open", "Closed", ...).</summary>
public sealed record PushSocketState(string State) : IAppEvent<PushSocketState>
{
    public static string Tag => "WS_State";
    public object? Payload => State;
    public static PushSocketState? From(object? payload) => payload is string s ? new PushSocketState(s) : null;

    public bool IsOpen => State == "Open";
}
