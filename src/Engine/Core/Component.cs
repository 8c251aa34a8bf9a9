namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The world calls the hooks:
/// <see cref="Wake"/> once when the component is added to an active object (or when its object first becomes active),
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes live or not, <see cref="Start"/> once before its first
/// <see cref="Update"/>, <see cref="OnDestroy"/> at the end of the frame it was destroyed in, and
/// <see cref="OnPause"/>/<see cref="OnQuit"/> when the application is sent to the background or quits.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;
    public World World => Object.World;
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;

    internal bool Woken;
    internal bool Started;
    internal bool LiveCalled; // OnEnable has run and OnDisable has not
    internal bool DestroyRequested;
    internal bool TornDown;

    /// <summary>Whether this component takes part (its own flag; see <see cref="IsActiveAndEnabled"/>).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.RefreshLiveness(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object.ActiveInHierarchy;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed => DestroyRequested || Object.IsDestroyed;

    /// <summary>Cancelled the moment the component's object is destroyed.</summary>
    public CancellationToken DestroyCancellationToken => Object.DestroyToken;

    protected internal virtual void Wake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnQuit() { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Object.AddComponent<T>();

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}
