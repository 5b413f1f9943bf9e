/*
 * Tests small widgets one at a time on a headless host with a canvas but no app scene or backend.
 * Each test builds its widget from a template or by adding components, lets the host run where the
 * widget needs frames, and then acts through clicks or direct calls. Time moves only when a test
 * steps the host, so rolls and timeouts can be checked at exact moments.
 */
using Glint.Engine;
using Glint.Engine.Hosting;
using Glint.Engine.UI;

namespace Glint.App.Tests.Views;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RectTransform _canvas;

    public WidgetTests()
    {
        AppModules.Install();
        _canvas = AppCanvas.Build();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void RollNumberText_jumps_the_first_time_and_down_and_rolls_up_over_ten_seconds()
    {
        var go = new GameObject("Coins", _canvas);
        var text = go.AddComponent<Text>();
        var roll = go.AddComponent<RollNumberText>();
        _host.Step();

        // There is no earlier number to roll from, so the text changes at once, without a frame.
        roll.SetNumber(500);
        Assert.Equal("500", text.text);

        roll.SetNumber(600);
        // Ten steps of half a second are 5 of the 10 seconds, so the text is halfway: 500 + 100 *
        // 5 / 10 = 550.
        for (int i = 0; i < 10; i++) _host.Step(0.5f);
        Assert.Equal("550", text.text);
        Assert.True(roll.rolling);
        for (int i = 0; i < 10; i++) _host.Step(0.5f);
        Assert.Equal("600", text.text);
        Assert.False(roll.rolling);

        // A lower number is shown directly, so the text never counts downwards.
        roll.SetNumber(400);
        Assert.Equal("400", text.text);
        Assert.Equal(400, roll.number);
    }

    [Theory]
    [InlineData("v7", 500f)]
    [InlineData("v1", 0f)]
    [InlineData("v9", 700f)]
    [InlineData("elsewhere", 0f)]
    public void DropdownBox_opens_with_the_current_value_half_a_page_from_the_top(string current, float contentY)
    {
        // The holder is 100 high and sets the row height, which makes the five-row list frame 500
        // high.
        var holder = UiKit.Rect(_canvas, "Age", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(560, 100));
        var box = Utlis.ShowView("Widget/DropdownBox", holder).GetComponent<DropdownBox>()!;
        box.Init(Enumerable.Range(0, 10).Select(i => "v" + i).ToList(), current, 5);
        _host.Step();

        Assert.Equal(10, box.optionList.Count);
        // The closed box shows its value in a row of its own, kept out of optionList and marked by
        // index -1.
        Assert.Same(box.CurOption!.transform, box.transform.GetChild(1));
        Assert.Equal(-1, box.CurOption.index);
        Assert.Equal(500f, box.ListFrame!.rect.height);
        Assert.Equal(new Vector2(AppCanvas.Width, AppCanvas.Height), ((RectTransform)box.ListPanel!.transform).rect.size);
        Assert.False(box.IsOpen);

        box.CurOption.Click();
        Assert.True(box.IsOpen);
        // The chosen row gets two rows above it: v7 gives (7 - 2) * 100 = 500 and v9 gives 700. v1
        // would give -100 and is held at 0, and a value not in the list also opens at the top.
        Assert.Equal(contentY, box.ListContent!.anchoredPosition.y);
        // Only the current value's row has a visible background; with "elsewhere" no row has one.
        foreach (var o in box.optionList)
            Assert.Equal(o.value == current ? 1f : 0f, o.Bg!.color.a);

        box.optionList[3].Click();
        Assert.False(box.IsOpen);
        Assert.Equal("v3", box.GetCurValue());
    }

    [Fact]
    public void MultiChoiceButton_in_toggle_mode_selects_unselects_and_yields_to_another()
    {
        var buttons = Enumerable.Range(0, 3).Select(i =>
        {
            var b = Utlis.ShowView("Widget/MultiChoiceButton", _canvas).GetComponent<MultiChoiceButton>()!;
            return b;
        }).ToList();
        // Every click is passed on to all the buttons, the clicked one included, and each compares
        // the id with its own. That is how one button's selection clears another's. The 3 selects
        // toggle mode.
        for (int i = 0; i < buttons.Count; i++) buttons[i].Init(i, id => buttons.ForEach(b => b.ChangeBtnState(id, 3)));
        _host.Step();

        buttons[1].button!.onClick.Invoke();
        Assert.True(buttons[1].isSelected);
        Assert.True(buttons[1].objChoose!.activeSelf);
        // A second click on the same button unselects it, which leaves none chosen.
        buttons[1].button!.onClick.Invoke();
        Assert.False(buttons[1].isSelected);
        Assert.True(buttons[1].objNotChoose!.activeSelf);

        buttons[1].button!.onClick.Invoke();
        buttons[2].button!.onClick.Invoke();
        Assert.False(buttons[1].isSelected);
        Assert.True(buttons[2].isSelected);
        Assert.Equal(new[] { false, false, true }, buttons.Select(b => b.objChoose!.activeSelf));

        // With mode 2 the chosen look is added while the other one stays active, instead of
        // replacing it.
        buttons[0].ChangeBtnState(0, 2);
        Assert.True(buttons[0].objNotChoose!.activeSelf && buttons[0].objChoose!.activeSelf);
    }

    [Fact]
    public void TipsView_shows_its_text_and_goes_after_one_and_a_half_seconds()
    {
        // Builds the tip straight from its layout, so the test holds the instance whose lifetime
        // it measures.
        var tip = new Template(Utlis.TipsViewPath, TipsViewLayout.Build).Instantiate(_canvas).GetComponent<TipsView>()!;
        tip.SetContent(Utlis.ErrorCodeText(6003));
        Assert.Equal("<size=24>ErrCode: 6003</size>\nAccount or password is incorrect", tip.Label!.text);
        // The checks fall at 1.4 and 1.6 seconds, on either side of the 1.5 second limit.
        _host.RunFor(1.4f);
        Assert.False(tip.IsDestroyed);
        _host.RunFor(0.2f);
        Assert.True(tip.IsDestroyed);
    }

    [Fact]
    public void Splash_layout_has_the_update_panel_hidden_with_its_button_at_the_bottom()
    {
        var splash = Utlis.ShowView(AppScene.SplashPath, _canvas).GetComponent<SplashView>()!;
        _host.Step();
        Assert.False(splash.UpdateTips!.activeSelf);
        splash.ShowUpdateTips();
        var button = splash.UpdateTips.transform.Find("Card/BtnOpenUrl")!;
        Assert.NotNull(button.gameObject.GetComponent<Button>());
        // World y grows upwards, so a centre below a third of the height lies in the bottom part
        // of the screen.
        Assert.True(((RectTransform)button).WorldRect.center.y < AppCanvas.Height / 3f);
    }
}
