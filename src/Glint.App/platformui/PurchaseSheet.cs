/*
 * Shows one pending purchase request as a bottom sheet and turns the user's tap into its answer.
 * Build makes the widgets and ties the two buttons to Buy and Cancel; Init must follow, since it
 * supplies the request and fills in the texts. Buy and Cancel answer the request and destroy the
 * object, while Update destroys it when the request has been answered elsewhere.
 */
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Profile;
using Glint.App.Widgets.Art;
using Glint.App.Widgets;
using Glint.Engine.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.Engine;
using Glint.Platform;
namespace Glint.App.PlatformUi;

/// <summary>The store's own purchase sheet: the product and its price, "Buy" or "Cancel". It goes once answered.</summary>
internal sealed class PurchaseSheet : Behaviour
{
    public const string Path = "Widget/PurchaseSheet";
    public const string StoreTitle = "Store";
    public const string BuyText = "Buy";

    public Text? Product;
    public Text? Price;
    /// <summary>
    /// Null until Init. Until then Update does nothing, and a button only closes the sheet.
    /// </summary>
    public PurchaseSheetRequest? Request { get; private set; }

    public void Init(PurchaseSheetRequest request)
    {
        Request = request;
        var p = request.Product;
        // An empty localized title falls back to the product id, so the line is not left blank.
        if (Product is not null) Product.text = p.metadata.localizedTitle.Length > 0 ? p.metadata.localizedTitle : p.definition.id;
        if (Price is not null) Price.text = "$" + p.metadata.localizedPriceString;
    }

    protected override void Update()
    {
        if (Request is { IsPending: false }) Destroy(gameObject);
    }

    public void Buy()
    {
        Request?.Confirm();
        // Destroying the sheet leads to OnDestroy, which calls Cancel on the request just
        // confirmed. The request has to keep its first answer for the purchase to stand.
        Destroy(gameObject);
    }

    public void Cancel()
    {
        Request?.Cancel();
        Destroy(gameObject);
    }

    /// <summary>A sheet closed some other way answers as cancelled, so the app is never left waiting.</summary>
    protected override void OnDestroy() => Request?.Cancel();

    public static void Build(GameObject root)
    {
        root.rectTransform!.Stretch();
        UiKit.Blocker(root.transform);
        var view = root.AddComponent<PurchaseSheet>();
        // Anchor and pivot are both at the bottom centre, so the sheet rests on the lower edge of
        // the screen.
        var sheet = UiKit.Rect(root.transform, "Sheet", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(750, 520), new Vector2(0.5f, 0f));
        UiKit.Image(sheet, "Art/sheet", raycast: true);
        UiKit.Image(UiKit.Rect(sheet, "Handle", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(96, 10)), "Art/pill", Palette.TextMuted.WithAlpha(0.5f));
        var icon = UiKit.Rect(sheet, "Icon", new Vector2(0f, 1f), new Vector2(88, -104), new Vector2(96, 96));
        UiKit.Image(icon, "Art/app_icon");
        UiKit.Image(UiKit.Fill(icon, "Mark", 20f), "Icon/video");
        UiKit.Label(UiKit.Rect(sheet, "Store", new Vector2(0f, 1f), new Vector2(160, -80), new Vector2(480, 40), new Vector2(0f, 0.5f)),
            StoreTitle, UiKit.Small, Palette.TextMuted, TextAnchor.MiddleLeft);
        view.Product = UiKit.Label(UiKit.Rect(sheet, "Product", new Vector2(0f, 1f), new Vector2(160, -124), new Vector2(540, 48), new Vector2(0f, 0.5f)),
            "", UiKit.Body, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        // Inside the 670 width, two insets of 32 and two labels of 300 leave 6 between "Total" and
        // the price, so widening either label makes them overlap.
        var row = UiKit.Rect(sheet, "PriceRow", new Vector2(0.5f, 1f), new Vector2(0, -232), new Vector2(670, 88));
        UiKit.Image(row, "Art/card");
        UiKit.Label(UiKit.Rect(row, "Total", new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(300, 48), new Vector2(0f, 0.5f)),
            "Total", UiKit.Body, Palette.TextMuted, TextAnchor.MiddleLeft);
        view.Price = UiKit.Label(UiKit.Rect(row, "Price", new Vector2(1f, 0.5f), new Vector2(-32, 0), new Vector2(300, 48), new Vector2(1f, 0.5f)),
            "", UiKit.Title, Palette.Text, TextAnchor.MiddleRight, FontStyle.Bold);
        // The button centres are 340 apart and each is 316 wide, which leaves a gap of 24.
        UiKit.Button(sheet, "BtnCancel", new Vector2(0.5f, 0f), new Vector2(-170, 88), new Vector2(316, 96), PlatformUiTemplates.CancelText,
            "Art/button_dark", view.Cancel);
        UiKit.Button(sheet, "BtnBuy", new Vector2(0.5f, 0f), new Vector2(170, 88), new Vector2(316, 96), BuyText, "Art/button_primary", view.Buy);
    }
}
