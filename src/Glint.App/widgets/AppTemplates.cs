using Glint.Engine;
using Glint.Engine.Art;

namespace Glint.App;

/// <summary>Registers the screens and widgets by resource path, and the app's own generated pictures.</summary>
public static class AppTemplates
{
    private static int _registered;

    public static void RegisterAll()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        SpriteResolver.Default.Register(LoadingViewLayout.SpinnerSprite, LoadingViewLayout.DrawSpinner);
        Templates.Register(AppScene.SplashPath, SplashViewLayout.Build);
        Templates.Register(Utlis.TipsViewPath, TipsViewLayout.Build);
        Templates.Register(LoadingView.Path, LoadingViewLayout.Build);
        Templates.Register(DropdownOption.Path, DropdownLayout.BuildOption);
        Templates.Register("Widget/DropdownBox", DropdownLayout.BuildBox);
        Templates.Register("Widget/PortraitButton", PortraitButtonLayout.Build);
        Templates.Register("Widget/MultiChoiceButton", MultiChoiceButtonLayout.Build);
    }
}
