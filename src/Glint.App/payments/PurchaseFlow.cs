using System.Globalization;
using Glint.Engine;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Hall;
using Glint.App.Widgets;

namespace Glint.App.Payments;

/// <summary>Implemented by the first-charge offers ("Widget/FirstChargeView", "Widget/FirstChargeLiveView").</summary>
public interface IFirstChargeOffer
{
    /// <summary>The start of the offer's 30-minute window, milliseconds since 1970.</summary>
    long timestamp { get; set; }

    /// <summary>The "first_recharge" promotion of the user's activity record.</summary>
    void Bind(JsonDictionary record);
}

/// <summary>
/// The purchase flow of a session, on the hall object for as long as the hall lives: the not-enough-coins prompt
/// with the first-charge offer's daily window, and the store's results confirmed with the backend.
/// </summary>
public sealed class PurchaseFlow : Behaviour, IHallPart
{
    public const string NotEnoughTipsPath = "Widget/NotEnoughTips";
    public const string FirstChargePath = "Widget/FirstChargeView";
    public const string FirstChargeLivePath = "Widget/FirstChargeLiveView";
    public const float PurchaseLoadingLimit = 15f;
    public const int FirstChargeWindowMinutes = 30;
    public const int ConfirmTries = 5;
    public const float ConfirmRetryDelay = 3f;

    private readonly List<IDisposable> _subscriptions = new();
    private bool _leaving;

    private static ObserverCenter? GlobalCenter => AppScene.Instance?.GlobalCenter;
    private static UserDataStruct? User => UserDataCache.Instance.userData;

    protected override void Start()
    {
        if (GlobalCenter is not { } center) return;
        _subscriptions.Add(center.Subscribe<NotEnoughMoney>(_ => { if (Live) ShowNotEnoughMoney(); }));
        _subscriptions.Add(center.Subscribe<StoreResult>(e => { if (Live) OnRecharge(e.Result); }));
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }

    public void OnHallLeaving() => _leaving = true;

    // Once the hall is cleared off the stack, nothing more is handled here.
    private bool Live => !_leaving && this != null;

    private static GameObject? Push(string path) => ViewStackManager.Instance.TryPushView(path);

    /// <summary>The local calendar time of a millisecond stamp.</summary>
    private static DateTime LocalTime(long ms) => Utlis.GetDateTime(ms * TimeSpan.TicksPerMillisecond);

    /// <summary>The plain not-enough-coins tip, or the first-charge offer during its window of the day.</summary>
    public void ShowNotEnoughMoney()
    {
        var activity = UserDataCache.Instance.activity;
        if (activity is null || !activity.IsContain("first_recharge"))
        {
            Push(NotEnoughTipsPath);
            return;
        }
        long now = Utlis.GetTimeStamp();
        long stored = UserPrefs.GetLong(UserPrefsItem.FirstChargeDate, 0);
        var n = LocalTime(now);
        var s = LocalTime(stored);
        if (n.Year != s.Year || n.Month != s.Month || n.Day != s.Day)
        {
            stored = now;
            UserPrefs.SetLong(UserPrefsItem.FirstChargeDate, stored);
        }
        else if ((n.Hour - s.Hour) * 60 + n.Minute - s.Minute >= FirstChargeWindowMinutes)
        {
            Push(NotEnoughTipsPath);
            return;
        }
        var offer = Push(HallLinks.CallState == HallCallState.Living ? FirstChargeLivePath : FirstChargePath);
        if (offer?.GetComponent<IFirstChargeOffer>() is { } o)
        {
            o.timestamp = stored;
            o.Bind(activity.GetDictionary("first_recharge"));
        }
    }

    /// <summary>A store result "code,transaction,product,receipt": a failure is tracked (and -1 retried), a purchase confirmed.</summary>
    public void OnRecharge(string result)
    {
        var fields = (result ?? "").Split(',');
        if (!int.TryParse(fields[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int code))
        {
            Debug.LogWarning($"a store result without a result code was ignored: \"{result}\"");
            return;
        }
        string product = "", receipt = "";
        if (fields.Length == 4)
        {
            product = fields[2];
            receipt = fields[3];
        }
        if (code < 0)
        {
            LoadingView.Hide();
            TrackManager.Instance.SendEvent("Purchase", product, "Fail", code.ToString(CultureInfo.InvariantCulture));
            if (code == -1 && product.Length > 0) NativeSystemTool.Pay(User?.id ?? "", product);
            return;
        }
        if (code != 2) return;
        LoadingView.Hide();
        LoadingView.Show(PurchaseLoadingLimit);
        ConfirmPurchase(product, receipt, fields.Length == 4 ? fields[1] : "", ConfirmTries);
    }

    /// <summary>
    /// Posts a purchase to the backend. Only its success lets the store consume the purchase, so a confirmation that
    /// fails loses nothing: a transport failure is tried again, and a purchase still unconfirmed is handed over again
    /// by the store at the next start.
    /// </summary>
    private void ConfirmPurchase(string product, string receipt, string tid, int triesLeft)
    {
        PaymentRequests.ConfirmPurchase(product, receipt, (error, c) =>
        {
            if (error)
            {
                if (triesLeft > 1 && receipt.Length > 0 && !_leaving && !IsDestroyed)
                    Utlis.DelayRun(ConfirmRetryDelay, () => ConfirmPurchase(product, receipt, tid, triesLeft - 1), this);
                return;
            }
            // The balance push hides the loading widget, or its limit does.
            if (c != 0) return;
            if (tid.Length > 0) CommonStore.Instance.FinishTransaction(tid);
            // A payer is no longer offered the first charge; the server has dropped it from the activity too.
            UserDataCache.Instance.activity?.data.Remove("first_recharge");
            TrackManager.Instance.SendEvent("Purchase", product, "Suc");
            TrackManager.Instance.Purchase(PriceOf(product));
            GlobalCenter?.Publish(new RechargeSuccess());
        });
    }

    /// <summary>The price of a product of the recharge store; 0 when it is not listed.</summary>
    public static double PriceOf(string product)
    {
        var store = UserDataCache.Instance.rechargeStore;
        if (store is null || !store.IsContain("items")) return 0;
        var items = store.GetList("items");
        for (int i = 0; i < items.Count(); i++)
        {
            var item = items.GetDictionary(i);
            if (item.GetString("code") != product) continue;
            return double.TryParse(item.GetString("price"), NumberStyles.Float, CultureInfo.InvariantCulture, out var price) ? price : 0;
        }
        return 0;
    }
}
