/*
 * Builds the profile tab from top to bottom: head card, wallet, then a list of entries that fills
 * the rest of the screen. Build adds ProfileView first, passes its methods as click actions and
 * stores in its fields the widgets it has to update. Widgets that depend on the user's role,
 * gender or email are all created here, often two in the same place, and ProfileView picks which
 * to show. Count, WalletButton and Entry make the repeated pieces and return the part the view
 * needs. The unread badge and the balance are found by name, so "imgTips" and "txtTipsNum" must
 * stay as they are.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Widgets;

namespace Glint.App.Social.Profile;

/// <summary>"View/ProfileView": the head card, the balance, the three counts and a column of entries.</summary>
internal static class ProfileLayout
{
    public static void Build(GameObject root)
    {
        var rt = SocialKit.Screen(root);
        // Added before any widget, because the buttons below take its methods as their actions.
        var v = root.AddComponent<ProfileView>();

        // The line starts at 208 and ends at 208 + 264 = 472. The Edit button begins at 686 - 200
        // = 486, so 14 stay free between them.
        const float EmailWidth = 264;
        var card = UiKit.Rect(rt, "HeadCard", new Vector2(0.5f, 1f), new Vector2(0, -48), new Vector2(686, 316), new Vector2(0.5f, 1f));
        UiKit.Image(card, "Art/card");
        var head = SocialKit.Avatar(card, "Head", new Vector2(0f, 1f), new Vector2(112, -104), 144);
        // The hit area covers the whole picture and opens the photo picker.
        SocialKit.HitArea(head.rectTransform, v.SelectHead);
        v.Head = head;
        // The dimmer and the spinner are children of the head picture, so they move with it if the
        // picture is placed elsewhere.
        var black = UiKit.Image(UiKit.Fill(head.rectTransform, "HeadBlack"), "Art/circle", UiKit.Dim);
        v.HeadBlack = black.gameObject;
        var circle = UiKit.Rect(head.rectTransform, "HeadCircle", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(72, 72));
        UiKit.Image(circle, LoadingViewLayout.SpinnerSprite);
        v.HeadCircle = circle.gameObject;

        // Ends at 208 + 300 = 508 and is held to one line, so a long name stays clear of the
        // anchor badge on the right and the row below.
        v.Nickname = UiKit.Label(UiKit.Rect(card, "Nickname", new Vector2(0f, 1f), new Vector2(208, -60), new Vector2(300, 56), new Vector2(0f, 0.5f)),
            "", UiKit.Title, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold).OneLine();
        v.objAnchor_S_Flag = SocialKit.Badge(card, "objAnchor_S_Flag", new Vector2(1f, 1f), new Vector2(-88, -44), "Anchor", Palette.Secondary);
        // Both gender marks share one position; UpdateInfo shows the matching one, or neither.
        v.objMale = SocialKit.Gender(card, "objMale", new Vector2(0f, 1f), new Vector2(232, -116), false);
        v.objFemale = SocialKit.Gender(card, "objFemale", new Vector2(0f, 1f), new Vector2(232, -116), true);
        v.txtAge = UiKit.Label(UiKit.Rect(card, "txtAge", new Vector2(0f, 1f), new Vector2(264, -116), new Vector2(80, 40), new Vector2(0f, 0.5f)),
            "", UiKit.Small, Palette.Text, TextAnchor.MiddleLeft);
        v.ID = UiKit.Label(UiKit.Rect(card, "ID", new Vector2(0f, 1f), new Vector2(352, -116), new Vector2(240, 40), new Vector2(0f, 0.5f)),
            "", UiKit.Small, Palette.TextMuted, TextAnchor.MiddleLeft);
        // The address ends before the Edit button (its left edge is 200 in from the card's right).
        v.Email = UiKit.Label(UiKit.Rect(card, "Email", new Vector2(0f, 1f), new Vector2(208, -168), new Vector2(EmailWidth, 40), new Vector2(0f, 0.5f)),
            "", UiKit.Small, Palette.TextMuted, TextAnchor.MiddleLeft).Fitted(22);
        // Stands in for the email line: its centre at 296 less half its width, 88, gives the same
        // left edge of 208. UpdateInfo shows one of the two, depending on whether an email is set.
        v.BtnBind = UiKit.Button(card, "BtnBind", new Vector2(0f, 1f), new Vector2(296, -168), new Vector2(176, 56), "Bind", "Art/button_outline",
            v.BindAccount).gameObject;
        UiKit.Button(card, "BtnEditInfo", new Vector2(1f, 1f), new Vector2(-112, -168), new Vector2(176, 56), "Edit", "Art/button_secondary", v.EditInfo);

        // The three relation counts open the relation lists.
        var counts = UiKit.Rect(card, "Numbers", new Vector2(0.5f, 0f), new Vector2(0, 48), new Vector2(640, 80));
        // Columns of 200 placed 214 apart leave gaps of 14 and reach 314 to either side, inside
        // the 320 that the 640 wide row offers.
        v.FriendsNumber = Count(counts, "BtnShowFriends", "FriendsNumber", "Friends", -214, v.ShowFriends);
        v.LikeNumber = Count(counts, "BtnShowLike", "LikeNumber", "Following", 0, v.ShowLike);
        v.FollowerNumber = Count(counts, "BtnShowFollower", "FollowerNumber", "Followers", 214, v.ShowFollower);

        // The coins: recharge for users, withdrawal and bills for anchors.
        var wallet = UiKit.Rect(rt, "Wallet", new Vector2(0.5f, 1f), new Vector2(0, -388), new Vector2(686, 120), new Vector2(0.5f, 1f));
        UiKit.Image(wallet, "Art/card");
        UiKit.Image(UiKit.Rect(wallet, "Coin", new Vector2(0f, 0.5f), new Vector2(64, 0), new Vector2(56, 56)), "Art/coin");
        // Both buttons fill the same wallet, and UpdateInfo leaves one active according to the
        // role. Each carries its own balance label.
        v.BtnCharge = WalletButton(wallet, "BtnCharge", "Recharge", v.Recharge);
        v.BtnWithDrawal = WalletButton(wallet, "BtnWithDrawal", "Withdraw", v.WithDrawal);

        // Down to the screen's lower edge: in the hall that edge is the tab bar's top, and a fixed height would run under it.
        var entries = UiKit.Rect(rt, "Entries", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(686, 0), new Vector2(0.5f, 1f));
        // With the lower anchor at 0 and the upper at 1 the list stretches with the screen, so the
        // offsets below are insets and not a fixed size.
        entries.anchorMin = new Vector2(0.5f, 0f);
        // Half of 686 to each side keeps the column as wide as the cards above.
        entries.offsetMin = new Vector2(-343, 0);
        // The wallet ends at 388 + 120 = 508, and another 24 of space gives 532. Moving or
        // resizing the wallet means changing this number too.
        entries.offsetMax = new Vector2(343, -532);
        var (_, content) = SocialKit.VerticalList(entries, 8, 0);
        // First in the column, so the entries close up under the wallet when it is hidden.
        v.BtnJoin = UiKit.Button(content, "BtnJoin", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(686, 88), "Become an anchor",
            "Art/button_primary", v.JoinUs).gameObject;
        // Bills and Messages are kept in fields because they depend on the role; the entries
        // further down are the same for all users, so their objects are not stored.
        v.objBill = Entry(content, "BtnShowBill", "Bills", "Icon/coin", v.ShowBill);
        v.objMessage = Entry(content, "BtnShowMessage", "Messages", "Icon/chat", v.ShowMessage);
        // The badge sits on the Messages entry, so hiding the entry hides it as well. UpdateInfo
        // finds it and its number by name.
        var tips = UiKit.Rect(v.objMessage.transform, "imgTips", new Vector2(1f, 0.5f), new Vector2(-72, 0), new Vector2(48, 48));
        UiKit.Image(tips, "Art/badge");
        UiKit.Label(UiKit.Fill(tips, "txtTipsNum"), "0", 24, Palette.Text, style: FontStyle.Bold);
        Entry(content, "BtnShowNovel", "Books", "Icon/book", v.ShowNovel);
        Entry(content, "BtnShowService", "Service", "Icon/person", v.ShowService);
        Entry(content, "BtnShowPolicy", "Policy", "Icon/lock", v.ShowPolicy);
        Entry(content, "BtnSettings", "Settings", "Icon/settings", v.Settings);
        Entry(content, "BtnContactUs", "Contact us", "Icon/send", v.ContactUs);

        // Starts with the parts hidden that need user data or a running upload, so none of them
        // flashes up before the first update. The Join button is not in the list because
        // UpdateApplyState only ever hides it.
        foreach (var hidden in new[] { v.HeadBlack, v.HeadCircle, v.objAnchor_S_Flag, v.objMale, v.objFemale, v.BtnWithDrawal, v.objBill, v.objMessage })
            hidden.SetActive(false);
        // Hidden on its own, as the view has no field for it.
        tips.gameObject.SetActive(false);
    }

    /// <summary>
    /// Makes one tappable count and returns only the number label; the caption is fixed.
    /// </summary>
    private static Text Count(RectTransform parent, string button, string number, string label, float x, Action onClick)
    {
        var rt = UiKit.Rect(parent, button, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(200, 80));
        SocialKit.HitArea(rt, onClick);
        // Shows 0 until UpdateNumbers has relation data to write.
        var n = UiKit.Label(UiKit.Rect(rt, number, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(200, 44)), "0", UiKit.Body, Palette.Text,
            style: FontStyle.Bold);
        UiKit.Label(UiKit.Rect(rt, "Label", new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(200, 30)), label, 24, Palette.TextMuted);
        return n;
    }

    /// <summary>
    /// Makes a tappable layer over the whole wallet, holding the balance on the left and the action
    /// on the right. The entire object is returned so that the view can switch balance and action
    /// together.
    /// </summary>
    private static GameObject WalletButton(RectTransform wallet, string name, string label, Action onClick)
    {
        var rt = UiKit.Rect(wallet, name, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(686, 120));
        SocialKit.HitArea(rt, onClick);
        // Starts 112 in, to the right of the coin, which belongs to the wallet itself and so stays
        // visible whichever button is active.
        var num = UiKit.Label(UiKit.Rect(rt, "txtTipsNum", new Vector2(0f, 0.5f), new Vector2(112, 0), new Vector2(280, 56), new Vector2(0f, 0.5f)),
            "0", UiKit.Title, Palette.Gold, TextAnchor.MiddleLeft, FontStyle.Bold);
        // UpdateInfo sets the balance through this component, so it must be on the same object as
        // the label named "txtTipsNum".
        num.gameObject.AddComponent<RollNumberText>();
        // Only the look of a button: taps are taken by the hit area of the full row.
        var pill = UiKit.Rect(rt, "Action", new Vector2(1f, 0.5f), new Vector2(-120, 0), new Vector2(200, 72));
        UiKit.Image(pill, "Art/button_primary");
        UiKit.Label(UiKit.Fill(pill, "Label"), label, UiKit.Small, Palette.Text, style: FontStyle.Bold);
        return rt.gameObject;
    }

    /// <summary>
    /// Makes one row of the list with icon, label and arrow. The returned object is used where a
    /// row has to be hidden or given a badge.
    /// </summary>
    private static GameObject Entry(RectTransform content, string name, string label, string icon, Action onClick)
    {
        var rt = new GameObject(name, content).rectTransform!;
        rt.sizeDelta = new Vector2(0, 96);
        UiKit.Image(rt, "Art/card", raycast: true);
        SocialKit.HitArea(rt, onClick);
        // Cuts off the first five characters and puts the prefix back, so "Icon/coin" becomes
        // "coin" and then "Icon/coin" again. The argument must therefore include the prefix; a
        // name of under five characters would throw.
        UiKit.Image(UiKit.Rect(rt, "Icon", new Vector2(0f, 0.5f), new Vector2(56, 0), new Vector2(44, 44)), "Icon/" + icon["Icon/".Length..], Palette.TextMuted);
        UiKit.Label(UiKit.Rect(rt, "Label", new Vector2(0f, 0.5f), new Vector2(104, 0), new Vector2(400, 48), new Vector2(0f, 0.5f)), label, UiKit.Body,
            Palette.Text, TextAnchor.MiddleLeft);
        UiKit.Image(UiKit.Rect(rt, "Arrow", new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(36, 36)), "Icon/chevron_right", Palette.TextMuted);
        return rt.gameObject;
    }
}
