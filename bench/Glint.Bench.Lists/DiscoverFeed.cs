/*
 * Provides numbered sample hosts and the list card that displays them. Build creates the card's
 * objects once and stores the texts, badge and flag that vary in the component's fields.
 * OnUpdateData then overwrites those fields from the FeedHost the list passes in, so one card can
 * show many hosts in turn. A host's values follow from its number alone, which makes the content
 * repeatable.
 */
using Glint.App;
using Glint.Engine;
using Glint.Engine.Art;
using Glint.Engine.UI;

namespace Glint.Bench.Lists;

/// <summary>A host as a discover card shows it.</summary>
public sealed class FeedHost(int n) : InfiniteListData
{
    private static readonly string[] Countries = { "US", "BR", "PH", "IN", "CO", "VN", "ID", "MX" };
    public readonly string Name = "Host " + n;
    /// <summary>
    /// Ages run from 19 to 35 and repeat after 17 hosts: n = 20 gives 19 + 3 = 22.
    /// </summary>
    public readonly string Age = (19 + n % 17).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public readonly int State = n % 3;
    /// <summary>
    /// Needs n of zero or more, because a negative remainder keeps its sign: n = -1 would index
    /// Countries at -1 and throw. n = 10 gives index 2, "Flag/PH".
    /// </summary>
    public readonly string Flag = "Flag/" + Countries[n % Countries.Length];
}

/// <summary>A discover-style card: cover, name, age badge, state badge and flag, redrawn on every bind.</summary>
public sealed class FeedCard : InfiniteListElement
{
    public const string Path = "Widget/BenchFeedCard";
    public const int Width = 355, Height = 480;
    private static readonly string[] States = { "Busy", "Online", "Offline" };
    /// <summary>
    /// Indexed by the same FeedHost.State as States, so both arrays need the same length and order,
    /// with an entry for each of 0 to 2.
    /// </summary>
    private static readonly Color[] StateColors = { Palette.Danger, Palette.Success, Palette.TextMuted };

    private Text? _name, _age, _state;
    private Image? _stateBadge, _flag;

    public static void Build(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.sizeDelta = new Vector2(Width, Height);
        UiKit.Image(rt, "Art/card", Palette.Card);
        UiKit.Image(UiKit.Rect(rt, "Cover", new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(Width - 32, 320), new Vector2(0.5f, 1)), "Art/avatar_placeholder");
        var card = root.AddComponent<FeedCard>();
        card._name = UiKit.Label(UiKit.Rect(rt, "Name", new Vector2(0, 0), new Vector2(24, 88), new Vector2(240, 40), new Vector2(0, 0.5f)), "", UiKit.Body, alignment: TextAnchor.MiddleLeft);
        var badge = UiKit.Rect(rt, "Age", new Vector2(0, 0), new Vector2(24, 40), new Vector2(72, 36), new Vector2(0, 0.5f));
        UiKit.Image(badge, "Art/button_primary");
        card._age = UiKit.Label(UiKit.Fill(badge, "Text"), "", UiKit.Small);
        var state = UiKit.Rect(rt, "State", new Vector2(1, 1), new Vector2(-24, -32), new Vector2(120, 36), new Vector2(1, 0.5f));
        card._stateBadge = UiKit.Image(state, "Art/white");
        card._state = UiKit.Label(UiKit.Fill(state, "Text"), "", UiKit.Small);
        // The flag given here only fills the image until the first bind puts the host's own flag
        // in its place.
        card._flag = UiKit.Image(UiKit.Rect(rt, "Flag", new Vector2(1, 0), new Vector2(-24, 64), new Vector2(48, 48), new Vector2(1, 0.5f)), "Flag/US");
    }

    public override void OnUpdateData(InfiniteListScrollRect scrollRect, InfiniteListData data)
    {
        // The cast throws for any other kind of list data. Each varying field is set below without
        // a condition, since a field left out would keep the previous host's value on a reused
        // card.
        var host = (FeedHost)data;
        _name!.text = host.Name;
        _age!.text = host.Age;
        _state!.text = States[host.State];
        _stateBadge!.color = StateColors[host.State];
        _flag!.sprite = SpriteResolver.Default.Resolve(host.Flag);
    }
}
