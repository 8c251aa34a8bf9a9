using System.Numerics;

namespace Engine;

/// <summary>Settings for a new world.</summary>
public sealed class WorldOptions
{
    public string ContentRoot { get; init; } = ContentLibrary.DefaultRoot;
    public IRenderer? Renderer { get; init; }
    public IInputSource? Input { get; init; }
    public IAudioDevice? Audio { get; init; }
    public Logger? Logger { get; init; }
    public PreferenceStore? Preferences { get; init; }
    public int? RandomSeed { get; init; }
    /// <summary>Opens external links; by default they are only logged.</summary>
    public ILinkOpener? Links { get; init; }
    /// <summary>Screen size used when there is no window.</summary>
    public Vector2 HeadlessScreenSize { get; init; } = new(1920, 1080);
}

/// <summary>
/// One game instance: its objects, scenes, time, main-thread queue, input, audio and log. A world is bound to the
/// thread that created it; nothing is shared between worlds, so two can run side by side on two threads.
/// <see cref="Tick"/> runs one frame in a fixed order: input and pointer dispatch; pending starts; per-frame updates;
/// timers; queued main-thread work; tweens; end-of-frame destroys and scene loads; layout; draw.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? _current;

    private readonly List<Transform> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly List<Component> _buildWakes = new();
    private readonly SynchronizationContext? _previousContext;
    private readonly Thread _thread;
    private int _buildDepth;
    private bool _disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        if (_current is not null) throw new InvalidOperationException("this thread already runs a world");
        _thread = Thread.CurrentThread;
        _current = this;
        Logger = options.Logger ?? new Logger();
        PeerLog = new PeerLog(Logger, () => Time.UnscaledTime);
        Content = new ContentLibrary(options.ContentRoot);
        Renderer = options.Renderer ?? new NullRenderer(options.HeadlessScreenSize);
        Input = options.Input as ScriptedInput ?? new ScriptedInput();
        InputSource = options.Input ?? Input;
        AudioDevice = options.Audio ?? new SilentAudioDevice();
        Preferences = options.Preferences;
        Links = options.Links ?? new LoggingLinkOpener();
        Random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
        MainThread = new MainThreadContext(this);
        TimeProvider = new FrameTimeProvider();
        Scenes = new SceneManager(this);
        Events = new EventSystem(this);
        Tweens = new TweenRunner(this);
        Frames = new WorldFrameProvider(this);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        ReactiveSetup.EnsureInstalled();
    }

    /// <summary>The world bound to the calling thread.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("no world runs on this thread");
    public static World? CurrentOrNull => _current;

    public bool IsOnWorldThread => Thread.CurrentThread == _thread;

    public Logger Logger { get; }
    /// <summary>The log for lines another device causes with each message it sends; see <see cref="Engine.PeerLog"/>.</summary>
    public PeerLog PeerLog { get; }
    public ContentLibrary Content { get; }
    public IRenderer Renderer { get; }
    /// <summary>Scripted input: tests press and move the pointer through it. Used as the source when no window gives one.</summary>
    public ScriptedInput Input { get; }
    public IInputSource InputSource { get; }
    public IAudioDevice AudioDevice { get; }
    public PreferenceStore? Preferences { get; }
    public ILinkOpener Links { get; }
    public Random Random { get; }
    public FrameTime Time { get; } = new();
    public MainThreadContext MainThread { get; }
    public FrameTimeProvider TimeProvider { get; }
    public SceneManager Scenes { get; }
    public EventSystem Events { get; }
    public TweenRunner Tweens { get; }
    internal WorldFrameProvider Frames { get; }

    /// <summary>Size of the screen (window) in pixels.</summary>
    public Vector2 ScreenSize => Renderer.ScreenSize;
    /// <summary>The part of the screen free of notches and rounded corners; the whole screen on a desktop.</summary>
    public RectF SafeArea => new(0, 0, ScreenSize.X, ScreenSize.Y);

    public bool QuitRequested { get; private set; }
    public event Action? Quitting;

    public IReadOnlyList<Transform> Roots => _roots;

    internal string? CurrentSceneForNewObjects => Scenes.ActiveScene;

    /// <summary>
    /// Opens an http or https address outside the game. Anything else (a file, a command, a malformed text) is refused
    /// with a warning, so text from content or peers can never make the desktop run something.
    /// </summary>
    public bool OpenLink(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Logger.Write(LogLevel.Warning, $"refused to open \"{address}\": only http and https links are opened");
            return false;
        }
        try
        {
            Links.Open(uri);
            return true;
        }
        catch (Exception e)
        {
            Logger.Write(LogLevel.Warning, $"could not open {uri}: {e.Message}");
            return false;
        }
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an empty object. Objects under a UI parent (or asked for) get a <see cref="RectTransform"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null, bool rect = false)
    {
        CheckThread();
        var o = new SceneObject(this, name, rect || parent is RectTransform);
        if (parent is null) AddRoot(o.Transform, CurrentSceneForNewObjects);
        else o.Transform.SetParentOnCreate(parent);
        return o;
    }

    /// <summary>Builds a copy of a template, named after it plus "(Clone)". Its components wake before this returns.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        CheckThread();
        SceneObject root;
        BeginBuild();
        try
        {
            root = template.Build(this);
            root.Name = template.Name + "(Clone)";
            if (parent is not null) root.Transform.SetParent(parent);
        }
        finally
        {
            EndBuild();
        }
        return root;
    }

    public SceneObject Instantiate(string templatePath, Transform? parent = null) => Instantiate(Content.LoadTemplate(templatePath), parent);

    /// <summary>
    /// Runs <paramref name="build"/> with waking held back, then wakes every component it added, in tree order:
    /// the way a loaded scene or template wakes as a whole, after all its objects and fields are in place.
    /// </summary>
    public T Build<T>(Func<T> build)
    {
        BeginBuild();
        try { return build(); }
        finally { EndBuild(); }
    }

    private void BeginBuild() => _buildDepth++;

    private void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Wake in tree order, depth-first, components in the order they were added.
        var pending = _buildWakes.ToList();
        _buildWakes.Clear();
        var set = pending.ToHashSet();
        var ordered = new List<Component>();
        foreach (var root in pending.Select(c => c.Object.Transform.Root).Distinct().ToList())
            CollectInTreeOrder(root, set, ordered);
        foreach (var c in pending) if (!ordered.Contains(c)) ordered.Add(c);
        foreach (var c in ordered) TryWake(c);
    }

    private static void CollectInTreeOrder(Transform t, HashSet<Component> set, List<Component> into)
    {
        foreach (var c in t.Object.Components) if (set.Contains(c)) into.Add(c);
        foreach (var child in t.Children) CollectInTreeOrder(child, set, into);
    }

    /// <summary>Destroys the object and its children: they leave every lookup and raycast now, their destroy tokens are
    /// cancelled now, and their disable and destroy hooks run at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.MarkDestroyed();
        _pendingDestroy.Add(obj);
    }

    public void Destroy(Component? component)
    {
        if (component is null || component.DestroyRequested) return;
        component.DestroyRequested = true;
        _pendingComponentDestroy.Add(component);
    }

    /// <summary>Keeps a root object (moving it to the root if needed) alive across scene loads.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null, keepWorldPosition: true);
        obj.PersistentRoot = true;
        obj.Scene = null;
    }

    // ---------------------------------------------------------------- lookups (skip inactive and destroyed, depth-first, child order)

    public IEnumerable<SceneObject> AllLiveObjects()
    {
        foreach (var root in _roots.ToArray())
            foreach (var o in Walk(root)) yield return o;
    }

    private static IEnumerable<SceneObject> Walk(Transform t)
    {
        if (!t.Object.ActiveInHierarchy) yield break;
        yield return t.Object;
        foreach (var c in t.Children.ToArray())
            foreach (var o in Walk(c)) yield return o;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in AllLiveObjects())
            foreach (var c in o.Components)
                if (c is T t && !c.DestroyRequested) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in AllLiveObjects())
            foreach (var c in o.Components)
                if (c is T t && !c.DestroyRequested) list.Add(t);
        return list;
    }

    public SceneObject? FindWithTag(string tag) => AllLiveObjects().FirstOrDefault(o => o.CompareTag(tag));
    public List<SceneObject> FindObjectsWithTag(string tag) => AllLiveObjects().Where(o => o.CompareTag(tag)).ToList();

    /// <summary>An object by name, or by a path from a root ("Canvas/Panel/Title").</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var first = nameOrPath[..nameOrPath.IndexOf('/')];
            foreach (var r in _roots)
                if (r.Object.ActiveInHierarchy && r.Name == first && r.Find(nameOrPath[(first.Length + 1)..]) is { } t && t.Object.ActiveInHierarchy)
                    return t.Object;
            return null;
        }
        return AllLiveObjects().FirstOrDefault(o => o.Name == nameOrPath);
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (clamped after a stall).</summary>
    public void Tick(float deltaSeconds)
    {
        CheckThread();
        if (_disposed) return;
        Time.Advance(deltaSeconds);
        InputSource.Poll(this);
        Events.Dispatch();
        RunPendingStarts();
        RunUpdates();
        Frames.Run(Time.FrameCount);
        TimeProvider.AdvanceTo(Time.GameTime);
        MainThread.Drain();
        Tweens.Advance(Time.UnscaledDeltaTime);
        AudioDevice.Update();
        PeerLog.Flush();
        EndOfFrame();
        Layout.Apply(this);
        Draw();
        Logger.Flush();
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until the condition holds; false when it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float frameSeconds = 1f / 60f, bool realTime = false)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (realTime) Thread.Sleep(TimeSpan.FromSeconds(frameSeconds));
            Tick(frameSeconds);
        }
        return condition();
    }

    public void RunFrames(int count, float frameSeconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++) Tick(frameSeconds);
    }

    private readonly List<Component> _startSnapshot = new();

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Components of inactive objects wait here for their first active frame: a reused copy keeps that free of garbage.
        var batch = _startSnapshot;
        batch.Clear();
        batch.AddRange(_pendingStart);
        foreach (var c in batch)
        {
            if (c.Started || c.IsDestroyed) { _pendingStart.Remove(c); continue; }
            if (!c.IsActiveAndEnabled) continue;
            _pendingStart.Remove(c);
            c.Started = true;
            Guard(c.InvokeStart, c, "start");
        }
        batch.Clear();
    }

    private readonly List<Component> _updateSnapshot = new();
    private int _tornDownSinceCompaction;

    private void RunUpdates()
    {
        // A copy, so updates may add and destroy components; kept from frame to frame so the copy makes no garbage.
        var snapshot = _updateSnapshot;
        snapshot.Clear();
        snapshot.AddRange(_components);
        foreach (var c in snapshot)
        {
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            // Inline rather than through Guard: a delegate per component per frame is the frame's largest garbage.
            try { c.InvokeUpdate(); }
            catch (Exception e) { LogHookFailure(c, "update", e); }
        }
        snapshot.Clear();
    }

    /// <summary>Drops the torn-down components from the update list in one pass (removing them one by one costs a scan each).</summary>
    private void CompactComponents()
    {
        if (_tornDownSinceCompaction == 0) return;
        _tornDownSinceCompaction = 0;
        _components.RemoveAll(static c => c.TornDown);
    }

    private void EndOfFrame()
    {
        for (var round = 0; round < 8 && (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0 || Scenes.HasPendingLoad); round++)
        {
            while (_pendingComponentDestroy.Count > 0)
            {
                var batch = _pendingComponentDestroy.ToArray();
                _pendingComponentDestroy.Clear();
                foreach (var c in batch) TearDown(c);
            }
            while (_pendingDestroy.Count > 0)
            {
                var batch = _pendingDestroy.ToArray();
                _pendingDestroy.Clear();
                foreach (var o in batch) TearDownObject(o);
            }
            Scenes.RunPendingLoad();
        }
        CompactComponents();
    }

    internal void TearDownObject(SceneObject o)
    {
        o.MarkDestroyed();
        foreach (var child in o.Transform.Children.ToArray()) TearDownObject(child.Object);
        foreach (var c in o.Components.ToArray()) TearDown(c);
        o.Transform.DetachFromParentList();
    }

    private void TearDown(Component c)
    {
        if (c.TornDown) return;
        c.TornDown = true;
        c.DestroyRequested = true;
        if (c.LiveCalled)
        {
            c.LiveCalled = false;
            Guard(c.InvokeDisable, c, "disable");
        }
        if (c.Woken) Guard(c.InvokeDestroy, c, "destroy");
        _tornDownSinceCompaction++;
        _pendingStart.Remove(c);
        c.Object.RemoveComponent(c);
    }

    private void Draw()
    {
        Renderer.BeginFrame(ClearColor);
        DrawList.Render(this);
        Renderer.EndFrame();
    }

    /// <summary>Background colour of every frame.</summary>
    public Color ClearColor { get; set; } = Color.FromBytes(24, 26, 32);

    // ---------------------------------------------------------------- application hooks

    /// <summary>Tells every live component that the application went to the background (true) or came back (false).</summary>
    public void Pause(bool paused)
    {
        foreach (var c in _components.ToArray())
            if (c.Woken && !c.IsDestroyed) Guard(() => c.InvokePause(paused), c, "pause");
    }

    /// <summary>Asks the application to quit: the frame loop stops and <see cref="Dispose"/> runs the quit hooks.</summary>
    public void RequestQuit() => QuitRequested = true;

    public void Dispose()
    {
        if (_disposed) return;
        if (IsOnWorldThread)
        {
            foreach (var c in _components.ToArray())
                if (c.Woken && !c.IsDestroyed) Guard(c.InvokeQuit, c, "quit");
            Quitting?.Invoke();
            foreach (var root in _roots.ToArray()) TearDownObject(root.Object);
            MainThread.Drain();
            PeerLog.Flush(all: true);
        }
        Logger.Flush();
        _disposed = true;
        AudioDevice.Dispose();
        if (_current == this)
        {
            _current = null;
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }

    // ---------------------------------------------------------------- lifecycle plumbing

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        if (_buildDepth > 0) { _buildWakes.Add(c); return; }
        TryWake(c);
    }

    private void TryWake(Component c)
    {
        if (c.Woken || c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        c.Woken = true;
        Guard(c.InvokeWake, c, "wake");
        _pendingStart.Add(c);
        RefreshLiveness(c);
    }

    internal void RefreshLiveness(Component c)
    {
        if (!c.Woken) { TryWake(c); return; }
        var live = c.IsActiveAndEnabled;
        if (live == c.LiveCalled) return;
        c.LiveCalled = live;
        Guard(live ? c.InvokeEnable : c.InvokeDisable, c, live ? "enable" : "disable");
    }

    internal void OnActiveChanged(SceneObject o)
    {
        if (_buildDepth > 0 && o.ActiveInHierarchy)
        {
            // Activated while a build is in progress: its components wake with the build.
            foreach (var c in o.GetComponentsInChildren<Component>(true)) if (!c.Woken && !_buildWakes.Contains(c)) _buildWakes.Add(c);
            return;
        }
        foreach (var c in o.GetComponentsInChildren<Component>(true)) RefreshLiveness(c);
    }

    private void Guard(Action hook, Component c, string what)
    {
        try { hook(); }
        catch (Exception e) { LogHookFailure(c, what, e); }
    }

    private void LogHookFailure(Component c, string what, Exception e) =>
        Logger.Write(LogLevel.Error, $"{what} of {c.GetType().Name} on \"{c.Object.Name}\" failed: {e}");

    internal void AddRoot(Transform t, string? scene)
    {
        _roots.Add(t);
        if (!t.Object.PersistentRoot) t.Object.Scene = scene;
    }

    internal void RemoveRoot(Transform t) => _roots.Remove(t);
    internal int RootIndex(Transform t) => _roots.IndexOf(t);

    internal void SetRootIndex(Transform t, int index)
    {
        _roots.Remove(t);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), t);
    }

    private void CheckThread()
    {
        if (!IsOnWorldThread) throw new InvalidOperationException("a world is used only from the thread that created it");
    }
}
