/*
 * Builds the widget trees of the two relation screens and of three kinds of row. Each Build method
 * takes a root object, adds the behaviour that runs it, creates the children and stores them in
 * that behaviour's public fields, which is how the behaviour reaches its parts later. The screens
 * share Tabs and ListArea, the rows share RowRoot. Tab numbers, tab names and title order made
 * here are relied on by RelationView.MarkTab and by the page endpoints in RelationPaging, so they
 * must change together.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Social.Profile;
using Glint.App.Widgets;

namespace Glint.App.Social.Relations;

/// <summary>The two relation screens and their rows.</summary>
internal static class RelationLayout
{
    public const float RowHeight = 136f;
    /// <summary>
    /// Negative because y grows upward from the top anchor: the tabs start one bar height below the
    /// screen's top edge. The list areas are placed by subtracting further from this value.
    /// </summary>
    public const float TabsTop = -SocialKit.BarHeight;

    /// <summary>A row of three tabs "Page1".."Page3", each with its "Text" and an underline "Line".</summary>
    public static Transform Tabs(RectTransform rt, string[] titles, Action<int> turn)
    {
        // The pivot is at the top centre, so the strip hangs down from TabsTop. It is 88 high and
        // the lists start 96 below TabsTop, which leaves a gap of 8.
        var pages = UiKit.Rect(rt, "Pages", new Vector2(0.5f, 1f), new Vector2(0, TabsTop), new Vector2(686, 88), new Vector2(0.5f, 1f));
        // The placement is centred for three titles: i - 1 gives x = -228, 0 and 228, so tabs 220
        // wide stand 8 apart and span -338 to 338 inside the 686 strip. A fourth would land at
        // 456, outside it.
        for (int i = 0; i < titles.Length; i++)
        {
            // A fresh variable per turn of the loop, because the click handler captures it;
            // capturing i would make every tab turn to the value left after the loop. Pages count
            // from 1, as in the endpoint switches.
            int p = i + 1;
            var tab = UiKit.Rect(pages, "Page" + p, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 228, 0), new Vector2(220, 88));
            SocialKit.HitArea(tab, () => turn(p));
            UiKit.Label(UiKit.Fill(tab, "Text"), titles[i], UiKit.Body, Palette.Text, style: FontStyle.Bold);
            var line = UiKit.Rect(tab, "Line", new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(64, 8));
            UiKit.Image(line, "Art/pill", Palette.AccentStart);
            // Hidden until MarkTab shows the line of the current page, so no tab looks chosen
            // before a page is marked.
            line.gameObject.SetActive(false);
        }
        return pages;
    }

    /// <summary>
    /// Returned as a GameObject for the view to switch on and off. It is left active, so a list
    /// without rows shows it from the start.
    /// </summary>
    private static GameObject EmptyPicture(RectTransform parent, string name, string text)
    {
        var empty = UiKit.Rect(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(480, 320));
        UiKit.Image(UiKit.Rect(empty, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(160, 160)), "Icon/person", Palette.CardRaised);
        UiKit.Label(UiKit.Rect(empty, "Text", new Vector2(0.5f, 0f), new Vector2(0, 48), new Vector2(480, 56)), text, UiKit.Body, Palette.TextMuted);
        return empty.gameObject;
    }

    /// <summary>
    /// Stretches an area over its parent with insets at top and bottom. The upper edge moves down
    /// with a negative top, the lower edge up with a positive bottom: top -56 and bottom 0 leave a
    /// 56 high strip free above the area.
    /// </summary>
    private static RectTransform ListArea(RectTransform rt, string name, float top, float bottom = 0f)
    {
        var area = new GameObject(name, rt).rectTransform!;
        area.anchorMin = Vector2.zero;
        area.anchorMax = Vector2.one;
        area.offsetMin = new Vector2(0, bottom);
        area.offsetMax = new Vector2(0, top);
        return area;
    }

    /// <summary>
    /// The order must match RelationPaging.RelationEndpoint: index 0 is page 1, friends. Reordering
    /// only one of them would put a title over another list's people.
    /// </summary>
    public static readonly string[] RelationTitles = { "Friends", "Following", "Followers" };
    /// <summary>
    /// Same rule, paired with RelationPaging.FriendsEndpoint: index 0 is page 1, followings, and
    /// friends come last as page 3.
    /// </summary>
    public static readonly string[] FriendsTitles = { "Following", "Followers", "Friends" };

    /// <summary>"View/RelationView".</summary>
    public static void BuildRelation(GameObject root)
    {
        var rt = SocialKit.Screen(root);
        var transition = root.AddComponent<CustomTransition>();
        transition.type = CustomTransitionType.SlideLeft;
        var model = root.AddComponent<RelationModel>();
        var view = root.AddComponent<RelationView>();
        var c = root.AddComponent<RelationController>();
        c.model = model;
        c.view = view;
        // The title starts empty because MarkTab copies the marked tab's text into it. The
        // controller has to exist by now, since Close and TurnPage are bound to it.
        view.txtTitle = SocialKit.TopBar(rt, "", c.Close);
        view.Pages = Tabs(rt, RelationTitles, c.TurnPage);
        view.Empty = EmptyPicture(rt, "Empty", "Nobody here yet");
        var area = ListArea(rt, "Scroll", TabsTop - 96);
        var (scroll, content) = SocialKit.VerticalList(area);
        SocialKit.OnDragEnd(scroll, root);
        view.Content = content;
    }

    /// <summary>"View/NewRelationView": the relation list above, the suggestions in its place while it is empty.</summary>
    public static void BuildNewRelation(GameObject root)
    {
        var rt = SocialKit.Screen(root);
        var transition = root.AddComponent<CustomTransition>();
        transition.type = CustomTransitionType.SlideLeft;
        var v = root.AddComponent<NewRelationView>();
        v.relationTemplate = Templates.Get(NewRelationView.RelationOptionPath);
        v.suggestionTemplate = Templates.Get(NewRelationView.SuggestionOptionPath);
        v.txtTitle = SocialKit.TopBar(rt, "", v.Close);
        v.Pages = Tabs(rt, FriendsTitles, v.TurnPage);
        var friends = ListArea(rt, "friendScrollview", TabsTop - 96);
        var (scroll, content) = SocialKit.VerticalList(friends);
        SocialKit.OnDragEnd(scroll, root);
        // The outer area is kept for the list as a whole, the content apart from it as the parent
        // of the rows.
        v.friendScrollview = friends.gameObject;
        v.friendContent = content;

        // The empty notice sits above the suggestions, which take its place's lower part.
        var empty = UiKit.Rect(rt, "objEmpty", new Vector2(0.5f, 1f), new Vector2(0, TabsTop - 96), new Vector2(686, 160), new Vector2(0.5f, 1f));
        UiKit.Image(UiKit.Rect(empty, "Icon", new Vector2(0f, 0.5f), new Vector2(72, 0), new Vector2(96, 96)), "Icon/person", Palette.CardRaised);
        UiKit.Label(UiKit.Rect(empty, "Text", new Vector2(0f, 0.5f), new Vector2(152, 0), new Vector2(520, 96), new Vector2(0f, 0.5f)), "Nobody here yet",
            UiKit.Body, Palette.TextMuted, TextAnchor.MiddleLeft);
        v.objEmpty = empty.gameObject;

        // Starts 160 lower than the friend list, which is exactly the height of the empty notice,
        // so the two stack without overlap. It does overlap the friend list, so the two are meant
        // to be shown in turn.
        var suggestions = ListArea(rt, "suggestionScrollview", TabsTop - 96 - 160);
        UiKit.Label(UiKit.Rect(suggestions, "Title", new Vector2(0f, 1f), new Vector2(32, -28), new Vector2(600, 48), new Vector2(0f, 0.5f)),
            "People you may like", UiKit.Body, Palette.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The title is centred 28 below the area's top and 48 high, so it ends at 52; the list
        // begins at 56, just under it.
        var list = ListArea(suggestions, "List", -56);
        // The scroll itself is not needed here: only the relation list is hooked to OnDragEnd.
        var (_, sContent) = SocialKit.VerticalList(list);
        v.suggestionScrollview = suggestions.gameObject;
        v.suggestionContent = sContent;
        // Hidden at first, while the friend list stays active.
        suggestions.gameObject.SetActive(false);
    }

    /// <summary>
    /// Gives a row its fixed size and card. The card takes raycasts, so a press between the row's
    /// controls lands on the row and not on what lies behind it.
    /// </summary>
    private static RectTransform RowRoot(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.sizeDelta = new Vector2(686, RowHeight);
        UiKit.Image(rt, "Art/card", raycast: true);
        return rt;
    }

    /// <summary>"Widget/RelationOption": picture, name, mood, and the follow / unfollow pill.</summary>
    public static void BuildRelationOption(GameObject root)
    {
        var rt = RowRoot(root);
        var o = root.AddComponent<RelationOption>();
        o.Head = SocialKit.Avatar(rt, "Head", new Vector2(0f, 0.5f), new Vector2(80, 0), 96);
        // Only the picture opens the detail in this row; the name and mood have no hit area.
        SocialKit.HitArea(o.Head.rectTransform, o.ShowUserDetail);
        o.Nickname = UiKit.Label(UiKit.Rect(rt, "Nickname", new Vector2(0f, 0.5f), new Vector2(152, 22), new Vector2(300, 44), new Vector2(0f, 0.5f)),
            "", UiKit.Body, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold).OneLine();
        o.Mood = UiKit.Label(UiKit.Rect(rt, "Mood", new Vector2(0f, 0.5f), new Vector2(152, -24), new Vector2(320, 40), new Vector2(0f, 0.5f)),
            "", 24, Palette.TextMuted, TextAnchor.MiddleLeft).OneLine();
        // Both pills occupy the same spot and call the same method, which picks follow or unfollow
        // from the row's state. Here BtnLike is the follow invitation and BtnUnlike the followed
        // look, the reverse of SuggestionOption.
        o.BtnLike = SocialKit.FollowButton(rt, "BtnLike", new Vector2(1f, 0.5f), new Vector2(-112, 0), new Vector2(176, 64), false, o.SwtichFollow).gameObject;
        o.BtnUnlike = SocialKit.FollowButton(rt, "BtnUnlike", new Vector2(1f, 0.5f), new Vector2(-112, 0), new Vector2(176, 64), true, o.SwtichFollow).gameObject;
        // Agrees with the initial following = false; BindData sets the real state.
        o.BtnUnlike.SetActive(false);
    }

    /// <summary>"Widget/NewRelationOption": picture and name; the whole row opens the detail.</summary>
    public static void BuildNewRelationOption(GameObject root)
    {
        var rt = RowRoot(root);
        var o = root.AddComponent<NewRelationOption>();
        o.Head = SocialKit.Avatar(rt, "Head", new Vector2(0f, 0.5f), new Vector2(80, 0), 96);
        o.Nickname = UiKit.Label(UiKit.Rect(rt, "Nickname", new Vector2(0f, 0.5f), new Vector2(152, 0), new Vector2(420, 48), new Vector2(0f, 0.5f)),
            "", UiKit.Body, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold).OneLine();
        // Filled over the row after the picture and name, so it lies on top of them and a tap on
        // either reaches it.
        var detail = UiKit.Fill(rt, "btnShowDetail");
        o.btnShowDetail = SocialKit.HitArea(detail);
        UiKit.Image(UiKit.Rect(rt, "Arrow", new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(32, 32)), "Icon/chevron_right", Palette.TextMuted);
    }

    /// <summary>"Widget/SuggestionOption": picture, name, age and the follow switch.</summary>
    public static void BuildSuggestionOption(GameObject root)
    {
        var rt = RowRoot(root);
        var o = root.AddComponent<SuggestionOption>();
        // Made before the other children so that the follow buttons, being later siblings, lie
        // above it. Built last, it would cover them and take their taps.
        var detail = UiKit.Fill(rt, "btnShowDetail");
        o.btnShowDetail = SocialKit.HitArea(detail);
        o.Head = SocialKit.Avatar(rt, "Head", new Vector2(0f, 0.5f), new Vector2(80, 0), 96);
        o.Nickname = UiKit.Label(UiKit.Rect(rt, "Nickname", new Vector2(0f, 0.5f), new Vector2(152, 22), new Vector2(300, 44), new Vector2(0f, 0.5f)),
            "", UiKit.Body, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold).OneLine();
        o.Age = UiKit.Label(UiKit.Rect(rt, "Age", new Vector2(0f, 0.5f), new Vector2(152, -24), new Vector2(120, 40), new Vector2(0f, 0.5f)),
            "", 24, Palette.TextMuted, TextAnchor.MiddleLeft);
        // "BtnLike" is the followed look, "BtnUnlike" the follow invitation.
        var like = SocialKit.FollowButton(rt, "BtnLike", new Vector2(1f, 0.5f), new Vector2(-112, 0), new Vector2(176, 64), true);
        var unlike = SocialKit.FollowButton(rt, "BtnUnlike", new Vector2(1f, 0.5f), new Vector2(-112, 0), new Vector2(176, 64), false);
        o.BtnLike = like.gameObject;
        o.BtnUnlike = unlike.gameObject;
        // The GameObject fields serve to show and hide, the Button fields to attach clicks. No
        // action is passed to FollowButton because SuggestionOption.Awake adds the listeners;
        // adding one here too would send two requests per tap.
        o.btnLike = like;
        o.btnUnlike = unlike;
        o.BtnLike.SetActive(false);
    }
}
