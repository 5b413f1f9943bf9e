using Glint.App.Core;

namespace Glint.App.Payments;

/// <summary>"NotEnoughMoney": a request was refused for too few coins.</summary>
public sealed record NotEnoughMoney : IAppEvent<NotEnoughMoney>
{
    public static string Tag => "NotEnoughMoney";
    public object? Payload => null;
    public static NotEnoughMoney? From(object? payload) => new();
}

/// <summary>"RetPayFromNative": the store's result "code,transaction,product,receipt".</summary>
public sealed record StoreResult(string Result) : IAppEvent<StoreResult>
{
    public static string Tag => "RetPayFromNative";
    public object? Payload => Result;
    public static StoreResult? From(object? payload) => payload is string s ? new StoreResult(s) : null;
}

/// <summary>"RechargeSuccess": the backend confirmed a purchase.</summary>
public sealed record RechargeSuccess : IAppEvent<RechargeSuccess>
{
    public static string Tag => "RechargeSuccess";
    public object? Payload => null;
    public static RechargeSuccess? From(object? payload) => new();
}
