/*
 * Fills one recycled row of the discover list from a person's JSON record and starts what the
 * row's buttons lead to. The list hands a record to OnUpdateData, which keeps it in data and lets
 * BindData repaint the row; OnClearData drops it again. The click handlers read data at the moment
 * of the tap, so they act on whoever the row shows then and do nothing on a cleared row.
 */
using System.Globalization;
using Glint.Engine;
using Glint.Engine.Art;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Detail;
using Glint.App.Social.Hall;
using Glint.App.Widgets.Lists;

using Glint.App.Calls;

using Glint.Contracts.Api;

namespace Glint.App.Social.Discover;

/// <summary>One person on the discover list: cover, name, age, gender, state, flags and the call or greeting button.</summary>
public sealed class UserInfoCard : InfiniteListElement
{
    public const string DefaultCover = "NewCommon/Home/icon-mrfm@2x";
    public const string ChatPath = "View/ChatRoomView";

    /// <summary>Builds or refreshes the conversation with a person (the messaging subsystem sets it).</summary>
    public static Func<JsonDictionary, object?>? BuildRoom;

    public Image? Cover;
    public Text? Age;
    public GameObject? objBusyState;
    public GameObject? objOfflineState;
    public GameObject? objOnlineState;
    public Text? Nickname;
    public GameObject? HotFlag;
    public GameObject? NewFlag;
    public GameObject? objFemale;
    public GameObject? objMale;
    public Text? txtAge;
    public Image? Flag;
    public GameObject? BtnCall;
    public GameObject? BtnHi;

    public JsonDictionary? data;
    /// <summary>
    /// Set by BindData from the viewer's role and the record's role together, and decides which
    /// action button shows.
    /// </summary>
    public int type;
    public Action<UserInfoCard>? clickCB;

    /// <summary>
    /// The picture the row currently wants; a finished download is compared with it before it may
    /// touch the cover.
    /// </summary>
    private string _coverUrl = "";

    public override void OnUpdateData(InfiniteListScrollRect scrollRect, InfiniteListData item)
    {
        base.OnUpdateData(scrollRect, item);
        data = item as JsonDictionary;
        if (data is not null) BindData(data);
    }

    /// <summary>
    /// Emptying the wanted address also turns away a download still under way, since BindCover only
    /// starts one for a non-empty address.
    /// </summary>
    public override void OnClearData()
    {
        base.OnClearData();
        data = null;
        _coverUrl = "";
    }

    public void BindData(JsonDictionary record)
    {
        // Without a signed-in user the viewer counts as role 1. A viewer of role 0 or 7 makes
        // every row Gamer, which hides both buttons; for other viewers an anchor's row gets
        // BtnCall and anyone else's gets BtnHi.
        int viewer = UserDataCache.Instance.userData?.role ?? 1;
        bool anchor = record.GetInt("role") == Glint.Contracts.Roles.Anchor;
        type = viewer is 0 or 7 ? (int)UserType.Gamer : anchor ? (int)UserType.Anchor : (int)UserType.Normal;

        var profile = record.GetDictionary("profile");
        // A missing gender becomes 0, which matches neither badge, so both are hidden.
        int gender = profile.IsContain("gender") ? profile.GetInt("gender") : 0;
        objMale?.SetActive(gender == 1);
        objFemale?.SetActive(gender == 2);

        bool online = record.GetBool("is_online");
        // Busy counts only while online, so exactly one of the three badges is active: is_online
        // false with is_busy true still shows offline.
        bool busy = online && record.GetBool("is_busy");
        objBusyState?.SetActive(busy);
        objOnlineState?.SetActive(online && !busy);
        objOfflineState?.SetActive(!online);

        // Only anchors carry the flags; a recycled card must not keep the last one's.
        bool hot = anchor && record.IsContain("is_hot") && record.GetBool("is_hot");
        HotFlag?.SetActive(hot);
        // Hot wins over new, because both badges sit in the same corner of the cover.
        NewFlag?.SetActive(anchor && !hot && record.IsContain("is_new") && record.GetBool("is_new"));

        var age = string.Format(CultureInfo.InvariantCulture, "{0}", profile.IsContain("age") ? profile.GetInt("age") : 0);
        if (Age is not null) Age.text = age;
        if (txtAge is not null) txtAge.text = age;
        if (Nickname is not null) Nickname.text = profile.GetString("nickname");

        BindCountry(profile.GetDictionary("location").GetString("country"));
        BindCover(profile.GetString("cover"), profile.GetString("head"));

        BtnCall?.SetActive(type == (int)UserType.Anchor);
        BtnHi?.SetActive(type == (int)UserType.Normal);
    }

    private void BindCountry(string code)
    {
        if (Flag is null) return;
        // An empty code or an unresolved sprite hides the flag, so a reused row cannot keep the
        // previous person's country.
        var sprite = code.Length == 0 ? null : SpriteResolver.Default.Resolve(CountryFlag.SpriteOf(code));
        Flag.sprite = sprite;
        Flag.gameObject.SetActive(sprite is not null);
    }

    private void BindCover(string cover, string head)
    {
        if (Cover is null) return;
        var url = cover.Length > 0 ? cover : head;
        _coverUrl = url;
        // The default goes in before any download starts, so the previous person's face is gone at
        // once and the default stays if there is no address.
        Cover.sprite = AssetLoader.LoadSprite(DefaultCover);
        Cover.transform.localScale = Vector3.one;
        if (url.Length == 0) return;
        var image = Cover;
        // The card may be bound to someone else by the time the picture arrives.
        AssetLoader.BindFixedTexture(url, image.rectTransform, s =>
        {
            if (image != null && _coverUrl == url) image.sprite = s;
        });
    }

    public string CoverUrl => _coverUrl;

    public void OnClick()
    {
        if (data is null) return;
        NewHallController.Push(UserDetailController.Path)?.GetComponent<UserDetailController>()?.BindUserId(data.GetInt("id"));
    }

    public void Call()
    {
        if (data is null) return;
        var args = CallRequests.PlaceBody(data.GetInt("id").ToString(CultureInfo.InvariantCulture), PlaceCall.Chosen);
        AppScene.Instance?.GlobalCenter.Publish(new CallOther(args));
    }

    public void Chat()
    {
        if (data is null) return;
        // Without a builder room is null, and the chat screen still opens but receives no BindRoom
        // message.
        var room = BuildRoom?.Invoke(data);
        // Popping comes before pushing; in the other order the pop by name could take the screen
        // just opened.
        ViewStackManager.Instance.PopViews("ChatRoomView");
        var chat = NewHallController.Push(ChatPath);
        if (chat is not null && room is not null) MessageDelivery.Send(chat, "BindRoom", room);
    }
}
