using System.Globalization;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Hall;
using Glint.App.Social.Profile;
using Glint.App.Widgets.Art;
using Glint.App.Widgets;
using Glint.Engine.Art;
using Glint.Engine.UI;
using Glint.Engine;
namespace Glint.App.Payments;

/// <summary>How the recharge screens buy and what they show of an offer.</summary>
internal static class Recharge
{
    public const float LoadingLimit = 15f;

    /// <summary>The discount of an offer in percent, in single precision: (tokens − original) × 100 / tokens.</summary>
    public static float Discount(long tokenAmount, long originalTokenAmount) =>
        tokenAmount == 0 ? 0f : (tokenAmount - originalTokenAmount) * 100f / tokenAmount;

    /// <summary>"{0}%" with the discount rounded to the nearest integer, halves to the even neighbour.</summary>
    public static string DiscountText(float discount) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", (int)MathF.Round(discount, MidpointRounding.ToEven));

    /// <summary>The discount of an offer record, from its "token_amount" and "original_token_amount".</summary>
    public static float Discount(JsonDictionary offer) =>
        Discount(offer.GetLong("token_amount"), offer.IsContain("original_token_amount") ? offer.GetLong("original_token_amount") : offer.GetLong("token_amount"));

    public static string Price(JsonDictionary offer) => "$" + offer.GetString("price");

    public static string Count(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the loading widget and starts the store's purchase of <paramref name="code"/>.</summary>
    public static void Buy(string code)
    {
        LoadingView.Show(LoadingLimit);
        CommonStore.Instance.Pay(UserDataCache.Instance.userData?.id ?? "", code);
    }

    /// <summary>The badge of an offer: its discount, or hidden when there is none.</summary>
    public static void ShowBadge(GameObject? flag, JsonDictionary offer)
    {
        if (flag is null) return;
        var d = Discount(offer);
        flag.SetActive(d > 0);
        if (d > 0 && flag.transform.Find("Discount")?.GetComponent<Text>() is { } t) t.text = DiscountText(d);
    }

    /// <summary>The first field of a store result text as a number; null when it is not one.</summary>
    public static int? ResultCode(object? data) =>
        data is string s && int.TryParse(s.Split(',')[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : null;

    /// <summary>The screen to recharge on: the compact panel during a call, the full screen otherwise.</summary>
    public static string RechargeScreen() =>
        HallLinks.CallState == HallCallState.Living ? RechargePanel.Path : RechargeController.Path;
}

/// <summary>One coin product ("Widget/SmallProduct", "Widget/RechargeOption"): amounts, price, the discount badge.</summary>
internal sealed class GoldProductOption : Behaviour
{
    public Text? New;
    public Text? Old;
    public Text? Normal;
    public Text? Price;
    public Text? Line;
    public Text? Discount;
    public GameObject? Flag;
    public JsonDictionary? data;

    public void BindData(JsonDictionary offer)
    {
        data = offer;
        var tokens = Recharge.Count(offer.GetLong("token_amount"));
        var original = offer.IsContain("original_token_amount") ? Recharge.Count(offer.GetLong("original_token_amount")) : tokens;
        if (New is not null) New.text = tokens;
        if (Old is not null) Old.text = original;
        if (Normal is not null) Normal.text = original;
        if (Line is not null) Line.text = new string('_', Old?.text.Length ?? original.Length);
        if (Price is not null) Price.text = Recharge.Price(offer);
        var d = Recharge.Discount(offer);
        if (d > 0)
        {
            if (Discount is not null) Discount.text = Recharge.DiscountText(d);
            Flag?.SetActive(true);
            Normal?.gameObject.SetActive(false);
            Old?.gameObject.SetActive(false);
            New?.gameObject.SetActive(true);
        }
        else
        {
            Flag?.SetActive(false);
            New?.gameObject.SetActive(false);
            Old?.gameObject.SetActive(false);
            Normal?.gameObject.SetActive(true);
        }
    }

    /// <summary>The element's buy control.</summary>
    public void Buy()
    {
        if (data is not null) Recharge.Buy(data.GetString("code"));
    }
}
