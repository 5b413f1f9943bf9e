/*
 * Shows the gifts on offer and turns clicks on them into notifications. When the panel begins, it
 * creates an option view under Content for each gift shown and binds the gift's record to it, then
 * fills in the balance, which is redrawn on each "RefreshInfoData". An option checks the price and
 * its own cool-down on a click, raises the gift's id through the scene's GlobalCenter, and then
 * counts the cool-down in Update.
 */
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

/// <summary>
/// "Widget/GiftPanel": the first six gifts of the catalogue and the balance. A chosen gift is raised as "SendGift"
/// with its id; the screen that opened the panel sends it. The panel stays open for more.
/// </summary>
internal sealed class GiftPanel : GlobalObserver
{
    public const string Path = "Widget/GiftPanel";
    public const string OptionPath = "Widget/GiftOption";
    public const int Shown = 6;

    public RectTransform? Content;
    public RollNumberText? Money;
    public GameObject? LabMoney;

    protected override void Begin()
    {
        var gifts = UserDataCache.Instance.giftList;
        // A missing list counts as empty, so the panel then shows just the balance.
        var n = gifts is null ? 0 : Math.Min(gifts.Count(), Shown);
        for (var i = 0; i < n; i++)
            Utlis.ShowView(OptionPath, Content).GetComponent<GiftOption>()?.BindData(gifts!.GetDictionary(i));
        ShowBalance();
    }

    private void ShowBalance()
    {
        // Role 2 hides the balance label; missing user data leaves it visible.
        LabMoney?.SetActive(UserDataCache.Instance.userData?.role != 2);
        Money?.SetNumber(Balance);
    }

    public override void Notify(string tag, object? data)
    {
        if (tag == "RefreshInfoData") ShowBalance();
    }
}

/// <summary>"Widget/GiftOption": one gift, its price (or "Free" for anchors) and a one-second cool-down after a send.</summary>
internal sealed class GiftOption : Behaviour
{
    public const string SendTag = "SendGift";

    public Text? Name;
    public Image? Icon;
    public GameObject? Prict;
    public GameObject? Free;
    public Image? Black;
    public float percent;
    public JsonDictionary? data;

    private static bool IsAnchor => UserDataCache.Instance.userData?.role == 2;

    public void BindData(JsonDictionary gift)
    {
        data = gift;
        // Binding also ends a running cool-down, so the option can be clicked at once.
        percent = 0;
        var id = gift.GetInt("id");
        if (Name is not null) Name.text = "Gift" + id.ToString(CultureInfo.InvariantCulture);
        var anchor = IsAnchor;
        Prict?.SetActive(!anchor);
        Free?.SetActive(anchor);
        if (!anchor && Prict?.transform.Find("Number")?.GetComponent<Text>() is { } number)
            number.text = gift.GetLong("price").ToString(CultureInfo.InvariantCulture);
        if (Icon is not null)
        {
            Icon.sprite = Glint.Engine.Art.SpriteResolver.Default.Resolve(GiftArt.IconPrefix + id.ToString(CultureInfo.InvariantCulture));
            Icon.enabled = Icon.sprite is not null;
        }
        if (Black is not null) Black.fillAmount = 0;
    }

    public void OnClick()
    {
        if (data is null) return;
        // This comes before the cool-down test, so a click that cannot be paid for is reported
        // even while cooling down. Missing user data counts as a balance of 0, and a balance equal
        // to the price is enough.
        if (!IsAnchor && (UserDataCache.Instance.userData?.info.balance ?? 0) < data.GetLong("price"))
        {
            AppScene.Instance?.GlobalCenter.Notify("NotEnoughMoney", null);
            return;
        }
        if (percent != 0) return;
        AppScene.Instance?.GlobalCenter.Notify(SendTag, data.GetInt("id"));
        percent = 1;
        if (Black is not null) Black.fillAmount = 1;
    }

    protected override void Update()
    {
        if (percent <= 0) return;
        // Falls by 1 per second and stops at exactly 0, which the test in OnClick relies on to
        // accept clicks again.
        percent = Math.Max(percent - Time.deltaTime, 0);
        if (Black is not null) Black.fillAmount = percent;
    }
}
