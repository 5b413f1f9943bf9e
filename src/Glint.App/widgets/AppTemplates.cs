using Glint.Engine;
using Glint.Engine.Art;
using Glint.App.Core;

namespace Glint.App.Widgets;

/// <summary>Registers the screens and widgets by resource path, and the app's own generated pictures.</summary>
internal static class AppTemplates
{
    private static int _registered;

    public static void RegisterAll()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        SpriteResolver.Default.Register(LoadingViewLayout.SpinnerSprite, LoadingViewLayout.DrawSpinner);
        Register(AppScene.SplashPath, SplashViewLayout.Build);
        Register(Utlis.TipsViewPath, TipsViewLayout.Build);
        Register(LoadingView.Path, LoadingViewLayout.Build);
        Register(DropdownOption.Path, DropdownLayout.BuildOption);
        Register("Widget/DropdownBox", DropdownLayout.BuildBox);
        Register("Widget/PortraitButton", PortraitButtonLayout.Build);
        Register("Widget/MultiChoiceButton", MultiChoiceButtonLayout.Build);
        Register(ConfirmDialog.Path, ConfirmDialogLayout.Build);
    }

    // A path registered before the app's own (a tool's or a test's stand-in) is kept.
    private static void Register(string path, Action<GameObject> build)
    {
        if (!Templates.Has(path)) Templates.Register(path, build);
    }
}
