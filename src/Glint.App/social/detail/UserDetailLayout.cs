/*
 * Builds the detail screen and the templates for its gallery photos and page dots. Build creates
 * the model, view and controller first, then the controls, storing in the view those that change
 * with the person and pointing the buttons at the controller. Alternatives such as the two
 * genders, the three states or the two hearts are stacked on the same spot, so at most one of each
 * set should be visible. What depends on the loaded record starts hidden, since the reply comes
 * after the build.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Social.Profile;
using Glint.App.Widgets;
using Glint.App.Widgets.Lists;

namespace Glint.App.Social.Detail;

/// <summary>"View/User_DetailView": gallery at the top, the person's card below it, the follow / chat bar at the bottom.</summary>
internal static class UserDetailLayout
{
    public static void Build(GameObject root)
    {
        var rt = SocialKit.Screen(root);
        var transition = root.AddComponent<CustomTransition>();
        transition.type = CustomTransitionType.SlideLeft;
        var model = root.AddComponent<UserDetailModel>();
        var view = root.AddComponent<UserDetailView>();
        // Added after the model and the view, so the controller's own lookup in Awake can find
        // both on the root.
        var c = root.AddComponent<UserDetailController>();
        c.model = model;
        c.view = view;
        // Fetched while the screen is being built, so both templates must be registered before
        // that.
        view.photoTemplate = Templates.Get(UserDetailView.PhotoPath);
        view.dotTemplate = Templates.Get(UserDetailView.DotPath);

        // Gallery: a masked window over the row of photos, the dots near its lower edge.
        var photos = UiKit.Rect(rt, "Photos", new Vector2(0.5f, 1f), Vector2.zero, UserDetailView.PhotoSize, new Vector2(0.5f, 1f));
        // Gives swipes and taps a surface to land on across the whole gallery, and shows wherever
        // no photo covers it.
        UiKit.Image(photos, "Art/gradient_background", raycast: true);
        // Cuts off the photos that lie to the side of the window; without it the neighbours in the
        // row would show outside the gallery.
        photos.gameObject.AddComponent<RectMask2D>();
        // Pinned by its top left corner, like each photo from BuildPhoto, so photo positions are
        // measured from the gallery's left edge.
        var images = UiKit.Rect(photos, "Images", new Vector2(0f, 1f), Vector2.zero, UserDetailView.PhotoSize, new Vector2(0f, 1f));
        _ = images;
        // The view is given only Photos, so the image row and these dots can be reached from it
        // only through the hierarchy; take care when renaming or moving them.
        var points = UiKit.Rect(photos, "Points", new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(600, 24));
        var row = points.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 16;
        row.childAlignment = TextAnchor.MiddleCenter;
        // Leaves each dot the 16 by 16 size set in BuildDot and packs them around the centre. Five
        // dots take 5 x 16 plus 4 x 16, or 144 of the 600; up to 19 fit, at 592.
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        UiKit.Image(UiKit.Rect(photos, "Fade", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, 240), new Vector2(0.5f, 0f)), "Art/gradient_fade");
        var board = photos.gameObject.AddComponent<SlideBoad>();
        // The root carries the controller, whose OnSlide and OnClick handle gestures on the photo
        // area.
        board.Target = root;
        board.Distance = (int)UserDetailView.SwipeDistance;
        view.Photos = photos;

        // A child of the screen rather than of the gallery, so the gallery's mask does not clip
        // it, and added later so it lies on top.
        SocialKit.IconButton(rt, "BtnClose", new Vector2(0f, 1f), new Vector2(64, -72), 80, "Icon/back", c.Close, backColor: UiKit.Dim);
        SocialKit.IconButton(rt, "BtnOnClickReport", new Vector2(1f, 1f), new Vector2(-64, -72), 80, "Icon/more", c.OnClickReport, backColor: UiKit.Dim);

        // The person's card overlaps the gallery's lower edge.
        var card = UiKit.Rect(rt, "Info", new Vector2(0.5f, 1f), new Vector2(0, -800), new Vector2(AppCanvas.Width, 400), new Vector2(0.5f, 1f));
        UiKit.Image(card, "Art/sheet");
        view.Head = SocialKit.Avatar(card, "Head", new Vector2(0f, 1f), new Vector2(104, -88), 128);
        view.Nickname = UiKit.Label(UiKit.Rect(card, "Nickname", new Vector2(0f, 1f), new Vector2(192, -56), new Vector2(330, 56), new Vector2(0f, 0.5f)),
            "", UiKit.Title, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold).OneLine();
        // Both gender marks occupy the same place; the pair is hidden at the end of the build
        // until the person is known.
        view.objMale = SocialKit.Gender(card, "objMale", new Vector2(0f, 1f), new Vector2(216, -116), false);
        view.objFemale = SocialKit.Gender(card, "objFemale", new Vector2(0f, 1f), new Vector2(216, -116), true);
        // The row is packed tightly: the age runs from 248 to 312, the flag is placed at 336 and
        // the country starts at 368 and ends at 540. Widening one means moving those after it.
        view.Age = UiKit.Label(UiKit.Rect(card, "Age", new Vector2(0f, 1f), new Vector2(248, -116), new Vector2(64, 40), new Vector2(0f, 0.5f)),
            "", UiKit.Small, Palette.Text, TextAnchor.MiddleLeft);
        var flag = UiKit.Rect(card, "imgRegion", new Vector2(0f, 1f), new Vector2(336, -116), new Vector2(40, 40));
        view.imgRegion = UiKit.Image(flag, "Art/white");
        // The country runs up to the follower count; a long name is drawn smaller rather than cut.
        view.Region = UiKit.Label(UiKit.Rect(card, "Region", new Vector2(0f, 1f), new Vector2(368, -116), new Vector2(172, 40), new Vector2(0f, 0.5f)),
            "", UiKit.Small, Palette.TextMuted, TextAnchor.MiddleLeft).Fitted(18);
        view.ID = UiKit.Label(UiKit.Rect(card, "ID", new Vector2(0f, 1f), new Vector2(192, -164), new Vector2(300, 40), new Vector2(0f, 0.5f)),
            "", UiKit.Small, Palette.TextMuted, TextAnchor.MiddleLeft);
        // The three state badges share one position, so showing one requires hiding the other two.
        view.objOnlineState = SocialKit.Badge(card, "objOnlineState", new Vector2(1f, 1f), new Vector2(-104, -56), "Online", Palette.Success);
        view.objBusyState = SocialKit.Badge(card, "objBusyState", new Vector2(1f, 1f), new Vector2(-104, -56), "Busy", Palette.Danger);
        view.objOfflineState = SocialKit.Badge(card, "objOfflineState", new Vector2(1f, 1f), new Vector2(-104, -56), "Offline", Palette.CardRaised);

        var fans = UiKit.Rect(card, "Fans", new Vector2(1f, 1f), new Vector2(-148, -140), new Vector2(128, 80));
        view.Fans = fans.gameObject;
        view.txtFans = UiKit.Label(UiKit.Rect(fans, "txtFans", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(160, 40)), "0", UiKit.Body, Palette.Text,
            style: FontStyle.Bold);
        UiKit.Label(UiKit.Rect(fans, "Label", new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(160, 32)), "Followers", 24, Palette.TextMuted);
        // The hearts beside the count follow and unfollow too; once followed they are the only way back.
        view.BtnLike = SocialKit.IconButton(card, "BtnLike", new Vector2(1f, 1f), new Vector2(-44, -140), 56, "Icon/heart_outline", c.SwtichFollow).gameObject;
        // Uses the same handler as the outline heart, because the controller picks follow or
        // unfollow from the model and not from the button pressed.
        view.BtnUnlike = SocialKit.IconButton(card, "BtnUnlike", new Vector2(1f, 1f), new Vector2(-44, -140), 56, "Icon/heart", c.SwtichFollow,
            backColor: Palette.AccentStart.WithAlpha(0.25f)).gameObject;

        var mood = UiKit.Rect(card, "Mood", new Vector2(0.5f, 1f), new Vector2(0, -232), new Vector2(686, 72));
        view.Mood = UiKit.Label(mood, "", UiKit.Small, Palette.TextMuted, TextAnchor.UpperLeft).Ellipsized();

        var price = UiKit.Rect(card, "Price", new Vector2(0f, 1f), new Vector2(32, -304), new Vector2(240, 56), new Vector2(0f, 0.5f));
        UiKit.Image(price, "Art/pill", Palette.CardRaised);
        UiKit.Image(UiKit.Rect(price, "Coin", new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(36, 36)), "Art/coin");
        var priceText = UiKit.Label(UiKit.Rect(price, "Text", new Vector2(0f, 0.5f), new Vector2(64, 0), new Vector2(168, 48), new Vector2(0f, 0.5f)),
            "", UiKit.Body, Palette.Gold, TextAnchor.MiddleLeft, FontStyle.Bold);
        // Lets the price carry markup, so parts of it can be styled differently.
        priceText.supportRichText = true;
        // The view gets the whole pill, which lets coin, background and text be hidden together;
        // the label is reached as a child of it.
        view.Price = price.gameObject;
        var videos = UiKit.Rect(card, "Videos", new Vector2(1f, 1f), new Vector2(-32, -304), new Vector2(360, 56), new Vector2(1f, 0.5f));
        UiKit.Image(UiKit.Rect(videos, "Icon", new Vector2(0f, 0.5f), new Vector2(28, 0), new Vector2(40, 40)), "Icon/video", Palette.TextMuted);
        UiKit.Label(UiKit.Rect(videos, "Label", new Vector2(0f, 0.5f), new Vector2(64, 0), new Vector2(288, 48), new Vector2(0f, 0.5f)), "Videos",
            UiKit.Small, Palette.TextMuted, TextAnchor.MiddleLeft);
        view.Videos = videos.gameObject;

        // Bottom bar: follow beside a narrow chat button, or a wide chat button once followed.
        var bottom = UiKit.Rect(rt, "Bottom", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(686, 104), new Vector2(0.5f, 0f));
        // Takes the left 312 of the 686 wide bar, leaving 374 for the chat button and the gap; a
        // narrow chat width above that would overlap it.
        var bar = UiKit.Rect(bottom, "switchBottom", new Vector2(0f, 0.5f), Vector2.zero, new Vector2(312, 104), new Vector2(0f, 0.5f));
        // These two have the same names as the hearts on the card, so a lookup by name has to
        // start from this bar and not from the screen.
        SocialKit.FollowButton(bar, "BtnLike", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(312, 104), false, c.SwtichFollow);
        SocialKit.FollowButton(bar, "BtnUnlike", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(312, 104), true, c.SwtichFollow);
        view.switchBottom = bar.gameObject;
        view.Bottom = bottom.gameObject;
        var chat = UiKit.Button(bottom, "btnChat", new Vector2(1f, 0.5f), Vector2.zero, new Vector2(UserDetailView.ChatNarrow, 104), "Chat",
            "Art/button_secondary", c.Chat);
        var chatRt = chat.rectTransform;
        // With the pivot on the right edge, a change of width moves only the left edge. At 686 the
        // button fills the bar, covering the place of the follow button.
        chatRt.pivot = new Vector2(1f, 0.5f);
        // Puts the right edge of the button exactly on the right edge of the bar now that the
        // pivot has moved.
        chatRt.anchoredPosition = Vector2.zero;
        view.btnChat = chatRt;

        var anchorSet = UiKit.Rect(rt, "userIsAnchor", new Vector2(1f, 0f), new Vector2(-88, 216), new Vector2(112, 112));
        SocialKit.IconButton(anchorSet, "BtnCall", new Vector2(0.5f, 0.5f), Vector2.zero, 112, "Icon/video", c.Call, "Art/button_primary", Color.white);
        view.userIsAnchor = anchorSet.gameObject;
        // Shares its position with the call button above, so only one of the two sets can be shown
        // at a time.
        var otherSet = UiKit.Rect(rt, "userIsGamerOrNormal", new Vector2(1f, 0f), new Vector2(-88, 216), new Vector2(112, 112));
        SocialKit.IconButton(otherSet, "BtnShowGames", new Vector2(0.5f, 0.5f), Vector2.zero, 112, "Icon/gamepad", c.ShowGames, "Art/button_success", Color.white);
        view.userIsGamerOrNormal = otherSet.gameObject;

        // Runs after the fields are filled, as it reads them back from the view. A failed detail
        // request returns before the view is updated, so that path does not reveal any of these.
        // Hiding Bottom also hides the follow bar and the chat button inside it.
        foreach (var hidden in new[] { view.objMale, view.objFemale, view.objOnlineState, view.objBusyState, view.objOfflineState, view.BtnLike,
                     view.BtnUnlike, view.Price, view.Videos, view.userIsAnchor, view.userIsGamerOrNormal, view.imgRegion.gameObject, view.Bottom, view.Fans })
            hidden.SetActive(false);
        // This button has no field in the view, so it is found by name; renaming it would make the
        // build fail here. The follow button stays active and appears once Bottom is shown.
        bar.Find("BtnUnlike")!.gameObject.SetActive(false);
    }

    /// <summary>One gallery photo: the full width of the gallery, the picture bound at that size.</summary>
    public static void BuildPhoto(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = UserDetailView.PhotoSize;
        // The raised card colour fills the photo's place until a picture is bound.
        UiKit.Image(rt, "Art/white", Palette.CardRaised);
    }

    /// <summary>One page dot: "Blue" for the photo shown, "White" for the others.</summary>
    public static void BuildDot(GameObject root)
    {
        var rt = root.rectTransform!;
        // The fills below are measured from this size, and negative insets grow them: the ring
        // becomes 24 across, "Blue" 20 and "White" stays 16. At a spacing of 16, neighbouring
        // rings keep 8 between them.
        rt.sizeDelta = new Vector2(16, 16);
        // A dark ring under each dot keeps them readable on light photos as well as dark ones.
        UiKit.Image(UiKit.Fill(rt, "Ring", -4f), "Art/dot", new Color(0.04f, 0.03f, 0.1f, 0.55f));
        // Larger than "White" so the current page stands out. Both are active as built and "White"
        // lies on top, so whoever creates a dot has to switch one off.
        var active = UiKit.Fill(rt, "Blue", -2f);
        UiKit.Image(active, "Art/dot", Palette.AccentStart);
        UiKit.Image(UiKit.Fill(rt, "White"), "Art/dot", new Color(1, 1, 1, 0.85f));
    }
}
