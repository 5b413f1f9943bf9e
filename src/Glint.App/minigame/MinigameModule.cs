using Glint.App.Core;

namespace Glint.App.Minigame;

/// <summary>The endless maze: its scene, its pieces and its generated sounds.</summary>
internal sealed class MinigameModule : IAppModule
{
    public string Name => "minigame";

    public void RegisterTemplates()
    {
        MazeGame.Register();
    }
}
