/*
 * Stores placement relative to the parent and works out world values on demand by walking up the
 * parent chain, so moving a parent moves its descendants without touching them. TransformPoint and
 * InverseTransformPoint carry points between the two spaces, and the world Position property is
 * built on them. The tree is held twice, as each child's Parent and the parent's ordered child
 * list, while objects without a parent are ordered by their scene's root list. SetParent keeps
 * these in step.
 */
using System.Numerics;

namespace Bloomguard.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation about z (degrees) and scale, relative to
/// the parent. Children are ordered; the sibling index is the draw order.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children, so adding up to that many allocates nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    /// <summary>Rotation about z in degrees.</summary>
    public float LocalRotation { get => _localRotation; set => _localRotation = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        // Angles are summed up the chain and not wrapped, so 270 under 180 reads as 450.
        get => Parent == null ? _localRotation : Parent.Rotation + _localRotation;
        set => _localRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale, ignoring rotation skew (the game only scales uniformly or mirrors).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then translate. With scale 2, rotation 90 and position (10, 0),
        // local (1, 0) becomes (2, 0), (0, 2), then (10, 2).
        var p = new Vector3(local.X * _localScale.X, local.Y * _localScale.Y, local.Z * _localScale.Z);
        if (_localRotation != 0) p = Rotate(p, _localRotation);
        p += _localPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse order, outermost ancestor first.
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p -= _localPosition;
        if (_localRotation != 0) p = Rotate(p, -_localRotation);
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));
    }

    /// <summary>
    /// A zero scale has no inverse; returning 0 keeps infinity and NaN out of the stored placement.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    private static Vector3 Rotate(Vector3 p, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        return new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
    }

    public int SiblingIndex
    {
        get => Parent == null ? GameObject.Scene?.RootIndexOf(GameObject) ?? 0 : Parent._children.IndexOf(this);
        set
        {
            if (Parent == null) { GameObject.Scene?.SetRootIndex(GameObject, value); return; }
            Parent._children.Remove(this);
            // The upper bound is the count after removal, so any index past the end means last;
            // SetAsLastSibling relies on this.
            Parent._children.Insert(Math.Clamp(value, 0, Parent._children.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Re-parents; by default the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so self-parenting is caught too, and throws before
        // anything has changed.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        // World values and the active state must be read while the old parent is still linked.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        if (Parent != null) Parent._children.RemoveRecent(this);
        else GameObject.Scene?.RemoveRoot(GameObject);

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            GameObject.MoveToScene(parent.GameObject.Scene);
        }
        else
        {
            GameObject.Scene?.AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            // These setters convert through the new Parent, so they must follow its assignment.
            // Without this block the local values stay and the object shifts with its new parent.
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        GameObject.RefreshHierarchyActive(wasActive);
    }

    public Transform? Find(string name)
    {
        // Searches direct children only, in sibling order; the first match wins.
        foreach (var c in _children) if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Only the list entry goes; the child's Parent is left set.
    /// </summary>
    internal void DetachChild(Transform child) => _children.RemoveRecent(child);
}
