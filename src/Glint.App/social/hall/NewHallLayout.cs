/*
 * Builds the hall's object tree in code and stores the parts that change later in the fields of
 * NewHallView. Build puts model, view and controller on the root, makes three tab bars through Bar
 * and Face, adds the two red points under the users' bar, and leaves the search overlay to
 * BuildHunting. The bars, red points and overlay start inactive; the view turns them on. A tab's
 * place in its bar is also its id in the view, so the orders here and the start ids in
 * NewHallView.Init must agree. DrawHunting and DrawGuestHead paint two round pictures with Skia,
 * sharing Figure.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Graphics;
using Glint.Engine.Text;
using Glint.Engine.UI;
using SkiaSharp;
using Glint.App.Widgets;

namespace Glint.App.Social.Hall;

/// <summary>
/// "View/NewHallView": the content panel over a bottom tab bar (one of three by account type), the red points,
/// and the hunting overlay. The bars' orders put the users' home tab and the anchors' hunting tab at index 2
/// and the gamers' games tab at index 1, the tabs each account starts on.
/// </summary>
internal static class NewHallLayout
{
    /// <summary>
    /// Serves both as the height of a bar and as the gap left under the content panel, so the panel
    /// ends exactly where the bar begins.
    /// </summary>
    public const float BarHeight = 136f;
    public const string CancelText = "Cancel";
    public const string WaitText = "Connecting you now…";
    public const string SearchingText = "Looking for someone to call you";

    /// <summary>
    /// Name becomes the tab object's name, Icon is the sprite path and Label the text under it.
    /// </summary>
    private sealed record Tab(string Name, string Icon, string Label);

    public static void Build(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        UiKit.Image(UiKit.Fill(root.transform, "Bg"), "Art/background", raycast: true);

        var panel = UiKit.Fill(root.transform, "panelTrans");
        // Lifts only the bottom edge of the stretched panel, so that a loaded screen is not
        // covered by the bar.
        panel.offsetMin = new Vector2(0, BarHeight);

        // All three share the root object because they find one another with GetComponent: the
        // view looks up its model that way, and the cancel button looks up IHallHunting from the
        // controller.
        var model = root.AddComponent<NewHallModel>();
        var view = root.AddComponent<NewHallView>();
        var controller = root.AddComponent<NewHallController>();
        view.model = model;
        view.panelTrans = panel;

        // Users: novels, games, discover (home, index 2), messages, profile.
        view.objNormalContainer = Bar(root.transform, "objNormalContainer", view.normalButtons, out var normal,
            new Tab("btnNovelNormal", "Icon/book", "Novels"),
            new Tab("btnQuizNormal", "Icon/gamepad", "Games"),
            new Tab("btnHomeNormal", "Icon/home", "Discover"),
            new Tab("btnMessageNormal", "Icon/chat", "Messages"),
            new Tab("btnProfileNormal", "Icon/person", "Me"));
        // The indices follow the order of the Tab arguments above. Moving a tab means changing
        // these lines too, and the start id in NewHallView.Init if the starting tab moves.
        view.btnNovelNormal = normal[0];
        view.btnQuizNormal = normal[1];
        view.btnHomeNormal = normal[2];
        view.btnMessageNormal = normal[3];
        view.btnProfileNormal = normal[4];

        // Anchors: discover, messages, hunting (their home, index 2), profile.
        view.objAnchorContainer = Bar(root.transform, "objAnchorContainer", view.anchorButtons, out var anchor,
            new Tab("btnHomeAnchor", "Icon/search", "Discover"),
            new Tab("btnMessageAnchor", "Icon/chat", "Messages"),
            new Tab("btnHutingAnchor", "Icon/video", "Hunting"),
            new Tab("btnProfileAnchor", "Icon/person", "Me"));
        // Hunting must stay at index 2 here, since Init marks id 2 for anchors.
        view.btnHomeAnchor = anchor[0];
        view.btnMessageAnchor = anchor[1];
        view.btnHutingAnchor = anchor[2];
        view.btnProfileAnchor = anchor[3];

        // Gamers: novels, games (index 1), profile.
        view.objGameContainer = Bar(root.transform, "objGameContainer", view.gameButtons, out var game,
            new Tab("btnNovelGame", "Icon/book", "Novels"),
            new Tab("btnQuizGame", "Icon/gamepad", "Games"),
            new Tab("btnProfileGame", "Icon/person", "Me"));
        // Games must stay at index 1, the id Init marks for gamers.
        view.btnNovelGame = game[0];
        view.btnQuizGame = game[1];
        view.btnProfileGame = game[2];

        // Until the user's data arrives no bar is shown.
        view.objNormalContainer.SetActive(false);
        // NewHallView.Init later switches on the bar that matches the user type.
        view.objAnchorContainer.SetActive(false);
        view.objGameContainer.SetActive(false);

        // There is one message badge for the whole hall. It begins under the users' tab, and
        // UpdateChatRedPoint moves it to the bar in use, sets its offset and widens it for longer
        // counts.
        var message = UiKit.Rect(view.btnMessageNormal.transform, "objMessageRedPoint", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(40, 40));
        UiKit.Image(message, "Art/pill", Palette.Danger);
        view.txtMessageCount = UiKit.Label(UiKit.Fill(message, "txtMessageCount"), "0", 22, Palette.Text, style: FontStyle.Bold);
        view.objMessageRedPoint = message.gameObject;
        message.gameObject.SetActive(false);

        // Also a single object, moved between the bars by UpdateProfileRedPoint.
        var profile = UiKit.Rect(view.btnProfileNormal.transform, "objProfileRedPoint", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(20, 20));
        UiKit.Image(profile, "Art/dot", Palette.Danger);
        view.objProfileRedPoint = profile.gameObject;
        profile.gameObject.SetActive(false);

        // Comes last so that the overlay is the root's last child, after the panel and the bars.
        BuildHunting(root.transform, view, controller);
    }

    /// <summary>
    /// Makes one bar and gives its buttons back twice, both times in tab order: as an array for the
    /// named fields and as MultiChoiceButtons appended to the list. NewHallView.Init numbers the
    /// list by position, so list order decides the ids.
    /// </summary>
    private static GameObject Bar(Transform parent, string name, List<MultiChoiceButton> list, out Button[] buttons, params Tab[] tabs)
    {
        var bar = UiKit.Rect(parent, name, new Vector2(0.5f, 0f), Vector2.zero, new Vector2(750, BarHeight), new Vector2(0.5f, 0f));
        UiKit.Image(bar, "Art/sheet", raycast: true);
        buttons = new Button[tabs.Length];
        // The tabs share the 750 units equally: five get 150 each, four get 187.5 and three get
        // 250.
        float width = 750f / tabs.Length;
        for (int i = 0; i < tabs.Length; i++)
        {
            // Measured from the bar's left edge to the tab's centre. With five tabs, index 2 lands
            // at 150 × 2.5 = 375, the middle of the bar.
            var tab = UiKit.Rect(bar, tabs[i].Name, new Vector2(0f, 0.5f), new Vector2(width * (i + 0.5f), 4), new Vector2(width, 120));
            // Fully transparent but a raycast target, so a tap anywhere in the tab's area counts,
            // not just one on the icon or label.
            var hit = UiKit.Image(tab, "Art/white", new Color(1, 1, 1, 0), raycast: true);
            var button = tab.gameObject.AddComponent<Button>();
            button.targetGraphic = hit;

            // Both faces are built up front and handed to MultiChoiceButton; the tab starts with
            // the plain one showing.
            var plain = UiKit.Fill(tab, "NotChoose");
            Face(plain, tabs[i], Palette.TextMuted, chosen: false);
            var chosen = UiKit.Fill(tab, "Choose");
            Face(chosen, tabs[i], Palette.Text, chosen: true);
            chosen.gameObject.SetActive(false);

            var multi = tab.gameObject.AddComponent<MultiChoiceButton>();
            multi.button = button;
            multi.objNotChoose = plain.gameObject;
            multi.objChoose = chosen.gameObject;
            list.Add(multi);
            buttons[i] = button;
        }
        return bar.gameObject;
    }

    /// <summary>An icon over a label; the chosen face sits the icon on the accent gradient.</summary>
    private static void Face(RectTransform face, Tab tab, Color color, bool chosen)
    {
        if (chosen)
        {
            // Made before the icon and at the same centre, so that it lies behind it.
            var glow = UiKit.Rect(face, "Highlight", new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(88, 56));
            UiKit.Image(glow, "Art/button_primary");
        }
        var icon = UiKit.Rect(face, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(44, 44));
        UiKit.Image(icon, tab.Icon, color);
        // The label picks its colour from the chosen flag, while the color argument tints only the
        // icon. Bar passes matching values, so a colour change has to be made in both places.
        UiKit.Label(UiKit.Rect(face, "Label", new Vector2(0.5f, 0.5f), new Vector2(0, -34), new Vector2(180, 36)),
            tab.Label, 22, chosen ? Palette.Text : Palette.TextMuted, style: chosen ? FontStyle.Bold : FontStyle.Normal);
    }

    /// <summary>
    /// Builds the overlay in its searching state, with the clock on and the matched user's details
    /// and the waiting line off. NewHallView.SetHuntingTarget switches between the two states. The
    /// cancel button looks up IHallHunting when it is clicked, not now, and does nothing if none is
    /// found.
    /// </summary>
    private static void BuildHunting(Transform parent, NewHallView view, NewHallController controller)
    {
        var overlay = UiKit.Fill(parent, "objHunting");
        UiKit.Blocker(overlay);
        var card = UiKit.Rect(overlay, "objHuntingBG", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(606, 800));
        // The card waits above its resting place; SetHuntingTarget slides it down to y = 0.
        card.localPosition = NewHallView.HuntingHiddenPosition;
        UiKit.Image(card, "Art/card", raycast: true);

        UiKit.Label(UiKit.Rect(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -72), new Vector2(560, 56)),
            SearchingText, UiKit.Small, Palette.TextMuted);

        var ring = UiKit.Rect(card, "HeadRing", new Vector2(0.5f, 1f), new Vector2(0, -268), new Vector2(272, 272));
        UiKit.Image(ring, "Art/ring", Palette.AccentStart);
        // The circle works as a mask that crops the square head picture to a round one. With
        // showMaskGraphic off, the circle itself is not drawn.
        var frame = UiKit.Rect(ring, "HeadFrame", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(240, 240));
        UiKit.Image(frame, "Art/circle");
        frame.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var head = UiKit.Fill(frame, "imgHuntingHead");
        view.imgHuntingHead = UiKit.Image(head, NewHallView.HuntingSprite);

        // Lies over almost the same part of the card as objInfo below (-476 against -488), so the
        // view shows one or the other.
        view.txtHuntingClock = UiKit.Label(UiKit.Rect(card, "txtHuntingClock", new Vector2(0.5f, 1f), new Vector2(0, -476), new Vector2(400, 72)),
            "0s", UiKit.Display, Palette.Text, style: FontStyle.Bold);

        var info = UiKit.Rect(card, "objInfo", new Vector2(0.5f, 1f), new Vector2(0, -488), new Vector2(560, 120));
        view.txtHuntingNickName = UiKit.Label(UiKit.Rect(info, "txtHuntingNickName", new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(560, 56)),
            "", UiKit.Title, Palette.Text, style: FontStyle.Bold);
        var tag = UiKit.Rect(info, "Tag", new Vector2(0.5f, 1f), new Vector2(0, -92), new Vector2(136, 48));
        UiKit.Image(tag, "Art/button_dark");
        // The male and female marks have the same position; the view turns on at most one, by
        // gender.
        var male = UiKit.Rect(tag, "objMale", new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(40, 40));
        UiKit.Label(male, "♂", UiKit.Small, Palette.Secondary, style: FontStyle.Bold);
        view.objMale = male.gameObject;
        var female = UiKit.Rect(tag, "objFemale", new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(40, 40));
        UiKit.Label(female, "♀", UiKit.Small, Palette.AccentStart, style: FontStyle.Bold);
        view.objFemale = female.gameObject;
        view.txtAge = UiKit.Label(UiKit.Rect(tag, "txtAge", new Vector2(1f, 0.5f), new Vector2(-44, 0), new Vector2(64, 40)),
            "", UiKit.Small, Palette.Text);
        view.objInfo = info.gameObject;
        info.gameObject.SetActive(false);

        var wait = UiKit.Rect(card, "objHuntingWait", new Vector2(0.5f, 0f), new Vector2(0, 196), new Vector2(560, 48));
        UiKit.Label(wait, WaitText, UiKit.Small, Palette.Success);
        view.objHuntingWait = wait.gameObject;
        wait.gameObject.SetActive(false);

        // Low on the card, where the thumb is.
        UiKit.Button(card, "BtnCancelHunting", new Vector2(0.5f, 0f), new Vector2(0, 88), new Vector2(510, 96), CancelText,
            "Art/button_dark", () => controller.GetComponent<IHallHunting>()?.CancelHunting());

        // The view shows and hides the whole overlay but moves only the card, so it needs both
        // objects.
        view.objHunting = overlay.gameObject;
        view.objHuntingBG = card.gameObject;
        overlay.gameObject.SetActive(false);
    }

    /// <summary>The searching picture: a radar of accent rings round a figure.</summary>
    public static Sprite DrawHunting(string name)
    {
        // Matches the 240-unit HeadFrame that shows the picture.
        const float size = 240f;
        return ArtKit.CreateSprite(name, size, size, c =>
        {
            var centre = new SKPoint(size / 2, size / 2);
            using var bg = ArtKit.RadialGradient(centre, size / 2, Palette.CardRaised, Palette.Card);
            c.DrawCircle(centre, size / 2, bg);
            // The radii are 120 × i / 3.4, about 35, 71 and 106, which keeps the outer ring inside
            // the 120 disc. The alpha rises outwards: 0.25, 0.5, 0.75.
            for (int i = 1; i <= 3; i++)
            {
                using var ring = ArtKit.Stroke(Palette.AccentStart.WithAlpha(0.25f * i), 4f);
                c.DrawCircle(centre, size / 2 * i / 3.4f, ring);
            }
            using var sweep = ArtKit.Fill(Palette.AccentEnd.WithAlpha(0.35f));
            using var path = new SKPath();
            // Starting at the centre makes the arc a wedge: without a forced move, ArcTo draws a
            // line from here to the arc's start. Skia's -90 degrees is the top, so 60 degrees runs
            // from twelve to two o'clock, at radius 112 because of the inset of 8.
            path.MoveTo(centre);
            path.ArcTo(new SKRect(8, 8, size - 8, size - 8), -90, 60, false);
            path.Close();
            c.DrawPath(path, sweep);
            Figure(c, centre, 40f, Palette.Text);
        });
    }

    /// <summary>The head shown for a matched user without a picture.</summary>
    public static Sprite DrawGuestHead(string name)
    {
        const float size = 240f;
        return ArtKit.CreateSprite(name, size, size, c =>
        {
            var centre = new SKPoint(size / 2, size / 2);
            using var bg = ArtKit.LinearGradient(new SKPoint(0, 0), new SKPoint(size, size), Palette.Secondary, Palette.AccentStart);
            c.DrawCircle(centre, size / 2, bg);
            // Set 12 below the centre because the figure hangs lower than its anchor point. At
            // scale 64 it reaches from about y = 79 to y = 196, inside the disc.
            Figure(c, new SKPoint(size / 2, size / 2 + 12), 64f, Palette.Text.WithAlpha(0.9f));
        });
    }

    /// <summary>
    /// Draws a head and shoulders around a point, with all sizes as fractions of scale. The head
    /// ends 0.07 above the point and the shoulders begin 0.05 below it, so a gap of 0.12 stays
    /// between them, 4.8 units at scale 40.
    /// </summary>
    private static void Figure(SKCanvas c, SKPoint at, float scale, Color color)
    {
        using var paint = ArtKit.Fill(color);
        c.DrawCircle(at.X, at.Y - scale * 0.45f, scale * 0.38f, paint);
        c.DrawOval(new SKRect(at.X - scale * 0.7f, at.Y + scale * 0.05f, at.X + scale * 0.7f, at.Y + scale * 1.0f), paint);
    }
}
