namespace Engine;

/// <summary>
/// The per-frame passes' way to list live components: the same order and rules as the world's lookups (depth-first,
/// child order, skipping inactive and destroyed objects and destroyed components) without their allocations.
/// </summary>
internal static class LiveComponents
{
    /// <summary>Appends every live component of type T to <paramref name="into"/>, in lookup order.</summary>
    public static void Collect<T>(World world, List<T> into) where T : class
    {
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i], into);
    }

    private static void Collect<T>(Transform t, List<T> into) where T : class
    {
        var o = t.Object;
        if (o.IsDestroyed || !o.ActiveSelf) return; // the parent was active, so this is ActiveInHierarchy
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].DestroyRequested) into.Add(match);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    /// <summary>The first live component of type T on the object itself (what <see cref="SceneObject.GetComponent{T}"/> gives).</summary>
    public static T? OnObject<T>(SceneObject o) where T : Component
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T match && !match.DestroyRequested) return match;
        return null;
    }
}

/// <summary>
/// A reusable list for one per-frame pass on the calling thread (every world runs on its own thread). A pass that is
/// entered again while its list is in use simply gets a fresh one.
/// </summary>
internal struct ScratchList<T>
{
    [ThreadStatic] private static List<T>? _spare;

    public static List<T> Take()
    {
        var list = _spare ?? new List<T>();
        _spare = null;
        return list;
    }

    public static void Return(List<T> list)
    {
        list.Clear();
        _spare = list;
    }
}
