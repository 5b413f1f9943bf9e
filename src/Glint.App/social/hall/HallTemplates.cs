using Glint.Engine;
using Glint.Engine.Art;

namespace Glint.App;

/// <summary>The hall's screen and the pictures it draws itself.</summary>
public static class HallTemplates
{
    public static void Register()
    {
        Templates.Register(AppScene.HallPath, NewHallLayout.Build);
        SpriteResolver.Default.Register(NewHallView.HuntingSprite, NewHallLayout.DrawHunting);
        SpriteResolver.Default.Register(NewHallView.GuestHeadSprite, NewHallLayout.DrawGuestHead);
    }
}

#pragma warning disable CA2255
internal static class HallModule
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init() => HallTemplates.Register();
}
#pragma warning restore CA2255
