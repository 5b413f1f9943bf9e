using Glint.Engine;
using Glint.Engine.Art;

using Glint.App.Core;

namespace Glint.App.Social.Discover;

/// <summary>The discover page, its card and the card's default cover.</summary>
internal static class DiscoverTemplates
{
    private static int _registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        SpriteResolver.Default.Register(UserInfoCard.DefaultCover, UserInfoCardLayout.DrawDefaultCover);
        // The card first: the page's list takes its template when it is built.
        if (!Templates.Has(UserInfoCardLayout.Path)) Templates.Register(UserInfoCardLayout.Path, UserInfoCardLayout.Build);
        if (!Templates.Has(UserDiscoverController.Path)) Templates.Register(UserDiscoverController.Path, UserDiscoverLayout.Build);
    }
}

/// <summary>The discover screens.</summary>
internal sealed class DiscoverModule : IAppModule
{
    public string Name => "discover";

    public void RegisterTemplates() => DiscoverTemplates.Register();
}
