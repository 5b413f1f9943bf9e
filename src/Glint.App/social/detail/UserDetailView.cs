/*
 * Paints the detail screen of one person from the record and follow state held by the model
 * component on the same object, so the model has to be bound before UpdateUI runs. UpdateUI
 * repaints the whole screen and rebuilds the gallery, while RefreshFollow and SlidePhoto repaint
 * just their own part. The follow bar has two paths to the same end state: InitBottom sets it at
 * once, and SwitchLikesDotween plays the change after a tap. The gallery position lives in
 * photoCursor and outlasts a repaint.
 */
using System.Globalization;
using Glint.Engine;
using Glint.Engine.Tweening;
using Glint.Engine.UI;
using Text = Glint.Engine.UI.Text;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;

namespace Glint.App.Social.Detail;

/// <summary>Draws the person of <see cref="UserDetailModel"/>: gallery with dots, head, names, state, follow bar.</summary>
internal sealed class UserDetailView : Behaviour
{
    // Wide is the whole bar, so the one button left once followed sits centred under the card.
    public const float ChatWide = 686f, ChatNarrow = 350f;
    public const string PhotoPath = "Widget/UserDetailPhoto";
    public const string DotPath = "Widget/UserDetailDot";

    /// <summary>The least travel of a swipe across the gallery, in canvas pixels.</summary>
    public const float SwipeDistance = 50f;

    /// <summary>
    /// Must hold two children named "Images" and "Points"; the gallery strip and its dots are found
    /// under it by name.
    /// </summary>
    public RectTransform? Photos;
    public Template? photoTemplate;
    public Template? dotTemplate;
    public GameObject? objOnlineState, objOfflineState, objBusyState;
    public Image? Head;
    public GameObject? BtnLike, BtnUnlike;
    public Text? Nickname;
    public GameObject? objFemale, objMale;
    public Text? Age;
    public Image? imgRegion;
    public Text? Region;
    public Text? ID;
    public Text? txtFans;
    public Text? Mood;
    public GameObject? Price;
    public GameObject? Videos;
    public GameObject? switchBottom;
    public RectTransform? btnChat;
    public GameObject? userIsAnchor, userIsGamerOrNormal;

    /// <summary>
    /// The bar holding follow and chat, and the follower count: both stay hidden until the person is known to be
    /// someone else, so the own detail offers no follow, chat or count.
    /// </summary>
    public GameObject? Bottom, Fans;
    /// <summary>
    /// Zero-based index of the photo in view. It moves only when SlidePhoto accepts a target that
    /// has a dot.
    /// </summary>
    public int photoCursor;

    private UserDetailModel Model => GetComponent<UserDetailModel>()!;
    private UserDetailController Controller => GetComponent<UserDetailController>()!;

    /// <summary>
    /// Looked up by name on each use, so renaming either child in the layout breaks the gallery at
    /// run time, not at compile time.
    /// </summary>
    private RectTransform Images => (RectTransform)Photos!.Find("Images")!;
    private Transform Points => Photos!.Find("Points")!;

    /// <summary>
    /// Safe to call again after the model changes: texts and marks are overwritten, and the photos
    /// and dots are torn down and built anew.
    /// </summary>
    public void UpdateUI()
    {
        var m = Model;
        var d = m.data;
        var profile = d.GetDictionary("profile");
        // 1 shows the male mark and 2 the female one; a missing gender becomes 0, which hides
        // both.
        int gender = profile.IsContain("gender") ? profile.GetInt("gender") : 0;
        objMale?.SetActive(gender == 1);
        objFemale?.SetActive(gender == 2);

        // Busy counts only while online, so exactly one state is active: online and busy gives
        // busy, while offline and busy still gives offline.
        bool online = d.GetBool("is_online"), busy = d.GetBool("is_busy");
        objBusyState?.SetActive(online && busy);
        objOnlineState?.SetActive(online && !busy);
        objOfflineState?.SetActive(!online);

        ID!.text = string.Format(CultureInfo.InvariantCulture, "ID:{0}", d.GetLong("id"));
        Age!.text = string.Format(CultureInfo.InvariantCulture, "{0}", profile.GetString("age"));
        Nickname!.text = profile.GetString("nickname");

        var country = profile.GetDictionary("location").GetString("country");
        Region!.text = country;
        // The flag is chosen from the same country string that is printed beside it.
        imgRegion!.sprite = AssetLoader.LoadSprite(CountryFlag.SpriteOf(country));
        imgRegion.gameObject.SetActive(true);

        Mood!.text = profile.GetString("mood");

        // Uses the type worked out when the model was bound, not the raw role, so a viewer who
        // sees everyone as a gamer gets neither price nor videos, even on an anchor.
        bool anchor = m.type == (int)UserType.Anchor;
        Price?.SetActive(anchor);
        Videos?.SetActive(anchor);
        if (anchor && Price?.transform.Find("Text")?.GetComponent<Text>() is { } price)
            price.text = string.Format(CultureInfo.InvariantCulture, "{0}/<size=24><color=#918C8C>min</color></size>", d.GetDictionary("anchor").GetInt("price"));

        if (Head is not null) AssetLoader.BindTextureAsync(profile.GetString("head"), Head, null);

        // This branch only switches things on. For the own detail nothing here touches the bar or
        // the count, so they keep the state they had.
        if (!Controller.IsSelf)
        {
            Bottom?.SetActive(true);
            Fans?.SetActive(true);
            userIsAnchor?.SetActive(anchor);
            userIsGamerOrNormal?.SetActive(!anchor);
            RefreshFollow();
            InitBottom(m.following);
        }

        // Photos and dots are cleared together and refilled in one loop, which keeps dot i paired
        // with photo i and lets the dot count stand for the photo count.
        Utlis.DestroyChilds(Images);
        Utlis.DestroyChilds(Points);
        var photos = d.IsContain("photos") ? d.GetList("photos") : new JsonList();
        float width = PhotoWidth;
        for (int i = 0; i < photos.Count(); i++)
        {
            // Photos lie side by side in the strip: the first at 0, the third at twice the photo
            // width. SlidePhoto relies on this spacing.
            var photo = Utlis.Instantiate(photoTemplate!, Images);
            ((RectTransform)photo.transform).anchoredPosition = new Vector2(width * i, 0);
            // The frame is tinted while it waits; the picture itself is shown untinted.
            if (photo.GetComponent<Image>() is { } img)
                AssetLoader.BindFixedTexture(photos.GetString(i), img.rectTransform, s =>
                {
                    // The load can finish after a later repaint has destroyed this photo, so a
                    // destroyed image is skipped.
                    if (img == null) return;
                    img.sprite = s;
                    img.color = Color.white;
                });
            Utlis.Instantiate(dotTemplate!, Points);
        }
        // An offset of 0 stays on the current photo; the call is made to paint the new dots and
        // line the strip up with them.
        SlidePhoto(0);
    }

    /// <summary>The follow marks and the follower count.</summary>
    public void RefreshFollow()
    {
        var m = Model;
        BtnLike?.SetActive(!m.following);
        BtnUnlike?.SetActive(m.following);
        if (txtFans is not null) txtFans.text = m.fans.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Both the placing of photos and the sliding of the strip take their step from here, so they
    /// cannot drift apart.
    /// </summary>
    private float PhotoWidth => photoTemplate is null ? AppCanvas.Width : PhotoSize.x;

    /// <summary>The size every gallery photo is laid out at.</summary>
    public static readonly Vector2 PhotoSize = new(AppCanvas.Width, 880f);

    /// <summary>
    /// Moves by offset photos, without wrapping. With three photos and the cursor at 2, an offset
    /// of 1 gives 3 and nothing changes; an offset of -1 gives 1 and the strip slides to minus one
    /// photo width.
    /// </summary>
    public void SlidePhoto(int offset)
    {
        int target = photoCursor + offset;
        var points = Points;
        if (target < 0 || target >= points.childCount) return;
        for (int i = 0; i < points.childCount; i++)
        {
            var dot = points.GetChild(i);
            dot.Find("Blue")?.gameObject.SetActive(i == target);
            dot.Find("White")?.gameObject.SetActive(i != target);
        }
        // Ends a slide still running, so quick swipes do not leave two tweens pulling the strip to
        // different places.
        Images.DOKill();
        // Anchored, not local: the strip is pinned to the gallery's left edge, not its centre.
        Images.DOAnchorPosX(-(PhotoWidth * target), 0.1f);
        photoCursor = target;
    }

    /// <summary>
    /// The end state without animation: followed hides the switch part and gives chat the full
    /// width, not followed shows it and narrows chat to make room.
    /// </summary>
    public void InitBottom(bool following)
    {
        switchBottom?.SetActive(!following);
        SetBarLook(following);
        if (btnChat is not null) btnChat.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, following ? ChatWide : ChatNarrow);
    }

    /// <summary>
    /// Works on the buttons inside switchBottom, found by name; RefreshFollow handles the ones held
    /// in the fields.
    /// </summary>
    private void SetBarLook(bool following)
    {
        switchBottom?.transform.Find("BtnLike")?.gameObject.SetActive(!following);
        switchBottom?.transform.Find("BtnUnlike")?.gameObject.SetActive(following);
    }

    /// <summary>
    /// The marks change at once, and only the room they take is animated. Without a chat button the
    /// call ends after the marks.
    /// </summary>
    public void SwitchLikesDotween(bool isLike)
    {
        SetBarLook(isLike);
        if (btnChat is null) return;
        btnChat.DOKill();
        var height = btnChat.sizeDelta.y;
        if (isLike)
        {
            // Following takes one second: the new mark stays visible for half a second, then the
            // switch part goes and chat widens into its place. Naming btnChat as target lets the
            // DOKill above stop the whole sequence on the next tap.
            TweenKit.Sequence().SetTarget(btnChat)
                .AppendInterval(0.5f)
                .AppendCallback(() => switchBottom?.SetActive(false))
                .Append(btnChat.DOSizeDelta(new Vector2(ChatWide, height), 0.5f));
        }
        else
        {
            // The other way round, chat shrinks first and the switch part returns when that half
            // second is over, so the two do not overlap.
            btnChat.DOSizeDelta(new Vector2(ChatNarrow, height), 0.5f);
            Utlis.DelayRun(0.5f, () => { if (switchBottom != null) switchBottom.SetActive(true); }, this);
        }
    }
}
