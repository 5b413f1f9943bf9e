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

/// <summary>A screen part that hears the global centre from its start to its destruction.</summary>
internal abstract class GlobalObserver : Behaviour, ObserverInterface
{
    private ObserverCenter? _center;

    protected override void Start()
    {
        _center = AppScene.Instance?.GlobalCenter;
        _center?.Attach(this);
        Begin();
    }

    protected virtual void Begin() { }

    protected override void OnDestroy() => _center?.Detach(this);

    public abstract void Notify(string tag, object? data);

    /// <summary>Pops this screen off the view stack.</summary>
    public void Close() => ViewStackManager.Instance.PopView(gameObject);

    protected static int Balance => (int)Math.Min(int.MaxValue, UserDataCache.Instance.userData?.info.balance ?? 0);
}

internal sealed class RechargeModel : Behaviour
{
    public readonly List<JsonDictionary> smallProducts = new();
    public readonly List<JsonDictionary> bigProducts = new();
}

internal sealed class RechargeView : Behaviour
{
    public RollNumberText? Money;
    public RectTransform? SmallProducts;
    public RectTransform? BigProducts;
}

/// <summary>"View/RechargeView": the balance and every product of the recharge store.</summary>
internal sealed class RechargeController : GlobalObserver
{
    public const string Path = "View/RechargeView";
    public const string SmallProductPath = "Widget/SmallProduct";
    public const string BigProductPath = "Widget/BigProduct";

    public RechargeModel? model;
    public RechargeView? view;

    protected override void Begin()
    {
        foreach (var item in StoreItems())
        {
            var option = Utlis.ShowView(SmallProductPath, view?.SmallProducts).GetComponent<GoldProductOption>();
            option?.BindData(item);
            model?.smallProducts.Add(item);
        }
        view?.Money?.SetNumber(Balance);
    }

    /// <summary>The items of the recharge store group, in order.</summary>
    public static List<JsonDictionary> StoreItems()
    {
        var store = UserDataCache.Instance.rechargeStore;
        if (store is null || !store.IsContain("items")) return new List<JsonDictionary>();
        return store.GetList("items").ConvertList<JsonDictionary>() ?? new List<JsonDictionary>();
    }

    public override void Notify(string tag, object? data)
    {
        if (tag == "RefreshInfoData") view?.Money?.SetNumber(Balance);
    }

    public void ShowBill() => ViewStackManager.Instance.PushView(BillController.Path);
}

/// <summary>"Widget/RechargePanel": the balance and the last six products, for use inside calls.</summary>
internal sealed class RechargePanel : GlobalObserver
{
    public const string Path = "Widget/RechargePanel";
    public const string OptionPath = "Widget/RechargeOption";
    public const int Shown = 6;

    public RollNumberText? Money;
    public RectTransform? Content;

    protected override void Begin()
    {
        var items = RechargeController.StoreItems();
        for (var i = Math.Max(items.Count - Shown, 0); i < items.Count; i++)
            Utlis.ShowView(OptionPath, Content).GetComponent<GoldProductOption>()?.BindData(items[i]);
        Money?.SetNumber(Balance);
    }

    public override void Notify(string tag, object? data)
    {
        if (tag == "RefreshInfoData") Money?.SetNumber(Balance);
    }
}

/// <summary>An offer screen that holds back its close control for three seconds.</summary>
internal abstract class OfferScreen : GlobalObserver
{
    public const float CloseDelay = 3f;

    public Text? Amount;
    public Text? Price;
    public GameObject? Flag;
    public GameObject? BtnClose;
    public JsonDictionary? data;

    protected override void Begin()
    {
        BtnClose?.SetActive(false);
        Utlis.DelayRun(CloseDelay, () => BtnClose?.SetActive(true), this);
    }

    protected void Show(JsonDictionary offer)
    {
        data = offer;
        if (Amount is not null) Amount.text = "x" + Recharge.Count(offer.GetLong("token_amount"));
        if (Price is not null) Price.text = Recharge.Price(offer);
        Recharge.ShowBadge(Flag, offer);
    }

    protected abstract string Code { get; }

    public void Pay()
    {
        if (data is not null) Recharge.Buy(Code);
    }
}

/// <summary>"Widget/RechargeRecommend": one product the server recommends.</summary>
internal sealed class RechargeRecommend : OfferScreen, IRechargeRecommend
{
    public const string Path = "Widget/RechargeRecommend";

    protected override string Code => data?.GetString("inapp_product_id") ?? "";

    public void BindData(JsonDictionary recommendation) => Show(recommendation);

    public void RechargeBySelf()
    {
        Close();
        ViewStackManager.Instance.PushView(Recharge.RechargeScreen());
    }

    public override void Notify(string tag, object? data)
    {
        if (tag == CommonStore.ResultTag && Recharge.ResultCode(data) == CommonStore.PurchasedCode) Close();
    }
}

/// <summary>"Widget/FirstChargeView" and "Widget/FirstChargeLiveView": the first-recharge offer and its 30-minute clock.</summary>
internal sealed class FirstChargeView : OfferScreen, IFirstChargeOffer
{
    public const string Path = "Widget/FirstChargeView";
    public const string LivePath = "Widget/FirstChargeLiveView";
    public const long WindowMs = 1_800_000;

    /// <summary>The last moment (ms after the start) the offer is still shown.</summary>
    public const long LastMs = 1_800_999;

    public Text? Clock;
    public long timestamp { get; set; }

    protected override string Code => data?.GetString("code") ?? "";

    public void Bind(JsonDictionary record) => Show(record);

    protected override void Update()
    {
        // Not bound yet: the hall binds the window's start right after pushing the offer.
        if (timestamp == 0) return;
        var elapsed = Utlis.GetTimeStamp() - timestamp;
        if (elapsed > LastMs)
        {
            Close();
            return;
        }
        // Seconds left, cut toward zero: 29:59 just after the start, 00:00 through the last second and the one after.
        var left = Math.Max(0L, (long)(1800 - elapsed / 1000.0));
        if (Clock is not null) Clock.text = string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}", left / 60, left % 60);
    }

    public void RechargeBySelf()
    {
        Close();
        ViewStackManager.Instance.PushView(RechargePanel.Path);
    }

    public override void Notify(string tag, object? data)
    {
        if (tag != CommonStore.ResultTag || Recharge.ResultCode(data) != CommonStore.PurchasedCode) return;
        UserPrefs.SetLong(UserPrefsItem.FirstChargeDate, Utlis.GetTimeStamp() - WindowMs);
        // Bought: the offer is spent whatever the hour (half an hour back from just after midnight is yesterday).
        UserDataCache.Instance.activity?.data.Remove("first_recharge");
        Close();
    }
}

/// <summary>"Widget/NotEnoughTips": the coins are not enough; it leads to a recharge screen.</summary>
internal sealed class NotEnoughTips : Behaviour
{
    public const string Path = "Widget/NotEnoughTips";

    public GameObject? BtnClose;

    protected override void Start()
    {
        BtnClose?.SetActive(false);
        Utlis.DelayRun(OfferScreen.CloseDelay, () => BtnClose?.SetActive(true), this);
    }

    public void Click()
    {
        Close();
        ViewStackManager.Instance.PushView(Recharge.RechargeScreen());
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}
