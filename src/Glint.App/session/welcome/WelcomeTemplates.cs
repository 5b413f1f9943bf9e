/*
 * Registers a builder for each welcome screen under its view path, and holds the builders for the
 * guest logout panel and the two text pages. WelcomeModule is the app's entry to it and may ask
 * more than once, since a flag lets only the first call through. The terms and the policy share
 * one builder and differ only in title and text.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Widgets;

namespace Glint.App.Session.Welcome;

/// <summary>The templates of the ways in: welcome, login, registration, the guest's logout panel and the two texts.</summary>
internal static class WelcomeTemplates
{
    public const string LogoutPanelPath = "Widget/LogoutPanel";
    public const string LogoutTitle = "You are using a guest account";
    public const string LogoutBody = "A guest account lives on this device only. Bind an e-mail to keep your coins, friends and chats and to sign in anywhere.";
    public const string BindText = "Bind an e-mail";
    public const string NotNowText = "Not now";

    /// <summary>
    /// 0 until the first Register call, 1 from then on.
    /// </summary>
    private static int _registered;

    public static void Register()
    {
        // Exchange returns the old value in one atomic step: the first caller gets 0 and goes on,
        // a later or concurrent one gets 1 and leaves.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        Templates.Register(AppScene.WelcomePath, WelcomeLayout.Build);
        Templates.Register(WelcomeController.LoginPanelPath, LoginPanelLayout.Build);
        Templates.Register(WelcomeController.RegisterPanelPath, RegisterPanelLayout.Build);
        Templates.Register(LogoutPanelPath, BuildLogout);
        // The lambda adapts the three-argument builder to a template builder that takes only the
        // root; the texts are read when it runs, not when it is registered.
        Templates.Register(WelcomeController.PolicyViewPath, root => BuildText(root, GlintTexts.PolicyTitle, GlintTexts.Policy));
        Templates.Register(WelcomeController.ServiceViewPath, root => BuildText(root, GlintTexts.ServiceTitle, GlintTexts.Service));
    }

    /// <summary>
    /// The corner button and "Not now" both end in the panel's Close; only the main button leads on
    /// to binding.
    /// </summary>
    public static void BuildLogout(GameObject root)
    {
        var card = WelcomeKit.BottomCard(root, 560);
        var panel = root.AddComponent<LogoutPanel>();
        WelcomeKit.CloseButton(card, panel.Close);
        WelcomeKit.Title(card, "Title", -104, LogoutTitle, UiKit.Body);
        var body = WelcomeKit.Note(card, "Body", -200, LogoutBody, 120);
        // The text is one long string without line breaks, so it needs wrapping to stay within the
        // card.
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        UiKit.Button(card, "BtnBindAccount", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(622, 104), BindText, "Art/button_primary", panel.BindAccount);
        WelcomeKit.Link(card, "BtnNotNow", new Vector2(0.5f, 0f), new Vector2(0, 88), new Vector2(300, 64), NotNowText, panel.Close, Palette.TextMuted);
    }

    public static void BuildText(GameObject root, string title, string text)
    {
        root.rectTransform!.Stretch();
        UiKit.Image(UiKit.Fill(root.transform, "Bg"), "Art/background", raycast: true);
        var transition = root.AddComponent<CustomTransition>();
        transition.type = CustomTransitionType.SlideLeft;
        var view = root.AddComponent<TextPageView>();
        UiKit.Label(UiKit.Rect(root.transform, "Title", new Vector2(0.5f, 1f), new Vector2(0, -72), new Vector2(560, 64)),
            title, UiKit.Title, Palette.Text, style: FontStyle.Bold);

        var viewport = UiKit.Fill(root.transform, "Viewport");
        // Keeps the scrolling area clear of the title and the button: 144 free at the top and 176
        // at the bottom.
        viewport.offsetMin = new Vector2(0, 176);
        viewport.offsetMax = new Vector2(0, -144);
        // The mask needs a graphic on its own object, and drags that start between lines need
        // something to hit; the tiny alpha gives both without hiding the background.
        UiKit.Image(viewport, "Art/white", new Color(1, 1, 1, 0.001f), raycast: true);
        viewport.gameObject.AddComponent<Mask>();
        var content = UiKit.Rect(viewport, "Content", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(0, 0), new Vector2(0.5f, 1f));
        // Anchored to both top corners with a zero width delta, the content is exactly as wide as
        // the viewport. Its top pivot makes added height grow downwards.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        var bodyRt = UiKit.Rect(content, "Body", new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(654, 100), new Vector2(0.5f, 1f));
        var body = UiKit.Label(bodyRt, text, UiKit.Small, Palette.Text, TextAnchor.UpperLeft);
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        // The box is only 100 tall as built, so a long text has to be allowed to draw past it.
        body.verticalOverflow = VerticalWrapMode.Overflow;
        body.lineSpacing = 1.15f;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;

        UiKit.Button(root.transform, "BtnClose", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(622, 96), "Close", "Art/button_dark", view.Close);
        view.Body = body;
        view.Content = content;
    }
}

/// <summary>The welcome screens.</summary>
internal sealed class WelcomeModule : IAppModule
{
    public string Name => "welcome";

    public void RegisterTemplates() => WelcomeTemplates.Register();
}
