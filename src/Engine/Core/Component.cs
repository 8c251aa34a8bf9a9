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

    protected virtual void Wake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnQuit() { }

    // The world calls the hooks through these.
    internal void InvokeWake() => Wake();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroy() => OnDestroy();
    internal void InvokePause(bool paused) => OnPause(paused);
    internal void InvokeQuit() => OnQuit();

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Object.AddComponent<T>();

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}
