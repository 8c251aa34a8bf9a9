using Engine;

namespace Menus.Kit;

/// <summary>Copies of the templates the factories keep: a view type's template lies at a folder plus the type's name.</summary>
public static class TemplateCopies
{
    /// <summary>A new, active copy of "<paramref name="folder"/><typeparamref name="T"/>" under <paramref name="parent"/>, and its <typeparamref name="T"/>.</summary>
    public static T Make<T>(World world, string folder, Transform parent) where T : Component
    {
        var copy = world.Instantiate(folder + typeof(T).Name, parent);
        var component = copy.GetComponent<T>()
            ?? throw new InvalidOperationException($"the template of {typeof(T).Name} carries no {typeof(T).Name}");
        copy.SetActive(true);
        return component;
    }
}
