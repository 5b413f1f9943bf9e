using Glint.App.Net;
using Glint.Contracts.Api;

namespace Glint.App.Payments;

/// <summary>The payment requests. Each returns false, sending nothing, while there is no API client.</summary>
public static class PaymentRequests
{
    /// <summary>POST "user/token": a store purchase confirmed with its receipt.</summary>
    public static bool ConfirmPurchase(string product, string receipt, Action<bool, int>? cb)
    {
        if (Api.Client is not { } http) return false;
        http.Post(PaymentPaths.ConfirmPurchase, Api.Body(new ConfirmPurchase(product, receipt)), (error, code, _) => cb?.Invoke(error, code));
        return true;
    }

    /// <summary>GET a page ("per_page", "page") of a paged list: the bills or the withdrawals.</summary>
    public static bool Page(string path, int perPage, int page, Action<bool, int, JsonDictionary>? cb)
    {
        if (Api.Client is not { } http) return false;
        http.Get(path, new Dictionary<string, object> { ["per_page"] = perPage, ["page"] = page }, cb);
        return true;
    }

    /// <summary>GET "anchor/take": the withdrawal state.</summary>
    public static bool TakeState(Action<bool, int, JsonDictionary>? cb)
    {
        if (Api.Client is not { } http) return false;
        http.Get(PaymentPaths.Take, null, cb);
        return true;
    }

    /// <summary>POST "anchor/take": the income paid to <paramref name="account"/> over payout channel 1.</summary>
    public static bool Take(string account, Action<bool, int, JsonDictionary>? cb)
    {
        if (Api.Client is not { } http) return false;
        http.Post(PaymentPaths.Take, Api.Body(new TakeIncome(1, account)), cb);
        return true;
    }
}
