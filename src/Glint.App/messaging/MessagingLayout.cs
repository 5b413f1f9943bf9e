/*
 * Builds the messaging UI in code instead of loading it from assets. A one-time registration ties
 * sprite names to gradient bubble pictures and template paths to builder methods. A builder
 * receives a bare root object, adds its component (the two screens get a model, view and
 * controller), creates the child rects, and stores the parts needed later in that component's
 * fields while binding taps to its methods. The list and chat builders also fetch their row
 * templates by path, so those paths must be registered before a screen is built. Labels for
 * changing text start empty, to be filled at run time.
 */
using Glint.App.Core;
using Glint.App.Social.Profile;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;
using Glint.Engine;
using Glint.Engine.Art;
using Glint.Engine.Graphics;
using Glint.Engine.Text;
using Glint.Engine.UI;
using SkiaSharp;
using Text = Glint.Engine.UI.Text;

namespace Glint.App.Messaging;

/// <summary>The messaging screens, their rows and the bubble pictures.</summary>
internal static class MessagingTemplates
{
    /// <summary>
    /// Zero until the first registration and 1 from then on; nothing here sets it back, so
    /// registration happens once per process.
    /// </summary>
    private static int _registered;

    public static void Register()
    {
        // The exchange writes 1 and returns the old value in one atomic step: the first caller
        // gets 0 and goes on, later ones get 1 and leave. A concurrent second caller can return
        // while the first is still registering.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        // The resolver gets a factory, not a finished picture. Passing the same colour twice makes
        // the gradient flat, so this bubble is plain while the next two blend between different
        // colours.
        SpriteResolver.Default.Register(ChatMessageOption.OtherBubble, n => Bubble(n, Palette.CardRaised, Palette.CardRaised));
        SpriteResolver.Default.Register(ChatMessageOption.OwnBubble, n => Bubble(n, Palette.AccentStart, Palette.AccentEnd));
        SpriteResolver.Default.Register(ChatMessageOption.GiftBubble, n => Bubble(n, Palette.Secondary, Palette.AccentStart));
        // BuildList looks this path up through Templates.Get, as BuildChat does with the bubble
        // path below, so dropping either registration breaks the screen that depends on it.
        Templates.Register(ChatView.OptionPath, MessagingLayout.BuildOption);
        Templates.Register(ChatView.Path, MessagingLayout.BuildList);
        Templates.Register(ChatRoomController.BubblePath, MessagingLayout.BuildBubble);
        Templates.Register(ChatRoomController.Path, MessagingLayout.BuildChat);
        Templates.Register(MessageNotice.Path, MessagingLayout.BuildNotice);
        Templates.Register(ChatMessageItem.Path, MessagingLayout.BuildRoomLine);
    }

    /// <summary>
    /// Draws a square just big enough for four round corners and a stretchable middle: 28 * 2 + 16
    /// = 72 units a side, leaving 16 between the corners. The vector at the end repeats the radius
    /// as the border on all four sides, so corners keep their shape when the bubble is stretched.
    /// Changing the radius moves size and border together.
    /// </summary>
    private static Sprite Bubble(string name, Color from, Color to)
    {
        const float r = 28f, size = r * 2 + 16;
        return ArtKit.CreateSprite(name, size, size, c =>
        {
            // The gradient runs from corner to corner of the full square, so both colours are
            // reached whatever the size. The paint is disposed once the rectangle has been drawn.
            using var paint = ArtKit.LinearGradient(new SKPoint(0, 0), new SKPoint(size, size), from, to);
            ArtKit.RoundRect(c, new SKRect(0, 0, size, size), r, paint);
        }, new Vector4(r, r, r, r));
    }
}

internal static class MessagingLayout
{
    public const float RowHeight = 144f;
    /// <summary>
    /// Used twice in BuildChat, as the height of the input bar and as the bottom inset of the
    /// bubble column, which keeps the two from overlapping when the value changes.
    /// </summary>
    public const float InputBarHeight = 200f;

    /// <summary>
    /// Creates a child stretched over its parent and then inset. The offsets are measured from the
    /// parent's own edges, so top must be negative to move down and bottom positive to move up:
    /// BuildChat passes -BarHeight and 200, leaving the bar free above and 200 units free below.
    /// </summary>
    private static RectTransform Area(RectTransform parent, string name, float top, float bottom)
    {
        var area = new GameObject(name, parent).rectTransform!;
        area.anchorMin = Vector2.zero;
        area.anchorMax = Vector2.one;
        area.offsetMin = new Vector2(0, bottom);
        area.offsetMax = new Vector2(0, top);
        return area;
    }

    private static Text Title(RectTransform bar, string text) =>
        UiKit.Label(UiKit.Rect(bar, "txtTitle", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(440, 64)), text, UiKit.Title, Palette.Text,
            style: FontStyle.Bold);

    /// <summary>"View/ChatView".</summary>
    public static void BuildList(GameObject root)
    {
        var rt = SocialKit.Screen(root);
        // The components come before the widgets because the buttons below bind to methods of this
        // controller instance, and the view's fields can be filled only once the view exists.
        var model = root.AddComponent<ChatModel>();
        var view = root.AddComponent<ChatView>();
        var c = root.AddComponent<ChatController>();
        c.model = model;
        c.view = view;
        view.optionTemplate = Templates.Get(ChatView.OptionPath);

        // This header and objTopGame below take the same strip at the top edge, with equal size
        // and pivot, so just one of them should be active at a time.
        var normal = UiKit.Rect(rt, "objTopNormal", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(AppCanvas.Width, SocialKit.BarHeight), new Vector2(0.5f, 1f));
        Title(normal, "Messages");
        var missed = SocialKit.IconButton(normal, "BtnMissedCall", new Vector2(1f, 0.5f), new Vector2(-64, 0), 80, "Icon/phone", c.ShowMissedCall);
        var point = UiKit.Rect(missed.transform, "RedPoint", new Vector2(1f, 1f), new Vector2(-12, -12), new Vector2(20, 20));
        UiKit.Image(point, "Art/badge");
        view.RedPoint = point.gameObject;
        view.objTopNormal = normal.gameObject;

        var game = UiKit.Rect(rt, "objTopGame", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(AppCanvas.Width, SocialKit.BarHeight), new Vector2(0.5f, 1f));
        Title(game, "Messages");
        view.BtnBack = SocialKit.IconButton(game, "BtnClose", new Vector2(0f, 0.5f), new Vector2(56, 0), 80, "Icon/back", c.Close).gameObject;
        view.objTopGame = game.gameObject;
        // The screen starts with the normal header; whoever activates this one through the view
        // must hide the other.
        game.gameObject.SetActive(false);

        var empty = UiKit.Rect(rt, "Empty", new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(520, 340));
        UiKit.Image(UiKit.Rect(empty, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(168, 168)), "Icon/chat", Palette.CardRaised);
        UiKit.Label(UiKit.Rect(empty, "Text", new Vector2(0.5f, 0f), new Vector2(0, 72), new Vector2(520, 56)), "No messages yet", UiKit.Body, Palette.Text,
            style: FontStyle.Bold);
        UiKit.Label(UiKit.Rect(empty, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(520, 44)), "Say hi to someone on Discover",
            UiKit.Small, Palette.TextMuted);
        view.Empty = empty.gameObject;

        // A bottom of 0 lets the list reach the lower screen edge, since this screen has no input
        // bar; the top inset clears whichever header is showing.
        var area = Area(rt, "Scroll", -SocialKit.BarHeight, 0);
        var (_, content) = SocialKit.VerticalList(area, spacing: 12f);
        view.Content = content;
    }

    /// <summary>"Widget/ChatOption".</summary>
    public static void BuildOption(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.sizeDelta = new Vector2(686, RowHeight);
        UiKit.Image(rt, "Art/card", raycast: true);
        var o = root.AddComponent<ChatOption>();
        // The row and its avatar have separate tap targets: the avatar's leads to ShowDetail, the
        // row's to Chat.
        SocialKit.HitArea(rt, o.Chat);
        o.Icon = SocialKit.Avatar(rt, "Icon", new Vector2(0f, 0.5f), new Vector2(80, 0), 100);
        SocialKit.HitArea(o.Icon.rectTransform, o.ShowDetail);
        o.Title = UiKit.Label(UiKit.Rect(rt, "Title", new Vector2(0f, 0.5f), new Vector2(156, 24), new Vector2(360, 48), new Vector2(0f, 0.5f)),
            "", UiKit.Body, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The title is filled at run time, so markup is switched off and a name containing tags
        // shows them literally. Overflow keeps a long name on one line, running past the 360-unit
        // box instead of wrapping.
        o.Title.supportRichText = false;
        o.Title.horizontalOverflow = HorizontalWrapMode.Overflow;
        var sub = UiKit.Label(UiKit.Rect(rt, "SubTitle", new Vector2(0f, 0.5f), new Vector2(156, -26), new Vector2(440, 44), new Vector2(0f, 0.5f)),
            "", 26, Palette.TextMuted, TextAnchor.MiddleLeft);
        sub.supportRichText = false;
        sub.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The component sits on the label's own object and is handed that label through richText.
        // The row keeps the EmojiText, not the plain label, so preview text is meant to go through
        // it.
        o.SubTitle = sub.gameObject.AddComponent<EmojiText>();
        o.SubTitle.richText = sub;
        o.Date = UiKit.Label(UiKit.Rect(rt, "Date", new Vector2(1f, 0.5f), new Vector2(-28, 28), new Vector2(200, 40), new Vector2(1f, 0.5f)),
            "", 24, Palette.TextMuted, TextAnchor.MiddleRight);
        var point = UiKit.Rect(rt, "RedPoint", new Vector2(1f, 0.5f), new Vector2(-48, -26), new Vector2(48, 40));
        UiKit.Image(point, "Art/pill", Palette.Danger);
        o.Number = UiKit.Label(UiKit.Fill(point, "Number"), "", 24, Palette.Text, style: FontStyle.Bold);
        o.RedPoint = point.gameObject;
        // The pill starts hidden, and its number with it as a child, so a new row shows no empty
        // badge before a count is set.
        point.gameObject.SetActive(false);
    }

    /// <summary>"View/ChatRoomView".</summary>
    public static void BuildChat(GameObject root)
    {
        var rt = SocialKit.Screen(root);
        var transition = root.AddComponent<CustomTransition>();
        transition.type = CustomTransitionType.SlideLeft;
        var model = root.AddComponent<ChatRoomModel>();
        var view = root.AddComponent<ChatRoomView>();
        var c = root.AddComponent<ChatRoomController>();
        c.model = model;
        c.view = view;
        // Fetched while the screen is being built, so the bubble path has to be registered by
        // then.
        view.bubbleTemplate = Templates.Get(ChatRoomController.BubblePath);

        var bar = UiKit.Rect(rt, "TopBar", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(AppCanvas.Width, SocialKit.BarHeight), new Vector2(0.5f, 1f));
        UiKit.Image(bar, "Art/white", Palette.Card);
        SocialKit.IconButton(bar, "BtnClose", new Vector2(0f, 0.5f), new Vector2(56, 0), 80, "Icon/back", c.Close);
        // Shifted 40 units left of centre because the right side holds three button positions.
        // Those stand 88 apart (-232, -144, -56) and are 72 wide, which leaves gaps of 16.
        var title = UiKit.Rect(bar, "Title", new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(340, 64));
        view.Title = UiKit.Label(title, "", UiKit.Title, Palette.Text, style: FontStyle.Bold);
        view.Title.supportRichText = false;
        SocialKit.HitArea(title, c.ShowDetail);
        var badge = UiKit.Rect(bar, "New", new Vector2(0f, 0.5f), new Vector2(120, 16), new Vector2(44, 36));
        UiKit.Image(badge, "Art/pill", Palette.Danger);
        view.NewNumber = UiKit.Label(UiKit.Fill(badge, "Number"), "", 22, Palette.Text, style: FontStyle.Bold);
        view.New = badge.gameObject;
        badge.gameObject.SetActive(false);
        view.BtnPlay = SocialKit.IconButton(bar, "BtnPlay", new Vector2(1f, 0.5f), new Vector2(-232, 0), 72, "Icon/gamepad", c.ShowGames).gameObject;
        view.BtnCall1 = SocialKit.IconButton(bar, "BtnCall1", new Vector2(1f, 0.5f), new Vector2(-144, 0), 72, "Icon/video", c.Call,
            backColor: Palette.AccentStart).gameObject;
        // Same place, size, icon and handler as BtnCall1. The view holds a reference to each, so
        // they can be switched separately; a change to the position of one needs the same change
        // in the other.
        view.BtnCall2 = SocialKit.IconButton(bar, "BtnCall2", new Vector2(1f, 0.5f), new Vector2(-144, 0), 72, "Icon/video", c.Call,
            backColor: Palette.AccentStart).gameObject;
        SocialKit.IconButton(bar, "BtnReport", new Vector2(1f, 0.5f), new Vector2(-56, 0), 72, "Icon/flag", c.OnClickReport);

        // The bubble column, between the bar and the input.
        var area = Area(rt, "Scroll", -SocialKit.BarHeight, InputBarHeight);
        var viewport = UiKit.Fill(area, "Viewport");
        // Fully transparent, yet it takes raycasts, so a drag that begins in the empty space
        // beside or between bubbles still reaches the scroll view. The mask added next clips
        // bubbles that leave the viewport.
        UiKit.Image(viewport, "Art/white", new Color(1, 1, 1, 0), raycast: true);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = new GameObject("Content", viewport).rectTransform!;
        // Anchored and pivoted at the viewport's top edge, so the column grows downwards as
        // bubbles are added. With the anchors stretched sideways, a zero sizeDelta means full
        // width and, until the fitter runs, no height.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.zero;
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 4f;
        layout.padding = new RectOffset(0, 0, 16, 16);
        // The layout sets each bubble's width but not its height, so a bubble must size its own
        // rect to fit its content; otherwise it keeps the 120 units given in BuildBubble.
        layout.childControlWidth = true;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = false;
        // Makes the content as tall as its children, which gives the scroll view its range. Three
        // bubbles of 120 come to 16 + 3 * 120 + 2 * 4 + 16 = 400 units.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.viewport = viewport;
        scroll.content = content;
        view.Content = content;
        view.scroll = scroll;

        // The input bar: tools above, the text field and send below.
        var input = UiKit.Rect(rt, "InputBar", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, InputBarHeight), new Vector2(0.5f, 0f));
        UiKit.Image(input, "Art/white", Palette.Card, raycast: true);
        SocialKit.IconButton(input, "BtnPhoto", new Vector2(0f, 1f), new Vector2(72, -48), 64, "Icon/image", c.OpenPhoto);
        SocialKit.IconButton(input, "BtnCamera", new Vector2(0f, 1f), new Vector2(160, -48), 64, "Icon/camera", c.OpenCamare);
        SocialKit.IconButton(input, "BtnGift", new Vector2(0f, 1f), new Vector2(248, -48), 64, "Icon/gift", c.ShowGifts, backColor: Palette.AccentStart.WithAlpha(0.35f));
        c.TextInput = SocialKit.Input(input, "TextInput", new Vector2(0f, 0f), new Vector2(318, 64), new Vector2(588, 88), "Say something...");
        // Shows typed tags as plain characters, matching the bubbles, which also have markup off.
        // The input must already have its text component here, or this line throws.
        c.TextInput.textComponent!.supportRichText = false;
        c.TextInput.characterLimit = 500;
        // Submitting from the field and tapping the send button both end in SendText. The
        // submitted string is dropped, so SendText has to obtain the text itself.
        c.TextInput.onSubmit.AddListener(_ => c.SendText());
        var send = SocialKit.IconButton(input, "BtnSend", new Vector2(1f, 0f), new Vector2(-64, 64), 88, "Icon/send", c.SendText, back: "Art/circle",
            backColor: Palette.AccentStart);
        send.name = "BtnSend";
    }

    /// <summary>"Widget/ChatMessageOption".</summary>
    public static void BuildBubble(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.sizeDelta = new Vector2(AppCanvas.Width, 120);
        var o = root.AddComponent<ChatMessageOption>();
        var date = UiKit.Rect(rt, "Date", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(360, 44), new Vector2(0.5f, 1f));
        UiKit.Image(date, "Art/pill", Palette.Card);
        o.DateText = UiKit.Label(UiKit.Fill(date, "Text"), "", 22, Palette.TextMuted);
        o.Date = date.gameObject;
        o.Head = SocialKit.Avatar(rt, "Head", new Vector2(0f, 1f), new Vector2(24, -8), ChatMessageOption.HeadSize);
        SocialKit.HitArea(o.Head.rectTransform, o.ShowDetail);
        // Anchored and pivoted at the top left, so its position is that of its upper left corner.
        // BG, Picture and Message inside are centred with fixed sizes and don't follow the body:
        // code that resizes the body must resize BG too.
        var body = UiKit.Rect(rt, "Body", new Vector2(0f, 1f), Vector2.zero, new Vector2(200, 80), new Vector2(0f, 1f));
        o.Body = body;
        // The other side's picture is just the starting sprite; the room line in BuildRoomLine
        // starts with the own bubble instead.
        o.BG = UiKit.Image(UiKit.Rect(body, "BG", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 80)), ChatMessageOption.OtherBubble);
        var picture = UiKit.Rect(body, "Picture", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(ChatMessageOption.PictureSide, ChatMessageOption.PictureSide));
        o.Picture = UiKit.Image(picture, "Art/rounded");
        SocialKit.HitArea(picture, o.ZoomImage);
        o.Message = UiKit.Label(UiKit.Rect(body, "Message", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, 40)), "", 30, Palette.Text,
            TextAnchor.UpperLeft);
        o.Message.supportRichText = false;
    }

    /// <summary>"Widget/MessageNotice": a card that drops in from above the top edge.</summary>
    public static void BuildNotice(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        var n = root.AddComponent<MessageNotice>();
        var top = UiKit.Rect(rt, "Top", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(AppCanvas.Width, 184), new Vector2(0.5f, 1f));
        n.Top = top;
        // The pivot is on the card's bottom edge and the anchor on the screen's top edge, so at
        // position zero all 152 units lie above the screen. Moving it down by 152 brings it fully
        // into view.
        var body = UiKit.Rect(rt, "Body", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(702, 152), new Vector2(0.5f, 0f));
        n.Body = body;
        // Larger than the card by 14 units on each side. With the shift of 6 down, it shows 16 - 6
        // = 10 above and 16 + 6 = 22 below.
        UiKit.Image(UiKit.Rect(body, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(730, 184)), "Art/shadow");
        UiKit.Image(body, "Art/card_raised", raycast: true);
        SocialKit.HitArea(body, n.OnClick);
        n.Icon = SocialKit.Avatar(body, "Icon", new Vector2(0f, 0.5f), new Vector2(76, 0), 96);
        n.Title = UiKit.Label(UiKit.Rect(body, "Title", new Vector2(0f, 0.5f), new Vector2(148, 24), new Vector2(500, 48), new Vector2(0f, 0.5f)),
            "", UiKit.Body, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        n.Title.supportRichText = false;
        var sub = UiKit.Label(UiKit.Rect(body, "SubTitle", new Vector2(0f, 0.5f), new Vector2(148, -24), new Vector2(520, 44), new Vector2(0f, 0.5f)),
            "", 26, Palette.TextMuted, TextAnchor.MiddleLeft);
        sub.horizontalOverflow = HorizontalWrapMode.Overflow;
        n.SubTitle = sub.gameObject.AddComponent<EmojiText>();
        n.SubTitle.richText = sub;
        UiKit.Image(UiKit.Rect(body, "Mark", new Vector2(1f, 0.5f), new Vector2(-48, 0), new Vector2(40, 40)), "Icon/chat", Palette.AccentStart);
    }

    /// <summary>"Widget/ChatMessageItem".</summary>
    public static void BuildRoomLine(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.sizeDelta = new Vector2(AppCanvas.Width, 160);
        var o = root.AddComponent<ChatMessageItem>();
        o.Head = SocialKit.Avatar(rt, "Head", new Vector2(1f, 1f), new Vector2(-64, -48), 72);
        o.txtNickName = UiKit.Label(UiKit.Rect(rt, "txtNickName", new Vector2(1f, 1f), new Vector2(-120, -24), new Vector2(300, 36), new Vector2(1f, 0.5f)),
            "", 24, Palette.TextMuted, TextAnchor.MiddleRight);
        // The top right pivot keeps the right edge 120 units from the line's edge, so a wider or
        // taller body grows to the left and down.
        var body = UiKit.Rect(rt, "Body", new Vector2(1f, 1f), new Vector2(-120, -48), new Vector2(250, 100), new Vector2(1f, 1f));
        o.Body = body;
        o.BG = UiKit.Image(UiKit.Rect(body, "BG", new Vector2(1f, 1f), Vector2.zero, new Vector2(250, 100), new Vector2(1f, 1f)), ChatMessageOption.OwnBubble);
        // Picture and message share the same corner offset, so either one sits at the same place
        // in the bubble. Like BG, they have fixed sizes and need resizing along with the body.
        o.Picture = UiKit.Image(UiKit.Rect(body, "Picture", new Vector2(1f, 1f), new Vector2(-30, -60), new Vector2(160, 160), new Vector2(1f, 1f)), "Art/rounded");
        o.Message = UiKit.Label(UiKit.Rect(body, "Message", new Vector2(1f, 1f), new Vector2(-30, -60), new Vector2(400, 40), new Vector2(1f, 1f)), "", 28,
            Palette.Text, TextAnchor.UpperLeft);
        o.Message.supportRichText = false;
    }
}
