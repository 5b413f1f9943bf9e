using Glint.App.Net;

namespace Glint.App.Social.Relations;

/// <summary>The people listed on the relation screen, in the order shown.</summary>
internal sealed class RelationModel : Glint.Engine.Component
{
    public readonly List<JsonDictionary> options = new();
}
