namespace Engine;

/// <summary>
/// Scenes registered by name with the code that builds their objects. A load happens at the end of the frame:
/// every object that is not kept across scenes is torn down, then the new scene is built and woken as a whole.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(World world) => _world = world;

    public string? ActiveScene { get; private set; }
    public bool HasPendingLoad => _pending is not null;
    public IReadOnlyCollection<string> Registered => _builders.Keys;

    /// <summary>Raised on the world's thread after a scene has been built and woken.</summary>
    public event Action<string>? Loaded;

    public void Register(string name, Action<World> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads the scene at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene is registered as \"{name}\"", nameof(name));
        _pending = name;
    }

    /// <summary>Loads the scene at once (start-up and tests).</summary>
    public void LoadNow(string name)
    {
        Load(name);
        RunPendingLoad();
    }

    internal void RunPendingLoad()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        foreach (var root in _world.Roots.ToArray())
            if (!root.Object.PersistentRoot) _world.TearDownObject(root.Object);
        ActiveScene = name;
        _world.Build(() => { _builders[name](_world); return 0; });
        _world.Logger.Write(LogLevel.Info, $"scene \"{name}\" loaded");
        Loaded?.Invoke(name);
    }
}
