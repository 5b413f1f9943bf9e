using System.Collections;
using Glint.App.Core;
using Glint.App.Net;
using Glint.Engine;

namespace Glint.App.Calls;

/// <summary>"CallOther": place a call with these parameters ("callee_id", "type"); the reply goes to <see cref="Reply"/> unchanged.</summary>
public sealed record CallOther(IDictionary Parameters, Action<bool, int, JsonDictionary>? Reply = null) : IAppEvent<CallOther>
{
    public static string Tag => "CallOther";
    public object? Payload => new object?[] { Parameters, Reply };

    public static CallOther? From(object? payload)
    {
        if (payload is object?[] { Length: >= 1 } a && a[0] is IDictionary parameters)
            return new CallOther(parameters, a.Length > 1 ? a[1] as Action<bool, int, JsonDictionary> : null);
        Debug.LogWarning("\"CallOther\" without its request parameters");
        return null;
    }
}

/// <summary>"CheckCallAuthorizations": ask for the camera and microphone, then run <see cref="Then"/> if nothing had to be asked.</summary>
public sealed record CheckCallAuthorizations(Action? Then) : IAppEvent<CheckCallAuthorizations>
{
    public static string Tag => "CheckCallAuthorizations";
    public object? Payload => Then;
    public static CheckCallAuthorizations? From(object? payload) => new(payload as Action);
}

/// <summary>"BeginHunting": the anchor starts looking for a random user.</summary>
public sealed record BeginHunting : IAppEvent<BeginHunting>
{
    public static string Tag => "BeginHunting";
    public object? Payload => null;
    public static BeginHunting? From(object? payload) => new();
}

/// <summary>"MatchByHunting": the server sent the information of a hunting call.</summary>
public sealed record MatchByHunting : IAppEvent<MatchByHunting>
{
    public static string Tag => "MatchByHunting";
    public object? Payload => null;
    public static MatchByHunting? From(object? payload) => new();
}

/// <summary>"EndHunting": hunting stops and its overlay goes.</summary>
public sealed record EndHunting : IAppEvent<EndHunting>
{
    public static string Tag => "EndHunting";
    public object? Payload => null;
    public static EndHunting? From(object? payload) => new();
}
