/*
 * Holds the object tree and each node's 2D placement: every node stores local values, and world
 * values are computed from them by walking up the parents on each read, so nothing cached can go
 * stale. A node sits in exactly one ordered list while attached: its parent's children, or the
 * world's roots when it has no parent. Reparenting and reordering therefore edit that list
 * together with the parent link. SetParent also tells the world when the move changes whether the
 * object is active.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation (degrees, counter-clockwise) and scale of an object relative to its parent, in a 2D world whose
/// y axis points up. Children keep their sibling order; later siblings draw on top.
/// </summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform Root => Parent is null ? this : Parent.Root;
    public string Name => Object.Name;

    public Vector2 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    public float LocalRotation { get => _localRotation; set { _localRotation = value; Changed(); } }
    public Vector2 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    /// <summary>Position in world space.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, LocalToWorld);
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix3x2.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>
    /// Multiplies per axis and ignores rotation: under a parent scaled (2, 1), a child turned 90
    /// degrees reports 2 on x although that axis is really stretched by 1.
    /// </summary>
    public Vector2 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Local space to the parent's space.</summary>
    public virtual Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale) * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(_localPosition);

    /// <summary>
    /// Vectors are rows here, so the left matrix applies first: local, then each ancestor outward.
    /// </summary>
    public virtual Matrix3x2 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public Transform GetChild(int index) => _children[index];

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Object.World.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) { Object.World.SetRootIndex(this, index); return; }
        Parent._children.Remove(this);
        // The index counts the siblings left after the removal: moving A to 1 in A, B, C gives B,
        // A, C. Clamping lets int.MaxValue mean last.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the object under a new parent (or to the root). By default the local values are kept.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so self-parenting is refused too, and throws before any
        // list has changed.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant");
        // Both values depend on the ancestors, so they are read before unlinking.
        var world = Position;
        var wasActive = Object.ActiveInHierarchy;
        if (Parent is null) Object.World.RemoveRoot(this);
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) Object.World.AddRoot(this, Object.World.CurrentSceneForNewObjects);
        else parent._children.Add(this);
        // Only position is restored; local rotation and scale stay. World (5, 0) under an
        // unrotated, unscaled parent at (2, 0) becomes local (3, 0).
        if (keepWorldPosition) Position = world;
        Changed();
        if (wasActive != Object.ActiveInHierarchy) Object.World.OnActiveChanged(Object);
    }

    /// <summary>A direct child by name, or a descendant by a path such as "Panel/Title".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            // Takes the first match in sibling order without backtracking: with two children named
            // "Panel", only the first is searched for "Title".
            current = current!._children.FirstOrDefault(c => !c.Object.IsDestroyed && c.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>Depth-first search of the descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            // Skips the destroyed object's whole subtree.
            if (c.Object.IsDestroyed) continue;
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    internal void SetParentOnCreate(Transform parent)
    {
        // Expects a new object that is in no list yet; nothing is unlinked and Changed is not
        // called.
        Parent = parent;
        parent._children.Add(this);
    }

    internal void DetachFromParentList()
    {
        // Parent stays set; only the list entry goes.
        if (Parent is null) Object.World.RemoveRoot(this);
        else Parent._children.Remove(this);
    }

    protected virtual void Changed() { }

    public override string ToString() => Name;
}
