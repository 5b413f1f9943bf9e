using Glint.Engine;
using Glint.Engine.Art;
using Glint.App.Social.Detail;
using Glint.App.Social.Relations;

using Glint.App.Core;

namespace Glint.App.Social.Profile;

/// <summary>The templates of the user detail, relation and profile screens, and the editor's pictures.</summary>
internal static class ProfileTemplates
{
    private static int _registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        // Row and piece templates first: the screens look them up while they are built.
        Add(UserDetailView.PhotoPath, UserDetailLayout.BuildPhoto);
        Add(UserDetailView.DotPath, UserDetailLayout.BuildDot);
        Add(EditInfoView.SlotPath, EditInfoLayout.BuildSlot);
        Add(RelationView.OptionPath, RelationLayout.BuildRelationOption);
        Add(NewRelationView.RelationOptionPath, RelationLayout.BuildNewRelationOption);
        Add(NewRelationView.SuggestionOptionPath, RelationLayout.BuildSuggestionOption);
        Add(UserDetailController.Path, UserDetailLayout.Build);
        Add(RelationController.Path, RelationLayout.BuildRelation);
        Add(NewRelationView.Path, RelationLayout.BuildNewRelation);
        Add(ProfileView.Path, ProfileLayout.Build);
        Add(EditInfoController.Path, EditInfoLayout.Build);
        Add(ChangePhotoView.Path, ProfileWidgetsLayout.BuildChangePhoto);
        Add(ZoomImagePanel.Path, ProfileWidgetsLayout.BuildZoom);
        Add(ReportContentView.Path, ProfileWidgetsLayout.BuildReport);

        // The editor's slot pictures are drawn from the icon set.
        var art = SpriteResolver.Default;
        art.Register(EditInfoView.MoreIcon, _ => art.Resolve("Icon/edit"));
        art.Register(EditInfoView.AddIcon, _ => art.Resolve("Icon/plus"));
        art.Register(EditInfoView.EmptyPicture, _ => art.Resolve("Icon/image"));
    }

    // A path registered before (a tool's or a test's stand-in) is kept.
    private static void Add(string path, Action<GameObject> build)
    {
        if (!Templates.Has(path)) Templates.Register(path, build);
    }
}

/// <summary>The profile screens.</summary>
internal sealed class ProfileModule : IAppModule
{
    public string Name => "profile";

    public void RegisterTemplates() => ProfileTemplates.Register();
}
