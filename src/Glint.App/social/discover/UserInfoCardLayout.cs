/*
 * Builds the widget tree of one discover card in code and wires its parts into the UserInfoCard
 * component on the same root. Build lays out the static frame, using the badge helpers for the
 * repeated pieces, while texts, cover and visibility are left for BindData to fill per person.
 * Most offsets hang from the top left corner, so y values are negative going down.
 * DrawDefaultCover paints the placeholder picture at the cover's size.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Graphics;
using Glint.Engine.Text;
using Glint.Engine.UI;
using SkiaSharp;
using Glint.App.Core;
using Glint.App.Widgets;

namespace Glint.App.Social.Discover;

/// <summary>"Widget/UserInfoCard": a rounded card with the cover on top, state and flag badges over it, then the name, gender and age, flag and the action button.</summary>
internal static class UserInfoCardLayout
{
    public const string Path = "Widget/UserInfoCard";
    /// <summary>
    /// The cover starts 8 below the top edge and ends at 368, which leaves 112 of the 480 for the
    /// name row, the gender and flag row and the button.
    /// </summary>
    public const float Width = 339f, Height = 480f, CoverHeight = 360f;
    public const string OnlineText = "Online", BusyText = "Busy", OfflineText = "Offline";

    private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), BottomRight = new(1f, 0f);
    private static readonly Color Male = new(0.31f, 0.64f, 1f, 1f);

    /// <summary>
    /// The root must already have a RectTransform. Every field BindData writes is assigned here; a
    /// field left null would be skipped there silently.
    /// </summary>
    public static void Build(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = TopLeft;
        rt.sizeDelta = new Vector2(Width, Height);
        // The background takes raycasts so that a tap on the card reaches the button below, whose
        // target graphic it is.
        var bg = UiKit.Image(rt, "Art/card", raycast: true);
        var card = root.AddComponent<UserInfoCard>();
        var body = root.AddComponent<Button>();
        body.targetGraphic = bg;
        body.onClick.AddListener(card.OnClick);

        // Width - 16 gives 323, a margin of 8 on the left and right to match the 8 at the top.
        var cover = UiKit.Rect(rt, "Cover", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(Width - 16, CoverHeight), new Vector2(0.5f, 1f));
        card.Cover = UiKit.Image(cover, UserInfoCard.DefaultCover);
        card.Cover.sprite = AssetLoader.LoadSprite(UserInfoCard.DefaultCover);
        var fade = UiKit.Rect(cover, "Fade", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(Width - 16, 120), new Vector2(0.5f, 0f));
        UiKit.Image(fade, "Art/gradient_fade");

        // The three state badges share one spot on the cover and rely on BindData to leave a
        // single one active.
        card.objOnlineState = StateBadge(cover, "objOnlineState", OnlineText, Palette.Success, Palette.Background);
        card.objBusyState = StateBadge(cover, "objBusyState", BusyText, Palette.Danger, Palette.Text);
        card.objOfflineState = StateBadge(cover, "objOfflineState", OfflineText, Palette.CardRaised, Palette.TextMuted);

        card.HotFlag = FlagBadge(cover, "HotFlag", "HOT", "Art/button_primary");
        card.NewFlag = FlagBadge(cover, "NewFlag", "NEW", "Art/button_secondary");

        // The name row runs from 376 to 420 below the top, and the gender row from 424 to 464, so
        // the two stay 4 apart.
        var name = UiKit.Rect(rt, "Nickname", TopLeft, new Vector2(16, -(CoverHeight + 16)), new Vector2(220, 44), TopLeft);
        card.Nickname = UiKit.Label(name, "", UiKit.Body, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold).OneLine();

        var gender = UiKit.Rect(rt, "Gender", TopLeft, new Vector2(16, -(CoverHeight + 64)), new Vector2(96, 40), TopLeft);
        card.objMale = GenderBadge(gender, "objMale", "\u2642", Male);
        card.objFemale = GenderBadge(gender, "objFemale", "\u2640", Palette.AccentStart);
        // The age belongs to the gender row and not to a badge, so it stays visible when neither
        // gender badge is active. It is created after them to be drawn over their pill.
        var age = UiKit.Rect(gender, "Age", new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(52, 40), new Vector2(1f, 0.5f));
        card.Age = UiKit.Label(age, "", UiKit.Small, Palette.Text, TextAnchor.MiddleRight, FontStyle.Bold);
        // Both age fields point at the same label; BindData writes the same string through each.
        card.txtAge = card.Age;

        // The gender row ends at 16 + 96 = 112, so starting at 124 leaves a gap of 12.
        var flag = UiKit.Rect(rt, "Flag", TopLeft, new Vector2(124, -(CoverHeight + 64)), new Vector2(48, 40), TopLeft);
        card.Flag = UiKit.Image(flag, "Art/white");
        // Keeps a flag's proportions inside the 48 by 40 box instead of stretching it.
        card.Flag.preserveAspect = true;

        // Both buttons occupy the same place, which works because BindData activates at most one
        // of them, according to the card's type.
        card.BtnCall = UserDiscoverLayout.RoundButton(rt, "BtnCall", BottomRight, new Vector2(-52, 52), 72, "Art/button_primary", "Icon/video", card.Call);
        card.BtnHi = UserDiscoverLayout.RoundButton(rt, "BtnHi", BottomRight, new Vector2(-52, 52), 72, "Art/button_secondary", "Icon/chat", card.Chat);
    }

    /// <summary>
    /// The text colour also tints the dot, so one pair of colours defines a state's whole look.
    /// </summary>
    private static GameObject StateBadge(RectTransform cover, string name, string text, Color fill, Color textColor)
    {
        var rt = UiKit.Rect(cover, name, TopLeft, new Vector2(12, -12), new Vector2(136, 44), TopLeft);
        UiKit.Image(rt, "Art/pill", fill.WithAlpha(0.92f));
        UiKit.Image(UiKit.Rect(rt, "Dot", new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(14, 14)), "Art/dot", textColor);
        UiKit.Label(UiKit.Rect(rt, "Label", new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(96, 44), new Vector2(0f, 0.5f)),
            text, UiKit.Small, textColor, TextAnchor.MiddleLeft);
        return rt.gameObject;
    }

    /// <summary>
    /// Starts hidden and is shown by BindData only for anchors. At 96 wide and 12 from the right
    /// edge it begins at 215 on the 323 wide cover, clear of the state badge that ends at 148.
    /// </summary>
    private static GameObject FlagBadge(RectTransform cover, string name, string text, string sprite)
    {
        var rt = UiKit.Rect(cover, name, TopRight, new Vector2(-12, -12), new Vector2(96, 44), TopRight);
        UiKit.Image(rt, sprite);
        UiKit.Label(UiKit.Fill(rt, "Label"), text, UiKit.Small, Palette.Text, style: FontStyle.Bold);
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    /// <summary>
    /// Fills the gender row with its pill and keeps the symbol at the left, leaving the right side
    /// to the age label. It starts hidden until BindData knows the gender.
    /// </summary>
    private static GameObject GenderBadge(RectTransform gender, string name, string symbol, Color fill)
    {
        var rt = UiKit.Fill(gender, name);
        UiKit.Image(rt, "Art/pill", fill);
        UiKit.Label(UiKit.Rect(rt, "Symbol", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(32, 40), new Vector2(0f, 0.5f)),
            symbol, UiKit.Small, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    /// <summary>The cover of a person without pictures: a soft gradient with a silhouette.</summary>
    public static Sprite DrawDefaultCover(string name) => ArtKit.CreateSprite(name, Width - 16, CoverHeight, c =>
    {
        var r = new SKRect(0, 0, Width - 16, CoverHeight);
        using var paint = ArtKit.LinearGradient(new SKPoint(0, 0), new SKPoint(0, CoverHeight), Palette.CardRaised, Palette.Card);
        c.DrawRect(r, paint);
        const float icon = 160f;
        // Centres the 160 icon: x = (323 - 160) / 2 = 81.5 and y = (360 - 160) / 2 = 100.
        float x = (Width - 16 - icon) / 2, y = (CoverHeight - icon) / 2;
        Icons.Draw(c, "person", new SKRect(x, y, x + icon, y + icon), Palette.TextMuted.WithAlpha(0.5f), 1.2f);
    });
}
