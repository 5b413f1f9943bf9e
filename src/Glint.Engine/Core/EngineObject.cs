namespace Glint.Engine;

/// <summary>
/// Base of everything that lives in the scene. A destroyed object compares equal to null,
/// so late callbacks can check whether their control still exists.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";
    public virtual string name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once the object has actually been removed (end of the frame of Destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to Destroy until it happens.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>Destroys the object at the end of the frame (or at the first frame end after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        WorldOf(obj).Destroyer.Schedule(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        WorldOf(obj).Destroyer.DestroyNow(obj);
    }

    private static World WorldOf(EngineObject obj) => obj switch
    {
        GameObject go => go.world,
        Component { attachedObject: { } go } => go.world,
        _ => World.Require(),
    };

    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    public static bool Exists(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed, bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{name} ({GetType().Name})";
}
