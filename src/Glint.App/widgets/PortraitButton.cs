/*
 * Shows a person's nickname and head picture, and passes itself to cb on a click, so the receiver
 * can read the person from data.
 */
using Glint.Engine;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Net;

namespace Glint.App.Widgets;

/// <summary>A person's picture with their name; a click hands the button to its owner.</summary>
internal sealed class PortraitButton : Behaviour
{
    public Image? Icon;
    public Text? Label;
    public JsonDictionary? data;
    public Action<PortraitButton>? cb;

    protected override void Awake()
    {
        // The lambda reads cb when clicked, so cb may be set or replaced after Awake.
        if (GetComponent<Button>() is { } button) button.onClick.AddListener(() => cb?.Invoke(this));
    }

    public void BindData(JsonDictionary person)
    {
        data = person;
        var profile = person.GetDictionary("profile");
        if (Label is not null) Label.text = profile.GetString("nickname");
        if (Icon is not null) AssetLoader.BindTextureAsync(profile.GetString("head"), Icon, null);
    }
}
