using System.Globalization;
using Glint.App.Core;
using Glint.Contracts.Api;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Profile;
using Glint.App.Widgets.Art;
using Glint.App.Widgets.Lists;
using Glint.App.Widgets;
using Glint.Engine.Art;
using Glint.Engine.UI;
using Glint.Engine;
namespace Glint.App.Payments;

/// <summary>What the bill and withdrawal screens share: the date format, the paged requests.</summary>
internal static class Bills
{
    public const int PerPage = 10;
    public const float LoadDistance = 400f;
    public const string RechargeSprite = "NewCommon/icon-recharge-jl@2x";

    /// <summary>"{month}-{day} {hour}:{minute:d2}" in local time, from seconds since 1970.</summary>
    public static string Date(long seconds)
    {
        var t = Utlis.GetDateTime(seconds * TimeSpan.TicksPerSecond);
        return string.Format(CultureInfo.InvariantCulture, "{0}-{1} {2}:{3:d2}", t.Month, t.Day, t.Hour, t.Minute);
    }

    /// <summary>The amount with a "+" in front of income.</summary>
    public static string Signed(long amount) => (amount > 0 ? "+" : "") + amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>The title of a bill of a house business code (1, 4, 9); null for the codes that name a person or none.</summary>
    public static string? Title(int bizCode) => bizCode switch
    {
        1 => "RECHARGE",
        4 => "ACTIVITY",
        9 => "WITHDRAWL",
        _ => null,
    };

    public static bool NearEnd(object[]? args) => args is { Length: > 0 } && args[0] is float[] { Length: 2 } pair && pair[1] > -LoadDistance;
}

/// <summary>A list that loads page after page as the user drags to its end; an empty page is asked for again.</summary>
internal sealed class PagedRequests
{
    public int index;
    public bool reqLock;

    /// <summary>Asks for page index + 1 unless a request is on its way; <paramref name="onItems"/> gets a non-empty page.</summary>
    public void Next(EngineObject owner, string url, string key, Action<List<JsonDictionary>> onItems)
    {
        if (reqLock) return;
        reqLock = PaymentRequests.Page(url, Bills.PerPage, index + 1, (error, code, data) =>
        {
            reqLock = false;
            if (owner == null || error || code != 0) return;
            var items = data.GetList(key).ConvertList<JsonDictionary>() ?? new List<JsonDictionary>();
            if (items.Count == 0) return;
            index++;
            onItems(items);
        });
    }
}

internal sealed class BillModel : Behaviour
{
    public readonly List<BillOption> options = new();
}

internal sealed class BillView : Behaviour
{
    public RectTransform? Content;
    public GameObject? Empty;
}

/// <summary>"View/BillView": the user's coin movements, newest first.</summary>
internal sealed class BillController : Behaviour
{
    public const string Path = "View/BillView";
    public const string OptionPath = "Widget/BillOption";

    public BillModel? model;
    public BillView? view;
    private readonly PagedRequests _pages = new();

    public int index => _pages.index;
    public bool reqLock => _pages.reqLock;

    protected override void Start() => Request();

    private void Request() => _pages.Next(this, PaymentPaths.Bills, "expends", items =>
    {
        view?.Empty?.SetActive(false);
        foreach (var item in items)
        {
            var option = Utlis.ShowView(OptionPath, view?.Content).GetComponent<BillOption>();
            if (option is null) continue;
            option.BindData(item);
            model?.options.Add(option);
        }
    });

    public void OnSlide(object[] args)
    {
        if (!_pages.reqLock && Bills.NearEnd(args)) Request();
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}

/// <summary>"Widget/BillOption": one movement: who or what, when, how much.</summary>
internal sealed class BillOption : Behaviour
{
    public const string UserDetailPath = "View/User_DetailView";

    public Image? Head;
    public Text? Nickname;
    public Text? Date;
    public Text? Value;
    public GameObject? objIcon;
    public GameObject? videoIcon;
    public GameObject? chatIcon;
    public GameObject? giftICon;
    public GameObject? MoneyIcon;
    public JsonDictionary? data;

    public void BindData(JsonDictionary bill)
    {
        data = bill;
        var code = bill.GetInt("biz_code");
        if (Bills.Title(code) is { } title)
        {
            if (Nickname is not null) Nickname.text = title;
            objIcon?.SetActive(false);
            if (Head is not null)
            {
                Head.sprite = Glint.Engine.Art.SpriteResolver.Default.Resolve(Bills.RechargeSprite);
                Head.round = false;
            }
        }
        else if (code is 2 or 3)
        {
            objIcon?.SetActive(true);
            videoIcon?.SetActive(code == 2);
            chatIcon?.SetActive(code == 3);
            giftICon?.SetActive(false);
            var other = bill.GetDictionary("biz").GetDictionary("other_people");
            var profile = other.GetDictionary("profile");
            if (Nickname is not null) Nickname.text = profile.GetString("nickname");
            var head = profile.GetString("head");
            if (Head is not null && head.Length > 0) AssetLoader.BindFixedTextureAsync(head, Head);
        }
        if (Value is not null) Value.text = Bills.Signed(bill.GetLong("amount"));
        if (Date is not null) Date.text = Bills.Date(bill.GetLong("occurred_on"));
        var role = UserDataCache.Instance.userData?.role;
        MoneyIcon?.transform.Find("Gold")?.gameObject.SetActive(role == 1);
        MoneyIcon?.transform.Find("Diamond")?.gameObject.SetActive(role == 2);
    }

    public void OnClick()
    {
        if (data is null || data.GetInt("biz_code") is not (2 or 3)) return;
        var other = data.GetDictionary("biz").GetDictionary("other_people");
        if (!other.IsContain("id")) return;
        // The detail screen is the social subsystem's; it is told whom to show by name, as the cards tell it.
        MessageDelivery.Send(ViewStackManager.Instance.PushView(UserDetailPath), "BindUserId", other.GetInt("id"));
    }
}

/// <summary>"Widget/DrawalRecordView": the anchor's withdrawals.</summary>
internal sealed class DrawalRecordView : Behaviour
{
    public const string Path = "Widget/DrawalRecordView";
    public const string OptionPath = "Widget/DrawalRecordOption";

    public GameObject? Empty;
    public RectTransform? Content;
    private readonly PagedRequests _pages = new();

    public int index => _pages.index;
    public bool reqLock => _pages.reqLock;

    protected override void Start() => Request();

    private void Request() => _pages.Next(this, PaymentPaths.Takes, "takes", items =>
    {
        Empty?.SetActive(false);
        foreach (var item in items) Utlis.ShowView(OptionPath, Content).GetComponent<DrawalRecordOption>()?.BindData(item);
    });

    public void OnSlide(object[] args)
    {
        if (!_pages.reqLock && Bills.NearEnd(args)) Request();
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}

/// <summary>"Widget/DrawalRecordOption": one withdrawal: dollars, diamonds, its state and date.</summary>
internal sealed class DrawalRecordOption : Behaviour
{
    public Text? Money;
    public Text? Diamond;
    public Text? Status;
    public Text? Date;
    public GameObject? MoneyIcon;
    public JsonDictionary? data;

    public void BindData(JsonDictionary take)
    {
        data = take;
        if (Money is not null) Money.text = "$" + take.GetString("money");
        if (Diamond is not null) Diamond.text = take.GetLong("token_amount").ToString(CultureInfo.InvariantCulture);
        if (Status is not null)
        {
            switch (take.GetInt("status"))
            {
                case 1:
                    Status.text = "Under Review";
                    Status.color = Palette.Gold;
                    break;
                case 3:
                    Status.text = "Completed";
                    Status.color = Palette.Success;
                    break;
            }
        }
        if (Date is not null) Date.text = Bills.Date(take.GetLong("occurred_on"));
    }
}

/// <summary>
/// "Widget/WithDrawView": the anchor's income, the progress to the payout minimum, and the withdrawal to the bound
/// payout account. After a withdrawal (or a failed one) the state is read again, so the numbers and the withdraw
/// control always show what the server allows.
/// </summary>
internal sealed class WithDrawView : GlobalObserver
{
    public const string Path = "Widget/WithDrawView";
    public const string BindTag = "BindDrawal";
    public const double Minimum = 100;

    public RollNumberText? Diamond;
    public Text? Dollar;
    public Text? Percent;
    public Image? Bar;
    public GameObject? objBarFull;
    public GameObject? objAccountContainer;
    public Text? Account;
    public GameObject? BtnBind;
    public GameObject? objNotDrawState;
    public GameObject? objDrawState;
    public GameObject? Tips;
    public GameObject? Result;
    public Text? Money;
    public Text? Rule;
    public JsonDictionary? data;
    public string account = "";
    private bool _sending;

    protected override void Begin() => Load();

    /// <summary>Reads the withdrawal state and shows it.</summary>
    public void Load()
    {
        PaymentRequests.TakeState((error, code, reply) =>
        {
            if (this == null || error || code != 0) return;
            data = reply;
            account = reply.GetString("last_account");
            Display();
        });
    }

    private bool CanTake => data is not null && data.IsContain("can_take") && data.GetBool("can_take");

    public void Display()
    {
        if (data is null) return;
        var money = data.IsContain("money") ? data.GetDouble("money") : 0;
        Diamond?.SetNumber((int)Math.Min(int.MaxValue, data.IsContain("token") ? data.GetLong("token") : 0));
        if (Dollar is not null) Dollar.text = "$" + data.GetString("money");
        if (Percent is not null)
            Percent.text = string.Format(CultureInfo.InvariantCulture, "<color=#00A6FE>${0}</color>/${1}", money, 100);
        if (Bar is not null) Bar.fillAmount = (float)Math.Min(money / Minimum, 1);
        objBarFull?.SetActive(money >= Minimum);
        var hasAccount = account.Length > 0;
        if (Account is not null)
        {
            Account.text = string.Format(CultureInfo.InvariantCulture, BindingView.PayoutLabel, account);
            Account.gameObject.SetActive(hasAccount);
        }
        objAccountContainer?.SetActive(hasAccount);
        if (Rule is not null) Rule.text = data.GetString("rule");
        objDrawState?.SetActive(CanTake);
        objNotDrawState?.SetActive(!CanTake);
    }

    /// <summary>The withdraw control: nothing unless allowed; without an account it asks to bind one first.</summary>
    public void Withdraw()
    {
        if (!CanTake) return;
        if (account.Length > 0) Send();
        else Tips?.SetActive(true);
    }

    private void Send()
    {
        if (_sending) return;
        _sending = PaymentRequests.Take(account, (error, code, reply) =>
        {
            _sending = false;
            if (this == null) return;
            // Only a real answer of success shows the result; a transport failure is not a payout.
            if (!error && code == 0 && reply.IsContain("money"))
            {
                if (Money is not null) Money.text = "$" + reply.GetString("money");
                Result?.SetActive(true);
            }
            else if (error)
            {
                Utlis.ShowTips("The withdrawal could not be confirmed; please check the records.");
            }
            Load();
        });
    }

    public void BindAccont()
    {
        Tips?.SetActive(false);
        ViewStackManager.Instance.PushView(BindingView.Path);
    }

    public void HideTips() => Tips?.SetActive(false);

    public void HideResult() => Result?.SetActive(false);

    public void ShowRecords() => ViewStackManager.Instance.PushView(DrawalRecordView.Path);

    public override void Notify(string tag, object? payload)
    {
        if (tag != BindTag || payload is not string a) return;
        account = a;
        Display();
        // The new account is used at once, but only for a withdrawal the state allows.
        if (CanTake) Send();
    }
}

/// <summary>"Widget/BindingView": takes the payout account's e-mail address and hands it to the withdrawal screen.</summary>
internal sealed class BindingView : Behaviour
{
    public const string Path = "Widget/BindingView";
    public const string PayoutLabel = "Payout account: {0}";

    public InputField? Account;
    public Text? PAccount;
    public GameObject? Tips;

    private string Input => (Account?.text ?? "").Trim();

    public void ShowTips()
    {
        if (!Utlis.CheckEmailFormat(Input))
        {
            Utlis.ShowTips(TextField.EmailErr);
            return;
        }
        if (PAccount is not null) PAccount.text = string.Format(CultureInfo.InvariantCulture, PayoutLabel, Input);
        Tips?.SetActive(true);
    }

    public void Comfirm()
    {
        AppScene.Instance?.GlobalCenter.Notify(WithDrawView.BindTag, Input);
        Close();
    }

    public void HideTips() => Tips?.SetActive(false);

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}
