using System.Globalization;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Hall;
using Glint.App.Social.Profile;
using Glint.App.Widgets.Lists;
using Glint.Engine;
using Glint.Engine.UI;
using Glint.Platform.Im;
using Text = Glint.Engine.UI.Text;

namespace Glint.App.Messaging;

internal sealed class ChatRoomModel : Behaviour
{
    public ConversationRoomStruct? room;
    public ImConversation? conversation;
    public readonly List<ConversationDialogStruct> dialogs = new();
    public int newNumber;
}

/// <summary>"View/ChatRoomView": the bubble column, the badge of messages elsewhere, the title bar's buttons, the gift queue.</summary>
internal sealed class ChatRoomView : Behaviour
{
    public const float EffectSpacing = 1.2f;
    public RectTransform? Content;
    public ScrollRect? scroll;
    public GameObject? New;
    public Text? NewNumber;
    public Text? Title;
    public GameObject? BtnPlay, BtnCall1, BtnCall2;
    public Template? bubbleTemplate;
    public readonly List<string> effects = new();

    public void SetButtons(int role)
    {
        BtnCall1?.SetActive(role == 1);
        BtnPlay?.SetActive(role == 1);
        BtnCall2?.SetActive(role != 1 && role != 2);
    }

    public void ShowNew(int count)
    {
        New?.SetActive(count > 0);
        if (NewNumber != null) NewNumber.text = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Queues the gift animation of a gift message; gifts in a row play 1.2 s apart.</summary>
    public void ShowEffect(ConversationDialogStruct message)
    {
        if (message.GiftId() is not { } id) return;
        effects.Add(id);
        if (effects.Count == 1) Play();
    }

    private void Play()
    {
        if (effects.Count == 0) return;
        var path = "Anim/Gift_" + effects[0];
        if (Templates.Has(path)) Utlis.ShowView(path);
        Utlis.DelayRun(EffectSpacing, () =>
        {
            if (effects.Count > 0) effects.RemoveAt(0);
            Play();
        }, this);
    }
}

/// <summary>
/// The chat with one user. A message is first copied to the backend ("chat/message"), then sent through the IM
/// session, then the backend is asked to notify the recipient ("chat/notify"). A send that cannot go out is retried
/// a bounded number of times; when it fails for good the text comes back into the input and a tip says so.
/// Only the newest messages are built when the chat opens; earlier ones come in pages as the column is pulled down.
/// </summary>
internal sealed class ChatRoomController : Behaviour, ObserverInterface, IOpenConversation
{
    public const string Path = "View/ChatRoomView";
    public const string BubblePath = "Widget/ChatMessageOption";
    public const string GiftPanelPath = "Widget/GiftPanel";
    public const string GamesPath = "View/KnowledgeTypeView";
    public const string ReportPath = "Widget/ReportContentView";
    public const string DetailPath = "View/User_DetailView";
    public const string ZoomPath = "Widget/ZoomImagePanel";
    public const string PictureFlag = "Chat";
    public const int PictureSize = 1024;
    public const int Page = 20;
    public const float NotReadyRetry = 0.2f;
    public const int NotReadyTries = 75;
    public const int FailedTries = 3;
    public const long DateGap = 60000;
    public const string NotSentTip = "The message was not sent. Please try again.";
    public const string NotInThisVersion = "Coming soon in a later version";

    public ChatRoomModel? model;
    public ChatRoomView? view;
    public InputField? TextInput;
    /// <summary>The bubbles, by the message they show.</summary>
    public readonly Dictionary<DialogKey, ChatMessageOption> options = new();
    private ObserverCenter? _center;
    private int _firstShown; // index in the room's messages of the oldest bubble built
    private bool _started;

    public string ConversationId => model?.room?.id ?? "";

    /// <summary>Opens the chat for <paramref name="room"/> the way every opener does: one chat screen at a time.</summary>
    public static ChatRoomController? Open(ConversationRoomStruct room)
    {
        ViewStackManager.Instance.PopViews("ChatRoomView");
        var chat = ViewStackManager.Instance.PushView(Path).GetComponent<ChatRoomController>();
        chat?.BindRoom(room);
        return chat;
    }

    public void BindRoom(object room)
    {
        if (model != null && room is ConversationRoomStruct r) model.room = r;
    }

    protected override void Start()
    {
        _center = AppScene.Instance?.GlobalCenter;
        _center?.Attach(this);
        var room = model?.room;
        if (room == null || view == null) return;
        _started = true;
        IMManager.Instance.ReadRoom(room);
        if (view.Title != null) view.Title.text = room.title;
        LeanCloudHelper.Instance.CreateConversation(room.id);
        var all = room.dialogs.Values;
        _firstShown = Math.Max(0, all.Count - Page);
        for (var i = _firstShown; i < all.Count; i++) AppendOption(all[i]);
        view.SetButtons(UserDataCache.Instance.userData?.role ?? 1);
        if (view.scroll != null) view.scroll.onValueChanged.AddListener(OnScrolled);
        ScrollToEnd();
    }

    protected override void OnDestroy() => _center?.Detach(this);

    public void Notify(string tag, object? data)
    {
        if (this == null || model?.room == null || !_started) return;
        switch (tag)
        {
            case "LC_EnterConversation":
                if (data is ImConversation conv && LeanCloudHelper.Instance.OtherOf(conv) == model.room.id)
                {
                    model.conversation = conv;
                    if (view?.Title != null) view.Title.text = model.room.title;
                    _ = SyncHistoryAsync(conv);
                }
                break;
            case "IM_InsertDialog":
                if (data is not object?[] { Length: >= 2 } a || a[1] is not ConversationDialogStruct dialog) break;
                if (a[0] == model.room)
                {
                    AppendOption(dialog);
                    view?.ShowEffect(dialog);
                    IMManager.Instance.ReadRoom(model.room);
                    ScrollToEnd();
                }
                else if (a[0] is ConversationRoomStruct)
                {
                    model.newNumber++;
                    view?.ShowNew(model.newNumber);
                }
                break;
            case "IM_RoomUpdated":
                if (data is object?[] { Length: >= 1 } u && u[0] == model.room && view?.Title != null) view.Title.text = model.room.title;
                break;
            case "RetPictureFromNative_Chat":
                if (data is string path && path.Length > 0) SendPicture(path);
                break;
            case "SendGift":
                if (data is int gift) SendGift(gift);
                break;
        }
    }

    /// <summary>Shows a message as a bubble at the end of the column (or refreshes its bubble).</summary>
    public ChatMessageOption? AppendOption(ConversationDialogStruct message)
    {
        if (model?.room == null || view?.Content == null || view.bubbleTemplate == null) return null;
        var key = new DialogKey(message.timestamp, message.messageId);
        if (!options.TryGetValue(key, out var bubble))
        {
            bubble = Utlis.Instantiate(view.bubbleTemplate, view.Content).GetComponent<ChatMessageOption>()!;
            options[key] = bubble;
        }
        var last = model.dialogs.Count == 0 ? 0 : model.dialogs[^1].timestamp;
        bubble.BindData(message, model.room, message.timestamp > last + DateGap);
        model.dialogs.Add(message);
        return bubble;
    }

    public const int HistoryPull = 50;

    /// <summary>Takes the conversation's newest messages from the service, so messages sent or received elsewhere
    /// (another device, or before this one signed in) show here too; the column is rebuilt when some were missing.</summary>
    private async Task SyncHistoryAsync(ImConversation conv)
    {
        IReadOnlyList<ImMessage> newest;
        try { newest = await conv.QueryMessagesAsync(HistoryPull); }
        catch (ImException e) { Utlis.Log("chat history not fetched: " + e.Message); return; }
        if (this == null || model?.room == null || view?.Content == null) return;
        if (IMManager.Instance.MergeHistory(model.room, newest) == 0) return;
        foreach (var b in options.Values) if (b != null) Destroy(b.gameObject);
        options.Clear();
        model.dialogs.Clear();
        var all = model.room.dialogs.Values;
        _firstShown = Math.Max(0, all.Count - Page);
        for (var i = _firstShown; i < all.Count; i++) AppendOption(all[i]);
        ScrollToEnd();
    }

    /// <summary>Builds the page of messages before the oldest bubble, keeping the view where it was.</summary>
    public void ShowEarlier()
    {
        if (model?.room == null || view?.Content == null || view.bubbleTemplate == null || _firstShown == 0) return;
        var all = model.room.dialogs.Values;
        var from = Math.Max(0, _firstShown - Page);
        var before = view.Content.rect.height;
        for (var i = _firstShown - 1; i >= from; i--)
        {
            var d = all[i];
            var bubble = Utlis.Instantiate(view.bubbleTemplate, view.Content).GetComponent<ChatMessageOption>()!;
            bubble.transform.SetSiblingIndex(0);
            options[new DialogKey(d.timestamp, d.messageId)] = bubble;
            bubble.BindData(d, model.room, i == 0 || d.timestamp > all[i - 1].timestamp + DateGap);
            model.dialogs.Insert(0, d);
        }
        // The bubble that used to be first now has a neighbour before it.
        if (_firstShown < all.Count && options.TryGetValue(new DialogKey(all[_firstShown].timestamp, all[_firstShown].messageId), out var first))
            first.ShowDate(all[_firstShown].timestamp > all[_firstShown - 1].timestamp + DateGap);
        _firstShown = from;
        LayoutRebuilder.ForceRebuildLayoutImmediate(view.Content);
        var grown = view.Content.rect.height - before;
        view.Content.anchoredPosition += new Vector2(0, grown);
    }

    private void OnScrolled(Vector2 position)
    {
        if (position.y >= 0.999f && _firstShown > 0) ShowEarlier();
    }

    private void ScrollToEnd()
    {
        if (view?.Content == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(view.Content);
        if (view.scroll != null) view.scroll.verticalNormalizedPosition = 0f;
    }

    // ---- sending ----

    public static Dictionary<string, object> Content(int type, string text, object? extra = null)
    {
        var content = new Dictionary<string, object> { ["_lctype"] = type, ["_lctext"] = text };
        if (extra is string url)
            content["_lcfile"] = new Dictionary<string, object>
            {
                ["url"] = url, ["objId"] = "", ["metaData"] = new Dictionary<string, object> { ["name"] = "Image", ["format"] = "jpeg" },
            };
        else if (extra is IDictionary<string, object> map)
            content["_lcattrs"] = new Dictionary<string, object> { ["param"] = map };
        return content;
    }

    public void SendText()
    {
        if (TextInput == null || model?.room == null) return;
        var text = TextInput.text;
        if (string.IsNullOrWhiteSpace(text) || !LeanCloudHelper.Instance.IsRunning()) return;
        TextInput.text = "";
        var room = model.room;
        ChatRequests.Copy(room, 1, Content(ImMessage.TextType, text), null,
            messageId => SendThroughIm(room, new ImTextMessage(text), messageId, () => Restore(text)),
            () => Restore(text));
    }

    private void Restore(string text)
    {
        if (this == null || TextInput == null) return;
        if (TextInput.text.Length == 0) TextInput.text = text;
        Utlis.ShowTips(NotSentTip);
    }

    public void OpenPhoto() => NativeSystemTool.OpenPhoto(PictureSize, PictureFlag);

    public void OpenCamare() =>
        AppScene.Instance?.GlobalCenter.Notify("CheckCallAuthorizations", (Action)(() => NativeSystemTool.OpenCamera(PictureSize, PictureFlag)));

    private void SendPicture(string path)
    {
        var room = model?.room;
        if (room == null || !LeanCloudHelper.Instance.IsRunning()) return;
        ChatRequests.Upload(path, (error, code, data) =>
        {
            if (this == null) return; // the chat was closed meanwhile
            if (error || code != 0)
            {
                if (error) Utlis.ShowTips(NotSentTip);
                return;
            }
            var url = data.GetString("url");
            ChatRequests.Copy(room, 1, Content(ImMessage.ImageType, "[Picture]", url), null,
                messageId => SendThroughIm(room, new ImImageMessage("Image", url) { Text = "[Picture]" }, messageId, () => Utlis.ShowTips(NotSentTip)),
                () => Utlis.ShowTips(NotSentTip));
        });
    }

    public void ShowGifts()
    {
        if (Templates.Has(GiftPanelPath)) ViewStackManager.Instance.PushView(GiftPanelPath);
        else Utlis.ShowTips(NotInThisVersion);
    }

    /// <summary>A gift goes to the backend only; the backend charges it and puts the gift message into the conversation.</summary>
    public void SendGift(int giftId)
    {
        var room = model?.room;
        if (room == null || !LeanCloudHelper.Instance.IsRunning() || HallLinks.CallState != HallCallState.Idel) return;
        var id = giftId.ToString(CultureInfo.InvariantCulture);
        var map = new Dictionary<string, object> { ["type"] = "sendgift", ["id"] = id };
        ChatRequests.Copy(room, 2, Content(ImMessage.TextType, "[Gift]", map), id, ChatRequests.Notify, null);
    }

    /// <summary>Sends through the IM session: while it is not ready, again every 0.2 s (up to 15 s); after a failure, up
    /// to three times in all. The message keeps its client id across the tries, so it is stored once.</summary>
    private static void SendThroughIm(ConversationRoomStruct room, ImMessage message, long messageId, Action failed)
    {
        var notReady = 0;
        var failures = 0;
        void Attempt()
        {
            LeanCloudHelper.Instance.SendMessageTo(room.id, message, outcome =>
            {
                switch (outcome)
                {
                    case SendOutcome.Sent:
                        ChatRequests.Notify(messageId);
                        break;
                    case SendOutcome.NotReady when ++notReady < NotReadyTries:
                        Utlis.DelayRun(NotReadyRetry, Attempt);
                        break;
                    case SendOutcome.Failed when ++failures < FailedTries:
                        Utlis.DelayRun(NotReadyRetry, Attempt);
                        break;
                    default:
                        failed();
                        break;
                }
            });
        }
        Attempt();
    }

    // ---- other actions ----

    public void Call()
    {
        if (model?.room == null) return;
        var parameters = new Dictionary<string, object> { ["callee_id"] = model.room.id, ["type"] = 1 };
        AppScene.Instance?.GlobalCenter.Notify("CallOther", new object?[] { parameters, null });
    }

    public void ShowGames()
    {
        if (model?.room == null) return;
        if (!Templates.Has(GamesPath))
        {
            Utlis.ShowTips(NotInThisVersion);
            return;
        }
        // The quiz is proposed to this user from a conversation: state Message (1) of the conversation states.
        var games = ViewStackManager.Instance.PushView(GamesPath);
        games.GetComponent<Social.Detail.IKnowledgeTypeEntry>()?.Bind(2, 1, model.room.id);
    }

    public void ShowDetail()
    {
        if (model?.room == null || !int.TryParse(model.room.id, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return;
        MessageDelivery.Send(ViewStackManager.Instance.PushView(ChatRoomController.DetailPath), "BindUserId", id);
    }

    public void OnClickReport()
    {
        if (model?.room == null || !int.TryParse(model.room.id, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return;
        var report = ViewStackManager.Instance.PushView(ReportPath).GetComponent<IReportContent>();
        report?.Init(id, () =>
        {
            ViewStackManager.Instance.PopViews("User_DetailView");
            if (this != null) Close();
        });
    }

    public void Close()
    {
        ViewStackManager.Instance.PopView(gameObject);
        AppScene.Instance?.GlobalCenter.Notify("CheckNotificationAccess");
    }
}
