/*
 * Turns chat messages into sized bubbles and pops up a banner for incoming ones. The row widget
 * and the own-line widget share one method: pick gift, picture or text, fill that element, take
 * its size as the content size, then derive the bubble from it. In the row widget the bubble size
 * is the input of the layout step, so binding must set it before laying out. The banner works
 * apart from them: it listens on the global observer center while it slides in, waits, slides out
 * and removes itself from the view stack.
 */
using Glint.App.Core;
using Glint.App.Widgets.Lists;
using Glint.App.Session;
using Glint.App.Social.Profile;
using Glint.App.Widgets.Art;
using Glint.Engine;
using Glint.Engine.Art;
using Glint.Engine.Tweening;
using Glint.Engine.UI;
using Glint.Platform.Im;
using Text = Glint.Engine.UI.Text;

namespace Glint.App.Messaging;

/// <summary>"Widget/ChatMessageOption": one message as a bubble, the other user's at the left, the user's own at the right.</summary>
internal sealed class ChatMessageOption : Behaviour
{
    public const float MaxTextWidth = 400f;
    public const float PictureSide = 300f;
    public const float GiftSide = 160f;
    public const float HeadSize = 80f;
    public const float DateHeight = 64f;
    public const string GiftBubble = "NewCommon/kuang-gift@2x";
    public const string OtherBubble = "NewCommon/kuang-user-message@2x";
    public const string OwnBubble = "NewCommon/kuang-me-message@2x";

    public Image? Head;
    public GameObject? Date;
    public Text? DateText;
    public Image? BG;
    public Image? Picture;
    public Text? Message;
    public RectTransform? Body;
    public ConversationDialogStruct? data;
    /// <summary>
    /// Set by BindData and read by Layout for the side, so a later ShowDate keeps the row on the
    /// side chosen when it was bound.
    /// </summary>
    public bool own;

    /// <summary>
    /// Toggling the date changes the row height and moves head and bubble by DateHeight, hence the
    /// new layout. The chat calls this when an older message is put in front of a bubble already
    /// built.
    /// </summary>
    public void ShowDate(bool show)
    {
        Date?.SetActive(show);
        Layout();
    }

    /// <summary>
    /// Fills the row from the message, then sizes picture, bubble and row from one content size.
    /// Order matters: Layout reads the date's active state and the bubble's size, so both are set
    /// before it runs. Without a Picture element, picture and gift messages fall through to the
    /// text branch.
    /// </summary>
    public void BindData(ConversationDialogStruct message, ConversationRoomStruct room, bool showDate)
    {
        data = message;
        var self = UserDataCache.Instance.userData;
        // With no user data loaded the message counts as the other user's and goes to the left.
        own = self != null && message.clientId == self.id;
        if (DateText != null) DateText.text = Utlis.ConvertTimeStr(false, message.timestamp);
        Date?.SetActive(showDate);
        var gift = message.GiftId();
        Vector2 content;
        if (message.type == ImMessage.ImageType && Picture != null)
        {
            Message?.gameObject.SetActive(false);
            Picture.gameObject.SetActive(true);
            Picture.preserveAspect = true;
            Picture.sprite = SpriteResolver.Default.Resolve("Art/rounded");
            Picture.color = Palette.CardRaised;
            var picture = Picture;
            // The placeholder keeps its tint until the texture arrives; white then shows the
            // picture in its own colours. Loading may end after the row is destroyed, so the
            // callback checks the image first. An empty url leaves the placeholder standing.
            if (message.url.Length > 0) AssetLoader.BindTextureAsync(message.url, picture, _ => { if (picture != null) picture.color = Color.white; });
            content = new Vector2(PictureSide, PictureSide);
        }
        else if (gift != null && Picture != null)
        {
            Message?.gameObject.SetActive(false);
            Picture.gameObject.SetActive(true);
            Picture.preserveAspect = true;
            Picture.color = Color.white;
            // A gift without an icon of its own falls back to a shared emoji sprite.
            Picture.sprite = SpriteResolver.Default.Resolve("Gift/icon_" + gift) ?? SpriteResolver.Default.Resolve("Emoji/1f381");
            content = new Vector2(GiftSide, GiftSide);
        }
        else
        {
            Picture?.gameObject.SetActive(false);
            content = FitText(message.text);
        }
        if (Picture != null) Picture.rectTransform.sizeDelta = content;
        if (BG != null)
        {
            // The gift test comes before the side test, so a gift has the same frame at the left
            // and at the right.
            BG.sprite = SpriteResolver.Default.Resolve(gift != null ? GiftBubble : own ? OwnBubble : OtherBubble);
            BG.type = Image.Type.Sliced;
            // Padding around the content: a 126 × 40 text gives a 174 × 72 bubble.
            BG.rectTransform.sizeDelta = content + new Vector2(48, 32);
        }
        if (Head != null)
        {
            var url = own ? self?.info.head ?? "" : room.icon;
            if (url.Length > 0) AssetLoader.BindFixedTextureAsync(url, Head);
            else Head.sprite = SpriteResolver.Default.Resolve(ChatOption.GuestHead);
        }
        Layout();
    }

    /// <summary>
    /// Measures in two passes. With overflow on, the preferred width is that of the unwrapped text;
    /// it is rounded up, given 2 units of room and capped at MaxTextWidth. Wrapping is then turned
    /// on and that width applied before the height is read, since the height depends on where lines
    /// break. A preferred width of 123.4 gives 126, one of 900 gives 400 and several lines.
    /// </summary>
    private Vector2 FitText(string text)
    {
        if (Message == null) return Vector2.zero;
        Message.gameObject.SetActive(true);
        // Markup typed by a user is shown as plain characters instead of being applied.
        Message.supportRichText = false;
        Message.text = text;
        Message.horizontalOverflow = HorizontalWrapMode.Overflow;
        var rt = Message.rectTransform;
        rt.sizeDelta = new Vector2(MaxTextWidth, 40);
        var width = Math.Min(MaxTextWidth, MathF.Ceiling(Message.preferredWidth) + 2);
        Message.horizontalOverflow = HorizontalWrapMode.Wrap;
        rt.sizeDelta = new Vector2(width, 40);
        var height = MathF.Ceiling(Message.preferredHeight);
        rt.sizeDelta = new Vector2(width, height);
        return rt.sizeDelta;
    }

    /// <summary>Places the head and the bubble on their side and gives the row its height.</summary>
    private void Layout()
    {
        var row = (RectTransform)transform;
        var dateH = Date != null && Date.activeSelf ? DateHeight : 0f;
        var bg = BG?.rectTransform.sizeDelta ?? Vector2.zero;
        // The taller of head and bubble decides, plus 24 for spacing. A bubble 72 high gives 80 +
        // 24 = 104, or 168 with the date shown.
        var height = dateH + Math.Max(HeadSize, bg.y) + 24f;
        row.sizeDelta = new Vector2(row.sizeDelta.x, height);
        // Anchor and pivot share the side, so offsets count from that edge, and the sign turns
        // them inward. The bubble starts 24 + 80 + 16 = 120 from the edge, past the head.
        var side = own ? 1f : 0f;
        var sign = own ? -1f : 1f;
        if (Head != null)
        {
            var h = Head.rectTransform;
            h.anchorMin = h.anchorMax = new Vector2(side, 1f);
            h.pivot = new Vector2(side, 1f);
            h.anchoredPosition = new Vector2(sign * 24f, -dateH - 8f);
        }
        if (Body != null)
        {
            Body.anchorMin = Body.anchorMax = new Vector2(side, 1f);
            Body.pivot = new Vector2(side, 1f);
            Body.anchoredPosition = new Vector2(sign * (24f + HeadSize + 16f), -dateH - 8f);
            Body.sizeDelta = bg;
        }
    }

    public void ShowDetail()
    {
        // The profile screen takes a numeric id, so a sender id that does not parse as an int
        // opens nothing.
        if (data == null || !int.TryParse(data.clientId, out var id)) return;
        MessageDelivery.Send(ViewStackManager.Instance.PushView(ChatRoomController.DetailPath), "BindUserId", id);
    }

    public void ZoomImage()
    {
        if (data is not { type: ImMessage.ImageType } || data.url.Length == 0) return;
        MessageDelivery.Send(ViewStackManager.Instance.PushView(ChatRoomController.ZoomPath), "BindImage", data.url);
    }
}

/// <summary>"Widget/MessageNotice": the banner for a message that lands while the user is elsewhere in the app.</summary>
internal sealed class MessageNotice : Behaviour, Social.Hall.IMessageNotice, ObserverInterface
{
    /// <summary>
    /// Kept from Start so that OnDestroy detaches from the very center it attached to; null when
    /// there was no scene.
    /// </summary>
    private ObserverCenter? _center;
    public const string Path = "Widget/MessageNotice";
    public const float Slide = 0.2f, Hold = 2f;

    public RectTransform? Body;
    public RectTransform? Top;
    public Image? Icon;
    public Text? Title;
    public EmojiText? SubTitle;
    public ConversationRoomStruct? room;
    public ConversationDialogStruct? dialog;

    /// <summary>
    /// Entry for callers that know the banner by its interface; arguments of other types are
    /// ignored.
    /// </summary>
    public void Bind(object room, object dialog)
    {
        if (room is ConversationRoomStruct r && dialog is ConversationDialogStruct d) BindData(r, d);
    }

    public void BindData(ConversationRoomStruct r, ConversationDialogStruct d)
    {
        room = r;
        dialog = d;
        if (Title != null) Title.text = r.title;
        SubTitle?.SetText(EmojiScan.Shorten(d.text, 30));
        if (Icon != null)
        {
            if (r.icon.Length > 0) AssetLoader.BindFixedTextureAsync(r.icon, Icon);
            else Icon.sprite = SpriteResolver.Default.Resolve(ChatOption.GuestHead);
        }
    }

    /// <summary>The sender's name and picture may arrive after the banner came up.</summary>
    public void Notify(string tag, object? data)
    {
        if (this == null || tag != "IM_RoomUpdated" || room == null || dialog == null) return;
        // Rooms are compared by reference, so the update must carry the same room object that was
        // bound. Binding again with the stored message refreshes title and icon.
        if (data is object?[] { Length: >= 1 } a && a[0] == room) BindData(room, dialog);
    }

    protected override void OnDestroy() => _center?.Detach(this);

    protected override void Start()
    {
        _center = AppScene.Instance?.GlobalCenter;
        _center?.Attach(this);
        if (Body == null) return;
        // The distance is the height of Top, or of the body without it; negative y moves the
        // banner down. It takes 0.2 s down, 2 s of rest and 0.2 s back to 0, then the view is
        // popped, about 2.4 s in all. The checks in the callbacks cover a banner destroyed
        // meanwhile.
        var drop = -(Top?.rect.height ?? Body.rect.height);
        Body.DOAnchorPosY(drop, Slide).OnComplete(() =>
            Utlis.DelayRun(Hold, () =>
            {
                if (Body == null) return;
                Body.DOAnchorPosY(0, Slide).OnComplete(() => { if (this != null) ViewStackManager.Instance.PopView(gameObject); });
            }, this));
    }

    public void OnClick()
    {
        if (room != null) ChatRoomController.Open(room);
    }
}

/// <summary>What a line of a room chat shows: 0 text, 1 picture, 2 custom (a gift).</summary>
internal sealed class ChatMessageItemData
{
    public int type;
    public string text = "";
    public string url = "";
    public string param = "";
}

/// <summary>"Widget/ChatMessageItem": the user's own line in a room chat.</summary>
internal sealed class ChatMessageItem : Behaviour
{
    public const string Path = "Widget/ChatMessageItem";
    public Image? Head;
    public Text? txtNickName;
    public Image? BG;
    public Image? Picture;
    public Text? Message;
    public RectTransform? Body;
    public ChatMessageItemData? data;

    public void BindData(ChatMessageItemData d)
    {
        data = d;
        Vector2 content;
        // The parameter is wrapped in a temporary message to reuse its gift parsing. A type 2 line
        // that yields no gift id ends up in the text branch.
        var gift = d.type == 2 ? new ConversationDialogStruct { type = 0, param = d.param }.GiftId() : null;
        if (gift != null && Picture != null)
        {
            Message?.gameObject.SetActive(false);
            Picture.gameObject.SetActive(true);
            Picture.sprite = SpriteResolver.Default.Resolve("Gift/icon_" + gift) ?? SpriteResolver.Default.Resolve("Emoji/1f381");
            // Must follow the sprite assignment, as the size is taken from the sprite; the bubble
            // then grows with the icon instead of using GiftSide.
            Picture.SetNativeSize();
            content = Picture.rectTransform.sizeDelta;
        }
        else if (d.type == 1 && Picture != null)
        {
            Message?.gameObject.SetActive(false);
            Picture.gameObject.SetActive(true);
            Picture.rectTransform.sizeDelta = new Vector2(ChatMessageOption.PictureSide, ChatMessageOption.PictureSide);
            AssetLoader.BindTextureAsync(d.url, Picture, null);
            content = Picture.rectTransform.sizeDelta;
        }
        else if (Message != null)
        {
            Picture?.gameObject.SetActive(false);
            Message.gameObject.SetActive(true);
            Message.supportRichText = false;
            Message.text = d.text;
            Message.horizontalOverflow = HorizontalWrapMode.Overflow;
            // Same two-pass measuring as in FitText: width while overflowing, height after
            // wrapping at that width.
            var w = Math.Min(ChatMessageOption.MaxTextWidth, MathF.Ceiling(Message.preferredWidth) + 2);
            Message.horizontalOverflow = HorizontalWrapMode.Wrap;
            Message.rectTransform.sizeDelta = new Vector2(w, 40);
            content = new Vector2(w, MathF.Ceiling(Message.preferredHeight));
            Message.rectTransform.sizeDelta = content;
        }
        else content = Vector2.zero;
        // Content narrower than 250 gets a bubble exactly 250 wide, wider content gets 60 added:
        // 126 × 40 gives 250 × 160, and 300 × 300 gives 360 × 420.
        if (BG != null) BG.rectTransform.sizeDelta = content.x < 250 ? new Vector2(250, content.y + 120) : new Vector2(content.x + 60, content.y + 120);
        var self = UserDataCache.Instance.userData;
        if (txtNickName != null) txtNickName.text = self?.info.nickname ?? "";
        // Without a head url the image keeps the sprite it already has.
        if (Head != null && self?.info.head is { Length: > 0 } head) AssetLoader.BindFixedTextureAsync(head, Head);
    }
}
