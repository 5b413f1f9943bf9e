using Glint.App.Core;
using Glint.App.Social.Hall;
using Glint.Engine;

namespace Glint.App.Payments;

/// <summary>Coins and payments: for now the purchase flow the hall carries for the session.</summary>
internal sealed class PaymentsModule : IAppModule, IHallExtension
{
    public string Name => "payments";

    public void AttachTo(GameObject hall) => hall.AddComponent<PurchaseFlow>();
}
