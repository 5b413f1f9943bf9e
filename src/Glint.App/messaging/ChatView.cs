/*
 * Shows the conversation list and keeps it current while messages arrive. The controller attaches
 * to the global observer center on waking, builds the first rows on start from the sorted rooms,
 * and afterwards changes them in answer to notifications. The room list in the model holds the
 * display order and a dictionary maps a room to its row; adding and removing go through one pair
 * of methods that update both along with the row objects. A row displays its room's data and opens
 * the chat or the profile.
 */
using System.Globalization;
using Glint.App.Core;
using Glint.App.Widgets.Lists;
using Glint.App.Session;
using Glint.Engine;
using Glint.Engine.Art;
using Glint.Engine.UI;
using Text = Glint.Engine.UI.Text;

namespace Glint.App.Messaging;

internal sealed class ChatModel : Behaviour
{
    /// <summary>
    /// Display order, top first; it has to match the sibling order of the rows under the view's
    /// Content.
    /// </summary>
    public readonly List<ConversationRoomStruct> rooms = new();
}

/// <summary>"View/ChatView", the conversation list: one row per conversation with messages, newest first.</summary>
internal sealed class ChatView : Behaviour
{
    public const string Path = "View/ChatView";
    public const string OptionPath = "Widget/ChatOption";

    public RectTransform? Content;
    public GameObject? Empty;
    public GameObject? RedPoint;
    public GameObject? objTopNormal, objTopGame;
    public GameObject? BtnBack;
    public Template? optionTemplate;

    protected override void Start()
    {
        // Without user data the role counts as 1, which selects the normal top bar; roles 0 and 7
        // get the game one.
        var role = UserDataCache.Instance.userData?.role ?? 1;
        var game = role is 0 or 7;
        objTopNormal?.SetActive(!game);
        objTopGame?.SetActive(game);
        // Inside the hall the list is a tab, not a pushed screen: there is nothing to go back to.
        BtnBack?.SetActive(ViewStackManager.Instance.views.Contains(gameObject));
    }

    public void UpdateRedPoint(bool show) => RedPoint?.SetActive(show);
}

internal sealed class ChatController : Behaviour, ObserverInterface
{
    public const string MissedCallPath = "View/MissedCallView";

    public ChatModel? model;
    public ChatView? view;
    /// <summary>
    /// Holds an entry for each room in model.rooms. Rows looks rooms up here without a check, so a
    /// room listed in one but not in the other would make it throw.
    /// </summary>
    private readonly Dictionary<ConversationRoomStruct, ChatOption> _rows = new();
    private ObserverCenter? _center;

    protected override void Awake()
    {
        _center = AppScene.Instance?.GlobalCenter;
        _center?.Attach(this);
    }

    protected override void Start()
    {
        UpdateMissedCall();
        var blocked = UserDataCache.Instance.blackList;
        foreach (var room in IMManager.Instance.GetSortRooms())
        {
            // Blocked users are keyed by number. An id that is not plain digits cannot match a
            // key, so its room stays in the list.
            if (int.TryParse(room.id, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && blocked.ContainsKey(id)) continue;
            if (room.dialogs.Count == 0) continue;
            Add(room, atTop: false);
        }
        RefreshEmpty();
    }

    protected override void OnDestroy() => _center?.Detach(this);

    public void Notify(string tag, object? data)
    {
        if (this == null || model == null) return;
        switch (tag)
        {
            case "IM_InsertDialog":
                if (data is object?[] { Length: >= 1 } a && a[0] is ConversationRoomStruct room)
                {
                    // Taking the row out and adding it at the top moves the conversation up: A, B,
                    // C with a message for C becomes C, A, B. For a room not yet listed the
                    // removal does nothing.
                    Remove(room);
                    Add(room, atTop: true);
                    RefreshEmpty();
                }
                break;
            case "IM_ReadRoom":
            case "IM_RoomUpdated":
                if (data is object?[] { Length: >= 1 } r && r[0] is ConversationRoomStruct read)
                {
                    // A listed room is refreshed where it stands. An unlisted one gets a row at
                    // the bottom when it is read, for example a room skipped at start for having
                    // no messages; a mere update does not add it.
                    if (_rows.TryGetValue(read, out var row)) row.BindData(read);
                    else if (tag == "IM_ReadRoom") Add(read, atTop: false);
                    RefreshEmpty();
                }
                break;
            case "BlackListChanged":
                if (data is object[] { Length: > 0 } b && b[0] is int blockedId)
                {
                    // Room ids are strings, so the blocked number is formatted culture-free before
                    // comparing: 42 matches "42".
                    var hit = model.rooms.FirstOrDefault(x => x.id == blockedId.ToString(CultureInfo.InvariantCulture));
                    if (hit != null) Remove(hit);
                    RefreshEmpty();
                }
                break;
            case "RefreshNewCallTime":
                UpdateMissedCall();
                break;
        }
    }

    /// <summary>The rows in display order (for tests and tools).</summary>
    public IReadOnlyList<ChatOption> Rows => model?.rooms.Select(r => _rows[r]).ToList() ?? new List<ChatOption>();

    private void Add(ConversationRoomStruct room, bool atTop)
    {
        // Leaves before anything is changed, so list, dictionary and row objects stay in step when
        // the view is not ready.
        if (view?.Content == null || view.optionTemplate == null || model == null) return;
        var row = Utlis.Instantiate(view.optionTemplate, view.Content).GetComponent<ChatOption>()!;
        if (atTop)
        {
            model.rooms.Insert(0, room);
            // Mirrors the insertion at index 0 of the list; without it the row's place on screen
            // would differ from the model.
            row.transform.SetSiblingIndex(0);
        }
        else model.rooms.Add(room);
        _rows[room] = row;
        row.BindData(room);
    }

    private void Remove(ConversationRoomStruct room)
    {
        // Returns early for an unlisted room, which lets callers remove without checking first.
        if (model == null || !model.rooms.Remove(room)) return;
        if (_rows.Remove(room, out var row) && row != null) Destroy(row.gameObject);
    }

    private void RefreshEmpty() => view?.Empty?.SetActive(model == null || model.rooms.Count == 0);

    private void UpdateMissedCall() =>
        view?.UpdateRedPoint(UserPrefs.GetLong(UserPrefsItem.NewCallTime) < UserDataCache.Instance.newCallTime);

    public void ShowMissedCall()
    {
        if (Templates.Has(MissedCallPath)) ViewStackManager.Instance.PushView(MissedCallPath);
        else Utlis.ShowTips(ChatRoomController.NotInThisVersion);
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}

/// <summary>"Widget/ChatOption": a conversation row.</summary>
internal sealed class ChatOption : Behaviour
{
    public const string GuestHead = "NewCommon/head-guest@2x";
    public Image? Icon;
    public Text? Title;
    public EmojiText? SubTitle;
    public GameObject? RedPoint;
    public Text? Number;
    public Text? Date;
    public ConversationRoomStruct? data;
    /// <summary>
    /// Url of the icon last requested. Rows are bound again on reads and updates, and an unchanged,
    /// non-empty url skips loading the picture again.
    /// </summary>
    private string _boundIcon = "";

    public void BindData(ConversationRoomStruct room)
    {
        data = room;
        if (Title != null) Title.text = room.title;
        SubTitle?.SetText(EmojiScan.Shorten(room.subtitle, 30));
        RedPoint?.SetActive(room.unread > 0);
        // Caps the text: 99 stays "99", 100 becomes "99+".
        if (Number != null) Number.text = room.unread > 99 ? "99+" : room.unread.ToString(CultureInfo.InvariantCulture);
        // A room whose timestamp is 0 shows no date.
        if (Date != null) Date.text = room.timestamp > 0 ? Utlis.ConvertTimeStr(true, room.timestamp) : "";
        if (Icon == null || _boundIcon == room.icon && room.icon.Length > 0) return;
        _boundIcon = room.icon;
        if (room.icon.Length == 0)
        {
            Icon.sprite = SpriteResolver.Default.Resolve(GuestHead);
            Icon.rectTransform.localScale = Vector3.one;
        }
        else AssetLoader.BindFixedTextureAsync(room.icon, Icon);
    }

    public void Chat()
    {
        // Taps do nothing until the chat service has been initialized.
        if (data == null || !LeanCloudHelper.Instance.initialized) return;
        ChatRoomController.Open(data);
    }

    public void ShowDetail()
    {
        // Accepts digits alone, without sign or spaces; a room with any other id has no profile to
        // open.
        if (data == null || !int.TryParse(data.id, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return;
        MessageDelivery.Send(ViewStackManager.Instance.PushView(ChatRoomController.DetailPath), "BindUserId", id);
    }
}
