using Glint.App.Core;
using Glint.Engine;
using Glint.Engine.Art;
using Glint.Engine.UI;

namespace Glint.App.Messaging;

/// <summary>
/// A label that shows emoji as pictures: the text's emoji become three spaces each (<see cref="EmojiScan"/>), and once
/// the label is laid out a picture "Emoji/{code}" of 0.9 × the font size is put over the first of those spaces.
/// The label shows the text as written (no markup), so a message cannot restyle it.
/// </summary>
internal sealed class EmojiText : Behaviour
{
    public Text? richText;
    private string _text = "";
    private readonly List<GameObject> _pictures = new();
    private Routine? _placing;

    /// <summary>The emoji of the text last set, as placed (for tests and tools).</summary>
    public IReadOnlyList<EmojiSpot> Spots { get; private set; } = Array.Empty<EmojiSpot>();

    public string text
    {
        get => _text;
        set => SetText(value);
    }

    public string GetText() => _text;

    protected override void Awake()
    {
        richText ??= GetComponent<Text>();
        if (richText != null) richText.supportRichText = false;
    }

    public void SetText(string? value)
    {
        richText ??= GetComponent<Text>();
        foreach (var p in _pictures) if (p != null) Destroy(p);
        _pictures.Clear();
        _placing?.Stop();
        _text = value ?? "";
        var (shown, spots) = EmojiScan.Scan(_text);
        Spots = spots;
        if (richText == null) return;
        richText.supportRichText = false;
        richText.text = shown;
        if (spots.Count == 0) return;
        // The character positions exist only after the label has been laid out, one frame from now.
        _placing = Utlis.DelayRun(Place, this);
    }

    private void Place()
    {
        if (richText == null) return;
        var size = richText.fontSize * 0.9f;
        foreach (var spot in Spots)
        {
            var go = new GameObject("Emoji_" + spot.Code, transform);
            var rt = go.rectTransform!;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.pivot = new Vector2(0f, 1f);
            rt.localScale = Vector3.one;
            var at = richText.GetCharacterPosition(spot.Position);
            rt.localPosition = new Vector3(at.x, at.y, 0);
            rt.sizeDelta = new Vector2(size, size);
            var img = go.AddComponent<Image>();
            img.sprite = SpriteResolver.Default.Resolve("Emoji/" + spot.Code);
            img.raycastTarget = false;
            _pictures.Add(go);
        }
    }
}
