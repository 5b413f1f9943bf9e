/*
 * Registers the hall's screen under AppScene.HallPath and its two drawn sprites under their names,
 * when the module's RegisterTemplates is called. The builders are passed as delegates, so this
 * code itself builds and draws nothing.
 */
using Glint.Engine;
using Glint.Engine.Art;
using Glint.App.Core;

namespace Glint.App.Social.Hall;

/// <summary>The hall's screen and the pictures it draws itself.</summary>
internal static class HallTemplates
{
    public static void Register()
    {
        Templates.Register(AppScene.HallPath, NewHallLayout.Build);
        SpriteResolver.Default.Register(NewHallView.HuntingSprite, NewHallLayout.DrawHunting);
        SpriteResolver.Default.Register(NewHallView.GuestHeadSprite, NewHallLayout.DrawGuestHead);
    }
}

/// <summary>The hall screens.</summary>
internal sealed class HallModule : IAppModule
{
    public string Name => "hall";

    public void RegisterTemplates() => HallTemplates.Register();
}
