namespace Glint.App.Core;

/// <summary>The core's part of start-up: the generated sounds, and the device information with its native queries.</summary>
internal sealed class CoreModule : IAppModule
{
    public string Name => "core";

    public void RegisterTemplates() => SoundManager.RegisterSounds();

    public void OnStartup() => GlobalInfoManager.Instance.Init();
}
