/*
 * Keeps an object's place in the scene tree and its local position, rotation and scale. World
 * values are computed on each read by walking up the parents, and world setters convert to local
 * values first. A transform sits in its parent's children list, or its object sits in the world's
 * root list when it has no parent, and SetParent moves it between them. Changes go through Touch,
 * which raises this transform's version and the world's HierarchyVersion but not the versions of
 * its children.
 */
using N = System.Numerics;

namespace Glint.Engine;

public class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    /// <summary>
    /// Kept beside the rotation so that angles read back as they were set, 370 staying 370; the
    /// setters of both properties update the pair together.
    /// </summary>
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.one;

    /// <summary>Bumped on any change of this transform or its place in the tree; renderers and layout use it.</summary>
    public int version { get; private set; }
    internal void Touch() { version++; gameObject.world.HierarchyVersion++; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value; _localEuler = value.eulerAngles; Touch(); }
    }

    public Vector3 localEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; _localRotation = Quaternion.Euler(value); Touch(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    /// <summary>
    /// Row-vector order: a point is scaled, then rotated, then moved, and each parent's matrix is
    /// multiplied on the right.
    /// </summary>
    internal N.Matrix4x4 LocalMatrix =>
        N.Matrix4x4.CreateScale(_localScale.x, _localScale.y, _localScale.z)
        * N.Matrix4x4.CreateFromQuaternion(_localRotation.ToNumerics())
        * N.Matrix4x4.CreateTranslation(LocalPositionForMatrix.x, LocalPositionForMatrix.y, LocalPositionForMatrix.z);

    internal virtual Vector3 LocalPositionForMatrix => _localPosition;

    public N.Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _parent; p is not null; p = p._parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>
    /// A zero scale anywhere up the chain leaves no inverse; identity is returned then, and
    /// InverseTransformPoint gives its input back.
    /// </summary>
    public N.Matrix4x4 worldToLocalMatrix => N.Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : N.Matrix4x4.Identity;

    public Vector3 position
    {
        get => TransformPoint(Vector3.zero);
        set => localPosition = LocalFromWorldPoint(value);
    }

    // The local position is what the matrix uses (for a RectTransform the derived one), so the parent's inverse is enough.
    private Vector3 LocalFromWorldPoint(Vector3 world) => _parent is null ? world : _parent.InverseTransformPoint(world);

    public Quaternion rotation
    {
        get
        {
            var q = _localRotation;
            for (var p = _parent; p is not null; p = p._parent) q = p._localRotation * q;
            return q;
        }
        // With the parent turned 90 degrees about Y, a world turn of 120 about Y stores a local
        // turn of 30.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    /// <summary>
    /// Multiplies scales per axis and ignores rotation, so it is only approximate when a rotated
    /// child sits under an uneven scale.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s = Vector3.Scale(s, p._localScale);
            return s;
        }
    }

    public Vector3 forward => rotation * Vector3.forward;
    public Vector3 up => rotation * Vector3.up;
    public Vector3 right => rotation * Vector3.right;

    public Vector3 TransformPoint(Vector3 p)
    {
        var r = N.Vector3.Transform(new N.Vector3(p.x, p.y, p.z), localToWorldMatrix);
        return new Vector3(r.X, r.Y, r.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        var r = N.Vector3.Transform(new N.Vector3(p.x, p.y, p.z), worldToLocalMatrix);
        return new Vector3(r.X, r.Y, r.Z);
    }

    public Vector3 TransformDirection(Vector3 d) => rotation * d;

    public void Translate(Vector3 d) => localPosition += d;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == this) throw new ArgumentException("an object cannot be its own parent");
        // A cycle would leave the loops that walk up the parents without an end.
        if (newParent is not null && newParent.IsChildOf(this)) throw new ArgumentException("cannot parent an object under its own child");
        if (ReferenceEquals(newParent, _parent)) return;
        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        // World values depend on the old parents, so they are read before the links change.
        // Without worldPositionStays the local values stay, and the world pose follows the new
        // parent.
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        var world = gameObject.world;
        if (_parent is not null) _parent.children.Remove(this);
        else world.RemoveRoot(gameObject);
        _parent = newParent;
        if (newParent is not null) newParent.children.Add(this);
        else world.AddRoot(gameObject);

        if (worldPositionStays)
        {
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.one;
            // Local scale is world scale over the parent's: 2 under a parent of 4 gives 0.5.
            _localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
            position = worldPos;
        }
        OnParentChanged();
        Touch();
        world.Lifecycle.RefreshSubtree(gameObject);
    }

    /// <summary>
    /// A parent scale near zero cannot be divided out, so the world scale is used as it is instead
    /// of a huge or infinite value.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    internal virtual void OnParentChanged() { }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent is null ? gameObject.world.RootIndex(gameObject) : _parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { gameObject.world.SetRootIndex(gameObject, index); Touch(); return; }
        var list = _parent.children;
        list.Remove(this);
        // Clamped after the removal, so the index counts the other siblings: in A, B, C, moving A
        // to 1 gives B, A, C, and int.MaxValue means last.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        Touch();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of names ("A/B"), active or not.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty segments are skipped, so an empty path returns this transform. Each step takes
            // the first child with the name and does not go back to try a later namesake.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.children)
                if (!c.gameObject.IsDestroyed && c.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        // SetParent removes each child from the list, so the loop runs over a copy.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();

    /// <summary>
    /// Puts the replacement where this transform stands, keeping its slot among the siblings and
    /// components. SetParent is not used, so no lifecycle refresh runs, and the root list needs no
    /// change because it holds objects, not transforms.
    /// </summary>
    internal void ReplaceWith(Transform replacement)
    {
        var go = gameObject;
        replacement.Attach(go);
        replacement._parent = _parent;
        replacement._localPosition = _localPosition;
        replacement._localRotation = _localRotation;
        replacement._localEuler = _localEuler;
        replacement._localScale = _localScale;
        replacement.children.AddRange(children);
        foreach (var c in children) c._parent = replacement;
        if (_parent is not null) _parent.children[_parent.children.IndexOf(this)] = replacement;
        go.components[go.components.IndexOf(this)] = replacement;
        go.transform = replacement;
        children.Clear();
        // A RectTransform derives its position, so the setter turns the old one into an anchored
        // position; it needs the parent link set above.
        if (replacement is RectTransform) replacement.localPosition = _localPosition;
        IsDestroyed = true;
        replacement.Touch();
    }
}
