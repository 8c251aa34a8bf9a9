using System.Collections.Concurrent;
using Engine;

namespace Cloud.Tests;

/// <summary>
/// A game world on a thread of its own, stepping frames of 1/60 s, as a device would. Tests hand
/// it work with <see cref="RunAsync{T}"/> and wait for its state with <see cref="WaitUntilAsync"/>.
/// </summary>
public sealed class WorldThread : IAsyncDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly TaskCompletionSource<World> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _stop;

    public WorldThread(string name)
    {
        _thread = new Thread(Loop) { Name = name, IsBackground = true };
        _thread.Start();
    }

    public World World => _ready.Task.Result;

    public Task<T> RunAsync<T>(Func<World, T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(work(World)); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    public Task RunAsync(Action<World> work) => RunAsync(w => { work(w); return 0; });

    /// <summary>Waits (frames keep running) until the condition, checked on the world's thread, holds.</summary>
    public async Task WaitUntilAsync(Func<World, bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!await RunAsync(condition))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            await Task.Delay(5);
        }
    }

    private void Loop()
    {
        using var world = new World(new WorldOptions { Logger = new Logger(echoToStandardError: false) });
        _ready.SetResult(world);
        while (!_stop)
        {
            while (_work.TryTake(out var work)) work();
            world.Tick(1f / 60f);
            Thread.Sleep(1);
        }
        while (_work.TryTake(out var work)) work();
    }

    public async ValueTask DisposeAsync()
    {
        _stop = true;
        await Task.Run(() => _thread.Join(Bound));
    }
}
