using Glint.Engine;
using Glint.Engine.UI;
using Glint.App.Core;

namespace Glint.App.Widgets;

/// <summary>A short message over the screen that goes away by itself after 1.5 seconds.</summary>
internal sealed class TipsView : Behaviour, ITipsContent
{
    public const float Lifetime = 1.5f;

    public Image? Icon;
    public Text? Label;

    public void SetContent(string text)
    {
        if (Label is not null) Label.text = text;
    }

    protected override void Start() => Destroy(gameObject, Lifetime);
}
