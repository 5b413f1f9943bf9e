using Glint.App.Core;
using Glint.App.Session;
using Glint.App.Social.Hall;
using Glint.Engine;

namespace Glint.App.Payments;

/// <summary>Coins: the store and its purchase confirmation (carried by the hall for the session), the recharge
/// screens and offers, gifts, bills and withdrawal.</summary>
internal sealed class PaymentsModule : IAppModule, IHallExtension, IStorePreload
{
    public string Name => "payments";

    public void RegisterTemplates() => PaymentsLayout.Register();

    public void AttachTo(GameObject hall) => hall.AddComponent<PurchaseFlow>();

    /// <summary>The products of the recharge store and the promotions, once the profile has loaded.</summary>
    public void Preload(IReadOnlyList<string> productCodes) => CommonStore.Instance.Preload(productCodes);

    public void OnSignOut() => CommonStore.Reset();
}
