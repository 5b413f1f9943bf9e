using Glint.Engine;
using Glint.App.Core;
using Glint.App.Session.Settings;

namespace Glint.App.Session.Welcome;

/// <summary>"Widget/LogoutPanel": a guest cannot sign out without losing the account, so it is offered a binding first.</summary>
internal sealed class LogoutPanel : Behaviour
{
    public const string BindAccountPanelPath = "Widget/BindAccountPanel";

    public void BindAccount()
    {
        Close();
        ViewStackManager.Instance.PushView(BindAccountPanelPath);
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}

/// <summary>A page of text with a close button ("Widget/PolicyView", "Widget/ServiceView").</summary>
internal sealed class TextPageView : Behaviour
{
    public Glint.Engine.UI.Text? Body;
    public RectTransform? Content;

    protected override void Start() => Fit();

    /// <summary>The scrolled content takes the height of its text.</summary>
    public void Fit()
    {
        if (Body is null || Content is null) return;
        float h = Body.preferredHeight;
        Content.sizeDelta = new Vector2(Content.sizeDelta.x, h + 64);
        Body.rectTransform.sizeDelta = new Vector2(Body.rectTransform.sizeDelta.x, h);
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}
