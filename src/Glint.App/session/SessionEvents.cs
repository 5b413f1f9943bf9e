using Glint.App.Core;

namespace Glint.App.Session;

/// <summary>"UserLogin": the hall starts the session; every module signs in.</summary>
public sealed record UserLogin : IAppEvent<UserLogin>
{
    public static string Tag => "UserLogin";
    public object? Payload => null;
    public static UserLogin? From(object? payload) => new();
}

/// <summary>"UserLogout": the session ends (the user's choice, a deleted account, or a refused token).</summary>
public sealed record UserLogout : IAppEvent<UserLogout>
{
    public static string Tag => "UserLogout";
    public object? Payload => null;
    public static UserLogout? From(object? payload) => new();
}

/// <summary>"InitInfoData": the signed-in user's profile arrived.</summary>
public sealed record InitInfoData : IAppEvent<InitInfoData>
{
    public static string Tag => "InitInfoData";
    public object? Payload => null;
    public static InitInfoData? From(object? payload) => new();
}

/// <summary>"RefreshInfoData": the user's record changed.</summary>
public sealed record RefreshInfoData : IAppEvent<RefreshInfoData>
{
    public static string Tag => "RefreshInfoData";
    public object? Payload => null;
    public static RefreshInfoData? From(object? payload) => new();
}
