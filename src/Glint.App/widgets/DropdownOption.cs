/*
 * Holds one row's index and text, and passes itself to the callback given to Init when its button
 * is clicked.
 */
using Glint.Engine;
using Glint.Engine.UI;
using Glint.App.Core;

namespace Glint.App.Widgets;

/// <summary>One row of a drop-down box (or the row showing its current value).</summary>
public sealed class DropdownOption : Behaviour
{
    public const string Path = "Widget/DropdownOption";
    private static readonly Color FocusColor = Utlis.NewColor(255, 136, 116);

    public Image? Bg;
    public Text? Value;
    public Action<DropdownOption>? clickCB;
    public int index;
    public string value = "";

    /// <summary>
    /// The listener is added once and Click reads clickCB at that moment, so Init can run again
    /// without stacking listeners.
    /// </summary>
    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.onClick.AddListener(Click);
    }

    public void Init(int index, string value, Action<DropdownOption>? clickCB)
    {
        this.index = index;
        this.clickCB = clickCB;
        SetValue(value);
    }

    public void SetValue(string value)
    {
        this.value = value;
        if (Value is not null) Value.text = value;
    }

    /// <summary>
    /// Losing focus keeps the red, green and blue of FocusColor and only drops alpha to 0; the text
    /// turns white either way.
    /// </summary>
    public void Focus(bool focused)
    {
        if (Value is not null) Value.color = Color.white;
        if (Bg is not null) Bg.color = focused ? FocusColor : new Color(FocusColor.r, FocusColor.g, FocusColor.b, 0f);
    }

    public void Click() => clickCB?.Invoke(this);
}
