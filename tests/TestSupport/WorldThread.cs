using System.Collections.Concurrent;
using Engine;

namespace TestSupport;

/// <summary>
/// A headless game world on a thread of its own, stepping frames of 1/60 s without pause, as a device would. Tests
/// hand it work with <see cref="RunAsync{T}"/>, <see cref="ReadAsync{T}"/> and <see cref="DoAsync"/>, and wait for
/// its state with <see cref="WaitUntilAsync"/>; all of them run on the world's thread, and every wait is bounded.
/// Frames run as fast as they can, unless the thread is paced to real time (the game's own headless pace), so that
/// game time and the clock on the wall agree for timers that a backend or another device shares.
/// </summary>
public class WorldThread : IAsyncDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly BlockingCollection<Action> _work = new();
    private readonly TaskCompletionSource<World> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Thread _thread;
    private volatile bool _stop;
    private readonly string? _preferencesFolder;
    private readonly bool _realTime;
    private readonly IRenderer? _renderer;

    /// <param name="preferencesFolder">A folder for the world's preference storage; none keeps no preferences.</param>
    /// <param name="realTime">Paces the frames of 1/60 s to the wall clock instead of running them back to back.</param>
    /// <param name="renderer">The world's renderer (one that measures with the window's font, say); none for the rough headless one.</param>
    public WorldThread(string name, string? preferencesFolder = null, bool realTime = false, IRenderer? renderer = null)
    {
        Name = name;
        _preferencesFolder = preferencesFolder;
        _realTime = realTime;
        _renderer = renderer;
        _thread = new Thread(Loop) { Name = name, IsBackground = true };
        _thread.Start();
    }

    public string Name { get; }
    public World World => _ready.Task.Result;

    /// <summary>Runs asynchronous work on the world's thread and waits for it to end.</summary>
    public Task<T> RunAsync<T>(Func<World, Task<T>> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                work(World).ContinueWith(t =>
                {
                    if (t.IsFaulted) done.SetException(t.Exception!.InnerExceptions);
                    else if (t.IsCanceled) done.SetCanceled();
                    else done.SetResult(t.Result);
                }, TaskScheduler.Default);
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.WaitAsync(Bound);
    }

    public Task RunAsync(Func<World, Task> work) => RunAsync(async w =>
    {
        await work(w);
        return true;
    });

    public Task<T> ReadAsync<T>(Func<World, T> read) => RunAsync(w => Task.FromResult(read(w)));

    public Task DoAsync(Action<World> act) => ReadAsync(w =>
    {
        act(w);
        return true;
    });

    /// <summary>Waits (frames keep running) until the condition, checked on the world's thread, holds.</summary>
    public async Task WaitUntilAsync(Func<World, bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!await ReadAsync(condition))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{Name} waited in vain for {what}\n{LogTail()}");
            await Task.Delay(5);
        }
    }

    /// <summary>The last lines of the world's log, for failure messages.</summary>
    public string LogTail(int lines = 40) =>
        string.Join("\n", World.Logger.Lines.TakeLast(lines).Select(l => $"{Name} {l.Level}: {l.Text}"));

    private void Loop()
    {
        var logger = new Logger(echoToStandardError: false);
        var preferences = _preferencesFolder is null ? null : new PreferenceStore(_preferencesFolder, logger);
        using var world = new World(new WorldOptions { Logger = logger, Preferences = preferences, Renderer = _renderer });
        _ready.SetResult(world);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (long frame = 1; !_stop; frame++)
        {
            while (_work.TryTake(out var work)) work();
            world.Tick(1f / 60f);
            var wait = _realTime ? TimeSpan.FromSeconds(frame / 60.0) - clock.Elapsed : TimeSpan.FromMilliseconds(2);
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        while (_work.TryTake(out var work)) work();
    }

    /// <summary>Stops the frames once the work already handed over has run.</summary>
    public virtual async ValueTask DisposeAsync()
    {
        _stop = true;
        await Task.Run(() => _thread.Join(Bound));
    }
}
