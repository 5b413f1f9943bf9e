using Glint.App.Core;

namespace Glint.App.Widgets;

/// <summary>The shared widgets (splash, tips, loading, drop-down, buttons) and their generated pictures.</summary>
internal sealed class WidgetsModule : IAppModule
{
    public string Name => "widgets";

    public void RegisterTemplates()
    {
        Art.BuiltInArt.RegisterDefault();
        AppTemplates.RegisterAll();
    }
}
