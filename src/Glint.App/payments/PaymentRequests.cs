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
}
