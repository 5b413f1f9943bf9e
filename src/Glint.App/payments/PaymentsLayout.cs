/*
 * Builds the object trees of the coin screens in code and registers each builder under the path
 * its screen or widget is asked for by. A builder receives an empty root, adds the components that
 * run the screen, creates the children, and stores in the components' fields the parts they change
 * later. Components come before the controls, because the buttons bind to their methods. Small
 * private helpers make the pieces several screens share, such as the balance card, the product
 * grid, the bottom sheet and the offer card. The only state kept here is the flag that makes
 * Register work once.
 */
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Hall;
using Glint.App.Social.Profile;
using Glint.App.Widgets.Art;
using Glint.App.Widgets;
using Glint.Engine.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.Engine;
namespace Glint.App.Payments;

/// <summary>The layouts of the coin screens: recharge, offers, gifts, bills and withdrawal.</summary>
internal static class PaymentsLayout
{
    public const string BuyText = "Buy";
    public const string RechargeBySelfText = "Recharge by myself";
    /// <summary>
    /// Serves as the title of the recharge screen and of the compact panel, and as the caption of
    /// the buttons on the gift panel and the not-enough-coins card, so a change shows in all four
    /// places.
    /// </summary>
    public const string RechargeText = "Recharge";
    public const string BalanceText = "My coins";

    /// <summary>
    /// Process-wide flag: 0 until Register first runs, 1 from then on. It is never reset, so the
    /// registrations are made once per process.
    /// </summary>
    private static int _registered;

    public static void Register()
    {
        // Exchange sets the flag and returns its former value in one atomic step, so when several
        // callers arrive together just one of them sees 0 and goes on; the others return at once.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        GiftArt.Register(SpriteResolver.Default);
        PaymentsArt.Register(SpriteResolver.Default);
        GiftEffects.Register();
        Templates.Register(RechargeController.Path, BuildRechargeView);
        // One product builder serves three paths with different card sizes. Each size equals the
        // cell size of the grid meant to hold the cards: 208 x 264 and 320 x 264 on the recharge
        // screen, 208 x 232 in the compact panel. Change a size here and in its Grid call
        // together.
        Templates.Register(RechargeController.SmallProductPath, root => BuildProduct(root, 208, 264));
        Templates.Register(RechargeController.BigProductPath, root => BuildProduct(root, 320, 264));
        Templates.Register(RechargePanel.Path, BuildRechargePanel);
        Templates.Register(RechargePanel.OptionPath, root => BuildProduct(root, 208, 232));
        Templates.Register(RechargeRecommend.Path, BuildRecommend);
        // The same builder and the same component serve both offers; the flag changes only the
        // card's height and scale.
        Templates.Register(FirstChargeView.Path, root => BuildFirstCharge(root, live: false));
        Templates.Register(FirstChargeView.LivePath, root => BuildFirstCharge(root, live: true));
        Templates.Register(NotEnoughTips.Path, BuildNotEnough);
        Templates.Register(GiftPanel.Path, BuildGiftPanel);
        Templates.Register(GiftPanel.OptionPath, BuildGiftOption);
        Templates.Register(BillController.Path, BuildBillView);
        Templates.Register(BillController.OptionPath, BuildBillOption);
        Templates.Register(DrawalRecordView.Path, BuildRecordView);
        Templates.Register(DrawalRecordView.OptionPath, BuildRecordOption);
        Templates.Register(WithDrawView.Path, BuildWithDraw);
        Templates.Register(BindingView.Path, BuildBinding);
    }

    /// <summary>
    /// The position is that of the label's centre, measured from the anchor, so callers who want a
    /// given left edge add half the width: 32 + 200 with a width of 400 starts the text at 32.
    /// Changing a width without its position moves that edge.
    /// </summary>
    private static Text Label(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, int fontSize,
        Color color, TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal) =>
        UiKit.Label(UiKit.Rect(parent, name, anchor, pos, size), text, fontSize, color, align, style);

    /// <summary>
    /// Puts RollNumberText on the same object as the text it goes with and returns that component
    /// instead of the Text, so screens change the number through it. The text reads "0" until a
    /// screen sets a balance.
    /// </summary>
    private static RollNumberText Rolling(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize,
        TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = Label(parent, name, anchor, pos, size, "0", fontSize, Palette.Text, align, FontStyle.Bold);
        return t.gameObject.AddComponent<RollNumberText>();
    }

    /// <summary>The balance card: coins picture, "My coins" and the rolling number.</summary>
    private static RollNumberText BalanceCard(RectTransform parent, float top, float height = 200)
    {
        // The pivot is at the top centre, so top is the distance of the card's upper edge from the
        // parent's top, negative going down, and a larger height grows the card downwards only.
        var card = UiKit.Rect(parent, "Balance", new Vector2(0.5f, 1f), new Vector2(0, top), new Vector2(686, height), new Vector2(0.5f, 1f));
        UiKit.Image(card, PaymentsArt.AccentCard);
        UiKit.Image(UiKit.Rect(card, "Coins", new Vector2(1f, 0.5f), new Vector2(-100, 0), new Vector2(140, 140)), PaymentsArt.Coins);
        Label(card, "LabMoney", new Vector2(0f, 0.5f), new Vector2(204, 36), new Vector2(360, 44), BalanceText, UiKit.Small, Palette.Text, TextAnchor.MiddleLeft);
        return Rolling(card, "Money", new Vector2(0f, 0.5f), new Vector2(204, -22), new Vector2(360, 72), UiKit.Display);
    }

    /// <summary>
    /// Makes a grid 686 wide that hangs from its top edge and grows downwards as cells are added.
    /// The cells are put in later by the screen that keeps the returned transform. It needs at
    /// least two columns, because the gap is divided by columns - 1.
    /// </summary>
    private static RectTransform Grid(RectTransform parent, string name, float top, float cellW, float cellH, int columns)
    {
        var rt = UiKit.Rect(parent, name, new Vector2(0.5f, 1f), new Vector2(0, top), new Vector2(686, 0), new Vector2(0.5f, 1f));
        var grid = rt.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(cellW, cellH);
        // Shares out the width the cells leave over, so the outer columns touch both edges: three
        // cells of 208 leave 686 - 624 = 62, or 31 per gap, and two cells of 320 leave one gap of
        // 46. Cells wider than the row would make the gap negative.
        grid.spacing = new Vector2((686 - columns * cellW) / (columns - 1), 24);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = columns;
        grid.childAlignment = TextAnchor.UpperLeft;
        var fit = rt.gameObject.AddComponent<ContentSizeFitter>();
        // The height starts at 0 and follows the rows: two rows of 232 with the 24 gap make 488.
        // Without the fitter the grid would keep its zero height.
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return rt;
    }

    /// <summary>A discount badge ("Flag") with its "Discount" text, at the top right of <paramref name="parent"/>.</summary>
    private static (GameObject Flag, Text Text) Badge(RectTransform parent, Vector2 pos, float width = 96)
    {
        // Anchor and pivot are both the top right corner, so the position is the inset from that
        // corner and a wider badge grows to the left, staying inside the card.
        var flag = UiKit.Rect(parent, "Flag", new Vector2(1f, 1f), pos, new Vector2(width, 44), new Vector2(1f, 1f));
        UiKit.Image(flag, "Art/button_primary");
        var t = UiKit.Label(UiKit.Fill(flag, "Discount"), "", 24, Palette.Text, style: FontStyle.Bold);
        return (flag.gameObject, t);
    }

    /// <summary>"Widget/SmallProduct", "Widget/BigProduct", "Widget/RechargeOption": a product card.</summary>
    public static void BuildProduct(GameObject root, float width, float height)
    {
        var rt = root.rectTransform!;
        rt.sizeDelta = new Vector2(width, height);
        var bg = UiKit.Image(rt, "Art/card_raised", raycast: true);
        // Added before the button because the click listener is bound to its Buy method. The whole
        // card is the click target, which is why its background takes raycasts.
        var o = root.AddComponent<GoldProductOption>();
        var button = root.AddComponent<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(o.Buy);
        UiKit.Image(UiKit.Rect(rt, "Coin", new Vector2(0.5f, 1f), new Vector2(0, -64), new Vector2(72, 72)), "Art/coin");
        // New and Normal take the same place and size, and differ in colour only. Both start
        // empty; with text in both they would be drawn over each other, so a product should fill
        // one of them.
        o.New = Label(rt, "New", new Vector2(0.5f, 1f), new Vector2(0, -132), new Vector2(width - 16, 48), "", UiKit.Title, Palette.Gold, style: FontStyle.Bold);
        o.Normal = Label(rt, "Normal", new Vector2(0.5f, 1f), new Vector2(0, -132), new Vector2(width - 16, 48), "", UiKit.Title, Palette.Text, style: FontStyle.Bold);
        o.Old = Label(rt, "Old", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(width - 16, 32), "", 24, Palette.TextMuted);
        // A child of Old, so it moves and hides together with the old amount. The offset of 12
        // lifts it above the centre of that text.
        o.Line = Label(o.Old.rectTransform, "Line", new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(width - 16, 32), "", 24, Palette.TextMuted);
        var price = UiKit.Rect(rt, "PriceBar", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(width - 40, 56));
        UiKit.Image(price, "Art/button_primary");
        o.Price = UiKit.Label(UiKit.Fill(price, "Price"), "", UiKit.Small, Palette.Text, style: FontStyle.Bold);
        var (flag, discount) = Badge(rt, new Vector2(-8, -8), 88);
        o.Flag = flag;
        o.Discount = discount;
    }

    /// <summary>"View/RechargeView".</summary>
    public static void BuildRechargeView(GameObject root)
    {
        var rt = SocialKit.Screen(root);
        // The view holds the widgets, and the controller gets the view and the model by
        // assignment. All three sit on the root and are linked before the controls below bind to
        // the controller.
        var view = root.AddComponent<RechargeView>();
        var model = root.AddComponent<RechargeModel>();
        var c = root.AddComponent<RechargeController>();
        c.view = view;
        c.model = model;
        SocialKit.TopBar(rt, RechargeText, c.Close);
        var bill = UiKit.Rect(rt, "BtnBill", new Vector2(1f, 1f), new Vector2(-72, -56), new Vector2(112, 64));
        SocialKit.HitArea(bill, c.ShowBill);
        UiKit.Label(UiKit.Fill(bill, "Label"), "Bills", UiKit.Body, Palette.TextMuted);
        view.Money = BalanceCard(rt, -SocialKit.BarHeight - 16);
        // Sits between the balance card, which ends 216 below the bar, and the first grid, which
        // begins 312 below it.
        Label(rt, "Choose", new Vector2(0f, 1f), new Vector2(32 + 200, -SocialKit.BarHeight - 268), new Vector2(400, 48), "Choose a pack", UiKit.Body,
            Palette.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
        view.SmallProducts = Grid(rt, "SmallProducts", -SocialKit.BarHeight - 312, 208, 264, 3);
        // The offset is fixed and leaves room for three rows of small products: each takes 264
        // plus the 24 gap, so 288, and three take 864. The small grid grows with its content, so a
        // tenth small product would start a fourth row on top of this grid.
        view.BigProducts = Grid(rt, "BigProducts", -SocialKit.BarHeight - 312 - 3 * 288, 320, 264, 2);
        Label(rt, "Note", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(686, 64),
            "Coins are credited once the store confirms the payment.", 24, Palette.TextMuted);
    }

    /// <summary>A bottom sheet with a title and a close control.</summary>
    private static RectTransform Sheet(GameObject root, float height, string title, Action close, out GameObject closeButton)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        UiKit.Blocker(rt);
        // Anchored and pivoted at the bottom centre, so the sheet stands on the screen's lower
        // edge and height is how far it rises.
        var sheet = UiKit.Rect(rt, "Sheet", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(750f, height), new Vector2(0.5f, 0f));
        UiKit.Image(sheet, "Art/sheet", raycast: true);
        Label(sheet, "Title", new Vector2(0.5f, 1f), new Vector2(0, -56), new Vector2(560, 56), title, UiKit.Title, Palette.Text, style: FontStyle.Bold);
        closeButton = SocialKit.IconButton(sheet, "BtnClose", new Vector2(1f, 1f), new Vector2(-64, -56), 72, "Icon/close", close).gameObject;
        return sheet;
    }

    /// <summary>"Widget/RechargePanel": the compact panel used inside calls.</summary>
    public static void BuildRechargePanel(GameObject root)
    {
        var panel = root.AddComponent<RechargePanel>();
        var sheet = Sheet(root, 760, RechargeText, panel.Close, out _);
        var balance = UiKit.Rect(sheet, "BalanceRow", new Vector2(0.5f, 1f), new Vector2(0, -128), new Vector2(686, 64));
        UiKit.Image(UiKit.Rect(balance, "Coin", new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(48, 48)), "Art/coin");
        Label(balance, "LabMoney", new Vector2(0f, 0.5f), new Vector2(220, 0), new Vector2(300, 48), BalanceText, UiKit.Body, Palette.TextMuted, TextAnchor.MiddleLeft);
        panel.Money = Rolling(balance, "Money", new Vector2(1f, 0.5f), new Vector2(-160, 0), new Vector2(300, 56), UiKit.Title, TextAnchor.MiddleRight);
        // Starts 184 below the sheet's top. Two rows take 488 and end at 672 of the 760 available;
        // a third would end at 928, beyond the sheet, so more than six packs need a taller one.
        panel.Content = Grid(sheet, "Content", -184, 208, 232, 3);
    }

    /// <summary>The centred card of an offer: picture, amount, price, badge, buy and recharge-by-myself.</summary>
    private static RectTransform OfferCard(GameObject root, OfferScreen screen, string title, Action bySelf, float height, out RectTransform card)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        UiKit.Blocker(rt);
        card = UiKit.Rect(rt, "Card", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(620, height));
        UiKit.Image(card, "Art/card_raised", raycast: true);
        UiKit.Image(UiKit.Rect(card, "Picture", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(240, 240), new Vector2(0.5f, 1f)), PaymentsArt.GiftBox);
        Label(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -284), new Vector2(560, 56), title, UiKit.Title, Palette.Text, style: FontStyle.Bold);
        var amount = UiKit.Rect(card, "AmountRow", new Vector2(0.5f, 1f), new Vector2(0, -356), new Vector2(400, 72));
        UiKit.Image(UiKit.Rect(amount, "Coin", new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(64, 64)), "Art/coin");
        screen.Amount = Label(amount, "Amount", new Vector2(0f, 0.5f), new Vector2(250, 0), new Vector2(260, 72), "", UiKit.Display, Palette.Gold,
            TextAnchor.MiddleLeft, FontStyle.Bold);
        var (flag, _) = Badge(card, new Vector2(-24, -24), 112);
        screen.Flag = flag;
        var buy = UiKit.Button(card, "BtnPay", new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(520, 96), "", "Art/button_primary", screen.Pay);
        // The buy button shows the price as its caption, so it is created empty and its text is
        // kept for the screen to fill. This relies on UiKit.Button naming the caption child
        // "Label"; under another name the lookup would fail while the offer is being built.
        screen.Price = buy.transform.Find("Label")!.GetComponent<Text>();
        var by = UiKit.Rect(card, "BtnRechargeBySelf", new Vector2(0.5f, 0f), new Vector2(0, 64), new Vector2(520, 64));
        SocialKit.HitArea(by, bySelf);
        UiKit.Label(UiKit.Fill(by, "Label"), RechargeBySelfText, UiKit.Small, Palette.TextMuted);
        // A child of the root, placed from the card's height: for 680 its centre is at -340 - 72 =
        // -412, just under the card. Being outside the card, it is not affected when the card is
        // scaled.
        screen.BtnClose = SocialKit.IconButton(rt, "BtnClose", new Vector2(0.5f, 0.5f), new Vector2(0, -height / 2 - 72), 80, "Icon/close", screen.Close).gameObject;
        return rt;
    }

    /// <summary>
    /// The plain form of the offer card, with no clock. RechargeBySelf is handed over as an
    /// argument because the shared helper knows the screen only as an OfferScreen.
    /// </summary>
    public static void BuildRecommend(GameObject root)
    {
        var s = root.AddComponent<RechargeRecommend>();
        OfferCard(root, s, "Recommended for you", s.RechargeBySelf, 680, out _);
    }

    /// <summary>
    /// Adds a countdown row to the offer card. The live variant is 20 lower in height and drawn at
    /// 85 percent, which turns its 620 x 680 card into 527 x 578 on screen; the rows inside keep
    /// their coordinates and shrink with it.
    /// </summary>
    public static void BuildFirstCharge(GameObject root, bool live)
    {
        var s = root.AddComponent<FirstChargeView>();
        OfferCard(root, s, "First recharge offer", s.RechargeBySelf, live ? 680 : 700, out var card);
        if (live) card.localScale = new Vector3(0.85f, 0.85f, 1f);
        // Fits between the amount row and the buy button. It spans 408 to 464 from the card's top,
        // and in the 680 high card the button begins at 680 - 208 = 472, which leaves 8. A shorter
        // card would make the two meet.
        var clock = UiKit.Rect(card, "ClockRow", new Vector2(0.5f, 1f), new Vector2(0, -436), new Vector2(360, 56));
        UiKit.Image(clock, "Art/pill", new Color(0, 0, 0, 0.3f));
        Label(clock, "Ends", new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(180, 48), "Ends in", UiKit.Small, Palette.TextMuted);
        s.Clock = Label(clock, "Clock", new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(160, 48), "30:00", UiKit.Body, Palette.Text,
            style: FontStyle.Bold);
    }

    /// <summary>
    /// Unlike the offers, this card has no price and no product: its one large button calls Click
    /// on the tips component, and the close control below the card calls Close.
    /// </summary>
    public static void BuildNotEnough(GameObject root)
    {
        var tips = root.AddComponent<NotEnoughTips>();
        var rt = root.rectTransform!;
        rt.Stretch();
        UiKit.Blocker(rt);
        var card = UiKit.Rect(rt, "Card", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 520));
        UiKit.Image(card, "Art/card_raised", raycast: true);
        UiKit.Image(UiKit.Rect(card, "Coins", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(150, 150)), PaymentsArt.Coins);
        Label(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -224), new Vector2(540, 56), "Not enough coins", UiKit.Title, Palette.Text, style: FontStyle.Bold);
        var body = Label(card, "Body", new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(520, 88),
            "Recharge to keep calling and sending gifts.", UiKit.Small, Palette.TextMuted);
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        UiKit.Button(card, "BtnClick", new Vector2(0.5f, 0f), new Vector2(0, 88), new Vector2(480, 96), RechargeText, "Art/button_primary", tips.Click);
        // The card is 520 high, so its lower edge is at -260 and this control's centre lies 80
        // below it. The number does not follow the card's height and has to be changed with it.
        tips.BtnClose = SocialKit.IconButton(rt, "BtnClose", new Vector2(0.5f, 0.5f), new Vector2(0, -340), 80, "Icon/close", tips.Close).gameObject;
    }

    /// <summary>"Widget/GiftPanel": a sheet of six gifts with the balance.</summary>
    public static void BuildGiftPanel(GameObject root)
    {
        var panel = root.AddComponent<GiftPanel>();
        var sheet = Sheet(root, 720, "Send a gift", panel.Close, out _);
        // Six gifts make two rows of 232 and a gap of 24, ending at 120 + 488 = 608. The balance
        // bar begins 720 - 92 = 628 from the top, so a third row would run under it.
        panel.Content = Grid(sheet, "Content", -120, 208, 232, 3);
        var bar = UiKit.Rect(sheet, "BalanceBar", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(686, 72));
        var lab = UiKit.Rect(bar, "LabMoney", new Vector2(0f, 0.5f), new Vector2(200, 0), new Vector2(400, 72));
        UiKit.Image(UiKit.Rect(lab, "Coin", new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(48, 48)), "Art/coin");
        Label(lab, "Text", new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(200, 48), BalanceText, UiKit.Small, Palette.TextMuted, TextAnchor.MiddleLeft);
        panel.Money = Rolling(lab, "Money", new Vector2(1f, 0.5f), new Vector2(-60, 0), new Vector2(160, 56), UiKit.Title, TextAnchor.MiddleRight);
        // Here LabMoney is the whole group of coin, caption and number, so the panel can show or
        // hide the balance as one object.
        panel.LabMoney = lab.gameObject;
        UiKit.Button(bar, "BtnRecharge", new Vector2(1f, 0.5f), new Vector2(-110, 0), new Vector2(220, 72), RechargeText, "Art/button_primary",
            () => ViewStackManager.Instance.PushView(Recharge.RechargeScreen()));
    }

    /// <summary>"Widget/GiftOption".</summary>
    public static void BuildGiftOption(GameObject root)
    {
        var rt = root.rectTransform!;
        // Matches the 208 x 232 cells of the gift panel's grid; the two sizes belong together.
        rt.sizeDelta = new Vector2(208, 232);
        var bg = UiKit.Image(rt, "Art/card_raised", raycast: true);
        var o = root.AddComponent<GiftOption>();
        var button = root.AddComponent<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(o.OnClick);
        o.Icon = UiKit.Image(UiKit.Rect(rt, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -76), new Vector2(GiftArt.IconSize, GiftArt.IconSize)), "Art/white");
        o.Name = Label(rt, "Name", new Vector2(0.5f, 0f), new Vector2(0, 76), new Vector2(192, 36), "", 24, Palette.Text);
        var price = UiKit.Rect(rt, "Prict", new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(192, 36));
        var row = price.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 6;
        row.childAlignment = TextAnchor.MiddleCenter;
        // The row only places its children and leaves their widths alone, so the coin keeps its 28
        // and the number the width its own fitter gives it.
        row.childControlWidth = false;
        row.childControlHeight = false;
        row.childForceExpandWidth = false;
        UiKit.Image(UiKit.Rect(price, "Coin", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(28, 28)), "Art/coin");
        var number = Label(price, "Number", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(120, 36), "", 24, Palette.Gold, TextAnchor.MiddleLeft, FontStyle.Bold);
        // Shrinks the box to the digits so that coin and number are centred as a pair. For digits
        // 40 wide the pair takes 28 + 6 + 40 = 74 of the row's 192; with the fixed width of 120 a
        // short price would sit too far left.
        number.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        o.Prict = price.gameObject;
        // Lies exactly where the price row does, and both start active, so the option has to
        // switch one of them off for each gift.
        o.Free = Label(rt, "Free", new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(192, 36), "Free", 24, Palette.Success, style: FontStyle.Bold).gameObject;
        var black = UiKit.Image(UiKit.Fill(rt, "Black", 8f), "Art/rounded", new Color(0, 0, 0, 0.5f));
        // The fill method and amount count only for a filled image, so the type is set too. At 0
        // nothing of the dark cover is drawn, and raising the amount towards 1 sweeps it round the
        // card.
        black.type = Image.Type.Filled;
        black.fillMethod = Image.FillMethod.Radial360;
        black.fillAmount = 0;
        o.Black = black;
    }

    /// <summary>
    /// Stretches over the parent and is then cut back by the offsets: top is zero or negative and
    /// keeps the header free, bottom is zero or positive and keeps a footer free. With top =
    /// -BarHeight the list begins right under the bar.
    /// </summary>
    private static RectTransform ListArea(RectTransform rt, float top, float bottom = 0f)
    {
        var area = new GameObject("Scroll", rt).rectTransform!;
        area.anchorMin = Vector2.zero;
        area.anchorMax = Vector2.one;
        area.offsetMin = new Vector2(0, bottom);
        area.offsetMax = new Vector2(0, top);
        return area;
    }

    /// <summary>
    /// Returned still active, so hiding it once there are rows is up to the view that stores it.
    /// </summary>
    private static GameObject Empty(RectTransform parent, string text)
    {
        var empty = UiKit.Rect(parent, "Empty", new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(480, 320));
        UiKit.Image(UiKit.Rect(empty, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(160, 160)), PaymentsArt.Coins, new Color(1, 1, 1, 0.35f));
        UiKit.Label(UiKit.Rect(empty, "Text", new Vector2(0.5f, 0f), new Vector2(0, 48), new Vector2(480, 56)), text, UiKit.Body, Palette.TextMuted);
        return empty.gameObject;
    }

    /// <summary>"View/BillView".</summary>
    public static void BuildBillView(GameObject root)
    {
        var rt = SocialKit.Screen(root);
        var view = root.AddComponent<BillView>();
        var model = root.AddComponent<BillModel>();
        var c = root.AddComponent<BillController>();
        c.view = view;
        c.model = model;
        SocialKit.TopBar(rt, "Bills", c.Close);
        view.Empty = Empty(rt, "No bills yet");
        // Built after the empty notice, so rows are drawn over it.
        var (scroll, content) = SocialKit.VerticalList(ListArea(rt, -SocialKit.BarHeight));
        SocialKit.OnDragEnd(scroll, root);
        view.Content = content;
    }

    /// <summary>
    /// Both pictures fill the same square and start active, with the diamond on top. Their child
    /// names are what tells the two currencies apart.
    /// </summary>
    private static GameObject MoneyIcon(RectTransform parent, Vector2 pos)
    {
        var icon = UiKit.Rect(parent, "MoneyIcon", new Vector2(1f, 0.5f), pos, new Vector2(36, 36));
        UiKit.Image(UiKit.Fill(icon, "Gold"), "Art/coin");
        UiKit.Image(UiKit.Fill(icon, "Diamond"), PaymentsArt.Diamond);
        return icon.gameObject;
    }

    /// <summary>"Widget/BillOption".</summary>
    public static void BuildBillOption(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.sizeDelta = new Vector2(686, 136);
        UiKit.Image(rt, "Art/card", raycast: true);
        var o = root.AddComponent<BillOption>();
        SocialKit.HitArea(rt, o.OnClick);
        o.Head = SocialKit.Avatar(rt, "Head", new Vector2(0f, 0.5f), new Vector2(80, 0), 88);
        // Reaches from 90 to 130 across, over the lower right of the avatar, which ends at 124,
        // and is therefore created after it. The three icons inside share one place, so one at a
        // time should be active.
        var kinds = UiKit.Rect(rt, "objIcon", new Vector2(0f, 0.5f), new Vector2(110, -30), new Vector2(40, 40));
        UiKit.Image(kinds, "Art/circle", Palette.Secondary);
        o.videoIcon = UiKit.Image(UiKit.Fill(kinds, "videoIcon", 8), "Icon/video").gameObject;
        o.chatIcon = UiKit.Image(UiKit.Fill(kinds, "chatIcon", 8), "Icon/chat").gameObject;
        o.giftICon = UiKit.Image(UiKit.Fill(kinds, "giftICon", 8), "Icon/gift").gameObject;
        o.objIcon = kinds.gameObject;
        o.Nickname = Label(rt, "Nickname", new Vector2(0f, 0.5f), new Vector2(150 + 180, 20), new Vector2(360, 44), "", UiKit.Body, Palette.Text,
            TextAnchor.MiddleLeft, FontStyle.Bold);
        o.Date = Label(rt, "Date", new Vector2(0f, 0.5f), new Vector2(150 + 180, -24), new Vector2(360, 36), "", 24, Palette.TextMuted, TextAnchor.MiddleLeft);
        // The right-aligned number ends at 686 - 170 + 110 = 626, and the icon begins at 628, so a
        // longer amount grows to the left and never into the icon.
        o.Value = Label(rt, "Value", new Vector2(1f, 0.5f), new Vector2(-170, 0), new Vector2(220, 48), "", UiKit.Title, Palette.Text, TextAnchor.MiddleRight,
            FontStyle.Bold);
        o.MoneyIcon = MoneyIcon(rt, new Vector2(-40, 0));
    }

    /// <summary>"Widget/DrawalRecordView".</summary>
    public static void BuildRecordView(GameObject root)
    {
        var rt = SocialKit.Screen(root);
        var v = root.AddComponent<DrawalRecordView>();
        SocialKit.TopBar(rt, "Withdrawal records", v.Close);
        v.Empty = Empty(rt, "No withdrawals yet");
        var (scroll, content) = SocialKit.VerticalList(ListArea(rt, -SocialKit.BarHeight));
        SocialKit.OnDragEnd(scroll, root);
        v.Content = content;
    }

    /// <summary>"Widget/DrawalRecordOption".</summary>
    public static void BuildRecordOption(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.sizeDelta = new Vector2(686, 136);
        // Takes no raycasts and has no click handler, unlike a bill row: a record is for display
        // only.
        UiKit.Image(rt, "Art/card");
        var o = root.AddComponent<DrawalRecordOption>();
        o.Money = Label(rt, "Money", new Vector2(0f, 0.5f), new Vector2(32 + 150, 20), new Vector2(300, 48), "", UiKit.Title, Palette.Text, TextAnchor.MiddleLeft,
            FontStyle.Bold);
        var icon = UiKit.Rect(rt, "MoneyIcon", new Vector2(0f, 0.5f), new Vector2(50, -26), new Vector2(32, 32));
        UiKit.Image(icon, PaymentsArt.Diamond);
        o.MoneyIcon = icon.gameObject;
        // Starts at 76, to the right of the icon that ends at 66, so this line reads as diamond
        // and count under the amount of money.
        o.Diamond = Label(rt, "Diamond", new Vector2(0f, 0.5f), new Vector2(76 + 150, -26), new Vector2(300, 36), "", 24, Palette.TextMuted, TextAnchor.MiddleLeft);
        o.Status = Label(rt, "Status", new Vector2(1f, 0.5f), new Vector2(-150, 20), new Vector2(260, 40), "", UiKit.Small, Palette.Gold, TextAnchor.MiddleRight,
            FontStyle.Bold);
        o.Date = Label(rt, "Date", new Vector2(1f, 0.5f), new Vector2(-150, -26), new Vector2(260, 36), "", 24, Palette.TextMuted, TextAnchor.MiddleRight);
    }

    /// <summary>"Widget/WithDrawView".</summary>
    public static void BuildWithDraw(GameObject root)
    {
        var rt = SocialKit.Screen(root);
        var v = root.AddComponent<WithDrawView>();
        SocialKit.TopBar(rt, "Income", v.Close);
        var records = UiKit.Rect(rt, "BtnRecords", new Vector2(1f, 1f), new Vector2(-84, -56), new Vector2(136, 64));
        SocialKit.HitArea(records, v.ShowRecords);
        UiKit.Label(UiKit.Fill(records, "Label"), "Records", UiKit.Body, Palette.TextMuted);

        var card = UiKit.Rect(rt, "IncomeCard", new Vector2(0.5f, 1f), new Vector2(0, -SocialKit.BarHeight - 16), new Vector2(686, 360), new Vector2(0.5f, 1f));
        UiKit.Image(card, PaymentsArt.AccentCard);
        Label(card, "Caption", new Vector2(0f, 1f), new Vector2(40 + 200, -52), new Vector2(400, 44), "Withdrawable income", UiKit.Small, Palette.Text, TextAnchor.MiddleLeft);
        UiKit.Image(UiKit.Rect(card, "DiamondIcon", new Vector2(0f, 1f), new Vector2(64, -120), new Vector2(56, 56)), PaymentsArt.Diamond);
        v.Diamond = Rolling(card, "Diamond", new Vector2(0f, 1f), new Vector2(108 + 200, -120), new Vector2(400, 72), UiKit.Display);
        v.Dollar = Label(card, "Dollar", new Vector2(1f, 1f), new Vector2(-140, -120), new Vector2(240, 56), "$0", UiKit.Title, Palette.Text, TextAnchor.MiddleRight,
            FontStyle.Bold);
        var track = UiKit.Rect(card, "BarTrack", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(606, 24));
        UiKit.Image(track, "Art/pill", new Color(0, 0, 0, 0.3f));
        // The progress bar fills its track from empty; the view moves it by setting the fill
        // amount from 0 to 1, not by resizing it.
        var bar = UiKit.Image(UiKit.Fill(track, "Bar"), "Art/white", Palette.Gold);
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillAmount = 0;
        v.Bar = bar;
        v.objBarFull = Label(card, "objBarFull", new Vector2(1f, 0f), new Vector2(-180, 72), new Vector2(320, 40), "Ready to withdraw", 24, Palette.Text,
            TextAnchor.MiddleRight, FontStyle.Bold).gameObject;
        // Starts hidden, since the bar starts empty.
        v.objBarFull.SetActive(false);
        v.Percent = Label(card, "Percent", new Vector2(0f, 0f), new Vector2(40 + 200, 72), new Vector2(400, 40), "", UiKit.Small, Palette.Text, TextAnchor.MiddleLeft);
        v.Percent.supportRichText = true;

        var acc = UiKit.Rect(rt, "objAccountContainer", new Vector2(0.5f, 1f), new Vector2(0, -SocialKit.BarHeight - 408), new Vector2(686, 96), new Vector2(0.5f, 1f));
        UiKit.Image(acc, "Art/card");
        v.Account = Label(acc, "Account", new Vector2(0f, 0.5f), new Vector2(32 + 250, 0), new Vector2(500, 56), "", 24, Palette.Text, TextAnchor.MiddleLeft);
        v.Account.horizontalOverflow = HorizontalWrapMode.Overflow;
        v.BtnBind = UiKit.Button(acc, "BtnBind", new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(128, 56), "Change", "Art/button_dark", v.BindAccont).gameObject;
        v.objAccountContainer = acc.gameObject;
        // Hidden until the view shows it. The rules card below has a fixed position, so it does
        // not move up while this row is absent.
        acc.gameObject.SetActive(false);

        var rules = UiKit.Rect(rt, "RuleCard", new Vector2(0.5f, 1f), new Vector2(0, -SocialKit.BarHeight - 520), new Vector2(686, 300), new Vector2(0.5f, 1f));
        UiKit.Image(rules, "Art/card");
        Label(rules, "RuleTitle", new Vector2(0f, 1f), new Vector2(40 + 200, -40), new Vector2(400, 44), "Rules", UiKit.Body, Palette.Text, TextAnchor.MiddleLeft,
            FontStyle.Bold);
        v.Rule = Label(rules, "Rule", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(622, 200), "", 24, Palette.TextMuted, TextAnchor.UpperLeft);
        v.Rule.horizontalOverflow = HorizontalWrapMode.Wrap;

        // Two buttons share one place: this one calls Withdraw, the dark one below has no handler.
        // The active one is hidden at first, so nothing can be withdrawn before the view has
        // switched them.
        v.objDrawState = UiKit.Button(rt, "BtnWithdraw", new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(620, 96), "Withdraw", "Art/button_primary", v.Withdraw).gameObject;
        v.objNotDrawState = UiKit.Button(rt, "objNotDrawState", new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(620, 96), "Withdraw", "Art/button_dark").gameObject;
        v.objNotDrawState.transform.Find("Label")!.GetComponent<Text>()!.color = Palette.TextMuted;
        v.objDrawState.SetActive(false);

        // Asks to bind a payout account first.
        var tips = UiKit.Fill(rt, "Tips");
        UiKit.Blocker(tips);
        var tcard = UiKit.Rect(tips, "Card", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 400));
        UiKit.Image(tcard, "Art/card_raised", raycast: true);
        var tt = Label(tcard, "Text", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(520, 140), "Bind a payout account to receive your income.", UiKit.Body,
            Palette.Text);
        tt.horizontalOverflow = HorizontalWrapMode.Wrap;
        UiKit.Button(tcard, "BtnCancel", new Vector2(0.5f, 0f), new Vector2(-136, 80), new Vector2(248, 88), "Later", "Art/button_dark", v.HideTips);
        // Calls the same method as the "Change" button of the account row, so a first binding and
        // a later change take the same route.
        UiKit.Button(tcard, "BtnBindAccont", new Vector2(0.5f, 0f), new Vector2(136, 80), new Vector2(248, 88), "Bind", "Art/button_primary", v.BindAccont);
        v.Tips = tips.gameObject;
        tips.gameObject.SetActive(false);

        // The result of a withdrawal.
        var result = UiKit.Fill(rt, "Result");
        UiKit.Blocker(result);
        var rcard = UiKit.Rect(result, "Card", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 460));
        UiKit.Image(rcard, "Art/card_raised", raycast: true);
        UiKit.Image(UiKit.Rect(rcard, "Done", new Vector2(0.5f, 1f), new Vector2(0, -88), new Vector2(96, 96)), "Icon/check", Palette.Success);
        Label(rcard, "Title", new Vector2(0.5f, 1f), new Vector2(0, -176), new Vector2(520, 56), "Withdrawal submitted", UiKit.Title, Palette.Text, style: FontStyle.Bold);
        // The amount on the result card, not the balance, which on this screen is shown by Diamond
        // and Dollar.
        v.Money = Label(rcard, "Money", new Vector2(0.5f, 1f), new Vector2(0, -248), new Vector2(520, 64), "", UiKit.Display, Palette.Gold, style: FontStyle.Bold);
        UiKit.Button(rcard, "BtnOk", new Vector2(0.5f, 0f), new Vector2(0, 72), new Vector2(400, 88), "OK", "Art/button_primary", v.HideResult);
        v.Result = result.gameObject;
        result.gameObject.SetActive(false);
    }

    /// <summary>"Widget/BindingView".</summary>
    public static void BuildBinding(GameObject root)
    {
        var rt = SocialKit.Screen(root);
        var v = root.AddComponent<BindingView>();
        SocialKit.TopBar(rt, "Payout account", v.Close);
        var hint = Label(rt, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -SocialKit.BarHeight - 64), new Vector2(686, 88),
            "Enter the e-mail address of the account your income is paid to.", UiKit.Small, Palette.TextMuted);
        hint.horizontalOverflow = HorizontalWrapMode.Wrap;
        v.Account = SocialKit.Input(rt, "Account", new Vector2(0.5f, 1f), new Vector2(0, -SocialKit.BarHeight - 176), new Vector2(686, 96), "name@example.com");
        // Opens the confirmation instead of submitting: within this layout Comfirm is reached only
        // from the card's "Confirm" button, after the user has seen the account again.
        UiKit.Button(rt, "BtnShowTips", new Vector2(0.5f, 1f), new Vector2(0, -SocialKit.BarHeight - 320), new Vector2(686, 96), "Bind", "Art/button_primary", v.ShowTips);

        var tips = UiKit.Fill(rt, "Tips");
        UiKit.Blocker(tips);
        var card = UiKit.Rect(tips, "Card", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(620, 420));
        UiKit.Image(card, "Art/card_raised", raycast: true);
        Label(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -64), new Vector2(560, 56), "Confirm the account", UiKit.Title, Palette.Text, style: FontStyle.Bold);
        // Separate from the input field above: the view has to copy the typed account here when it
        // shows the card, because the two are not linked by the layout.
        v.PAccount = Label(card, "PAccount", new Vector2(0.5f, 1f), new Vector2(0, -168), new Vector2(560, 100), "", UiKit.Body, Palette.Text);
        v.PAccount.horizontalOverflow = HorizontalWrapMode.Wrap;
        UiKit.Button(card, "BtnHideTips", new Vector2(0.5f, 0f), new Vector2(-140, 80), new Vector2(256, 88), "Cancel", "Art/button_dark", v.HideTips);
        UiKit.Button(card, "BtnComfirm", new Vector2(0.5f, 0f), new Vector2(140, 80), new Vector2(256, 88), "Confirm", "Art/button_primary", v.Comfirm);
        v.Tips = tips.gameObject;
        tips.gameObject.SetActive(false);
    }
}
