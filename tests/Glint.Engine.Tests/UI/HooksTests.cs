/*
 * Checks two ways in which other code drives or reads the UI: the automation helpers that report
 * text and sprite names and type into fields, and the tweens that animate colour, alpha and fill.
 * Both tests build their objects in a UIFixture; the tween test advances the host's clock and
 * reads the values midway and after the end.
 */
namespace Glint.Engine.Tests.UI;

using Glint.Engine.Automation;
using Glint.Engine.Graphics;
using Glint.Engine.Tweening;
using Glint.Engine.UI;
using Text = Glint.Engine.UI.Text;

public class HooksTests
{
    [Fact]
    public void AutomationSeesTextSpritesAndTypesLikeAUser()
    {
        using var f = new UIFixture();
        var label = f.Add<Text>("Label", 0, 0, 300, 50);
        label.text = "<b>Coins</b> 100";
        Assert.Equal("Coins 100", AutomationScene.TextOf(label.gameObject));

        var img = f.Add<Image>("Icon", 0, 50, 50, 50);
        img.sprite = Sprite.Create(new Texture2D(4, 4), name: "Gift/icon_3");
        Assert.Equal("Gift/icon_3", AutomationScene.SpriteOf(img.gameObject));

        var field = f.Add<Image>("Field", 0, 100, 300, 60).gameObject.AddComponent<InputField>();
        field.textComponent = f.Add<Text>("Text", 0, 0, 300, 60, field.transform);
        field.contentType = InputField.ContentType.Password;
        field.characterLimit = 6;
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        ((IAutomationTypeTarget)field).AutomationType("secret!!");
        Assert.True(field.isFocused);
        // The limit of 6 cuts the eight typed characters to "secret", and the listener hears of
        // one change, not one per character.
        Assert.Equal("secret", field.text);
        Assert.Equal(new[] { "secret" }, changes);
        // The reported text is masked, though field.text holds the real password.
        Assert.Equal("******", AutomationScene.TextOf(field.gameObject));
    }

    [Fact]
    public void UITweensFadeColourAndFill()
    {
        using var f = new UIFixture();
        var img = f.Add<Image>("Img", 0, 0, 50, 50);
        img.type = Image.Type.Filled;
        img.fillAmount = 0;
        var group = img.gameObject.AddComponent<CanvasGroup>();
        img.DOFade(0f, 1f).SetEase(Ease.Linear);
        img.DOFillAmount(1f, 1f).SetEase(Ease.Linear);
        group.DOFade(0.5f, 1f).SetEase(Ease.Linear);
        f.Host.RunFor(0.5f);
        Assert.Equal(0.5f, img.color.a, 1);
        Assert.Equal(0.5f, img.fillAmount, 1);
        // The group fades from 1 to 0.5, so halfway it stands at 0.75.
        Assert.Equal(0.75f, group.alpha, 1);
        // In total 1.1 seconds have now run, past the one-second tweens, so the end values must be
        // exact.
        f.Host.RunFor(0.6f);
        Assert.Equal(0f, img.color.a);
        Assert.Equal(1f, img.fillAmount);

        var text = f.Add<Text>("T", 0, 0, 50, 50);
        text.DOColor(Color.red, 0.2f);
        f.Host.RunFor(0.3f);
        Assert.Equal(Color.red, text.color);
    }
}
