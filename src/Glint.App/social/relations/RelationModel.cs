namespace Glint.App;

/// <summary>The people listed on the relation screen, in the order shown.</summary>
public sealed class RelationModel : Glint.Engine.Component
{
    public readonly List<JsonDictionary> options = new();
}
