using Glint.Engine;

namespace Glint.App;

#pragma warning disable CA2255
internal static class SettingsModule
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init() => SettingsTemplates.Register();
}
#pragma warning restore CA2255

/// <summary>The account screens: settings, binding, deletion and the rating prompt.</summary>
public static class SettingsTemplates
{
    public const string SettingsViewPath = "View/SettingsView";

    private static int _registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        Templates.Register(SettingsViewPath, SettingsLayout.Build);
        Templates.Register(BindAccountPanel.Path, BindAccountPanelLayout.Build);
        Templates.Register(DeleteAccountPanel.Path, DeleteAccountPanel.Build);
        Templates.Register(ReviewView.Path, ReviewView.Build);
    }
}
