namespace Engine;

/// <summary>
/// An object in a world: a name, a tag, an active flag, a transform in a parent/child tree, and components.
/// Create objects through <see cref="World.CreateObject"/> or <see cref="World.Instantiate(Template, Transform?)"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private CancellationTokenSource? _destroyCts;
    private bool _activeSelf = true;

    internal SceneObject(World world, string name, bool rect)
    {
        World = world;
        Name = name;
        Transform = rect ? new RectTransform(this) : new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The scene that owns this object's root; null for objects kept across scene loads.</summary>
    public string? Scene { get; internal set; }
    public bool IsPersistent => Transform.Root.Object.PersistentRoot;
    internal bool PersistentRoot;

    public bool IsDestroyed { get; private set; }

    /// <summary>Cancelled the moment this object (or an ancestor) is destroyed.</summary>
    public CancellationToken DestroyToken
    {
        get
        {
            if (IsDestroyed) return new CancellationToken(true);
            _destroyCts ??= new CancellationTokenSource();
            return _destroyCts.Token;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Transform.Parent?.Object.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        World.OnActiveChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object \"{Name}\"");
        component.Object = this;
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first live component of type T on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.DestroyRequested && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components.ToArray())
            if (!c.DestroyRequested && c is T t) yield return t;
    }

    /// <summary>Depth-first, in child order, this object first; skips inactive objects unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return null;
        return FirstInTree<T>(Transform, includeInactive);
    }

    // The walk of GetComponentInChildren without an iterator or copies: it runs in searches that look at every square.
    private static T? FirstInTree<T>(Transform t, bool includeInactive) where T : class
    {
        var components = t.Object._components;
        for (var i = 0; i < components.Count; i++)
            if (!components[i].DestroyRequested && components[i] is T match) return match;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (child.IsDestroyed || (!includeInactive && !child.ActiveSelf)) continue;
            if (FirstInTree<T>(children[i], includeInactive) is { } found) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in Transform.Children.ToArray())
            foreach (var c in child.Object.GetComponentsInChildren<T>(includeInactive))
                yield return c;
    }

    /// <summary>This object, then its parent, and so on up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.Object.IsDestroyed || (!includeInactive && !t.Object.ActiveInHierarchy)) continue;
            var c = t.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        foreach (var child in Transform.Children) child.Object.MarkDestroyed();
        if (_destroyCts is not null)
        {
            try { _destroyCts.Cancel(); }
            catch (AggregateException e) { Log.Exception(e); }
        }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
