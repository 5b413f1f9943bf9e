using Glint.Engine;
using Glint.Engine.Hosting;
using Glint.App.Core;

namespace Glint.App.PlatformUi;

/// <summary>The phone's own sheets (album, camera, permission question, system settings) over every app world.</summary>
internal sealed class PlatformUiModule : IAppModule
{
    public string Name => "platform ui";

    public void RegisterTemplates()
    {
        PlatformUiTemplates.Register();
        EngineSystems.AddInstaller(PlatformUiHost.Install, 900);
        // A world made before the modules were installed (a host created first, then the app) gets it too.
        if (World.Current is { } world) PlatformUiHost.Install(world);
    }
}
