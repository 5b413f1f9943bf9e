/*
 * Connects the view paths of the account screens to the methods that build them, when the settings
 * module is asked to register its templates.
 */
using Glint.Engine;

using Glint.App.Core;

namespace Glint.App.Session.Settings;

/// <summary>The account screens: settings, binding, deletion and the rating prompt.</summary>
internal static class SettingsTemplates
{
    public const string SettingsViewPath = "View/SettingsView";

    private static int _registered;

    public static void Register()
    {
        // Exchange returns the previous value, so the first caller sees 0 and registers; a
        // repeated or simultaneous call sees 1 and returns, possibly before the first has
        // finished.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        Templates.Register(SettingsViewPath, SettingsLayout.Build);
        Templates.Register(BindAccountPanel.Path, BindAccountPanelLayout.Build);
        Templates.Register(DeleteAccountPanel.Path, DeleteAccountPanel.Build);
        Templates.Register(ReviewView.Path, ReviewView.Build);
    }
}

/// <summary>The settings screens.</summary>
internal sealed class SettingsModule : IAppModule
{
    public string Name => "settings";

    public void RegisterTemplates() => SettingsTemplates.Register();
}
