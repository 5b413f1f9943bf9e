/*
 * Shows a two-state switch whose look follows one flag. Create assembles the parts and links taps
 * to the isOn setter, which ignores an unchanged value, then stores it, redraws through Show and
 * raises Changed last, so listeners see the new state.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.UI;

namespace Glint.App.Widgets.Gallery;

/// <summary>An on / off switch made of a button, a pill track and a knob that slides across.</summary>
public sealed class GalleryToggle : Behaviour
{
    private Image _track = null!;
    private RectTransform _knob = null!;
    private bool _isOn;

    public Button Button { get; private set; } = null!;
    public event Action<bool>? Changed;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Show();
            Changed?.Invoke(value);
        }
    }

    internal static GalleryToggle Create(RectTransform rt, bool on)
    {
        var track = Kit.Image(rt, "Art/pill");
        track.type = Image.Type.Sliced;
        var knob = Kit.Rect(rt, "Knob", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(44, 44));
        Kit.Image(knob, "Art/circle", Color.white).raycastTarget = false;
        var toggle = rt.gameObject.AddComponent<GalleryToggle>();
        toggle._track = track;
        toggle._knob = knob;
        toggle.Button = rt.gameObject.AddComponent<Button>();
        toggle.Button.transition = Selectable.Transition.None;
        toggle.Button.onClick.AddListener(() => toggle.isOn = !toggle.isOn);
        // Written to the field, not the property, so the starting state raises no Changed; Show
        // must then be called by hand.
        toggle._isOn = on;
        toggle.Show();
        return toggle;
    }

    private void Show()
    {
        _track.color = _isOn ? Palette.Success : Palette.CardRaised;
        // In a track 112 wide both positions keep the knob's centre 28 from the nearer end.
        _knob.anchoredPosition = new Vector2(_isOn ? 84 : 28, 0);
    }
}
