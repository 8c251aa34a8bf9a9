namespace Engine;

/// <summary>
/// What an editor would have saved as a reusable object: code that builds an object tree.
/// <see cref="World.Instantiate(Template, Transform?)"/> builds a fresh copy named after the template plus "(Clone)".
/// </summary>
public sealed class Template
{
    private readonly Func<World, SceneObject> _build;

    public Template(string name, Func<World, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal SceneObject Build(World world) => _build(world);

    public override string ToString() => Name;
}
