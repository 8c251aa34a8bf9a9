using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The world's synchronization context: work posted from any thread runs on the world's thread
/// when the frame loop drains the queue (once per frame, after timers).
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly World _world;

    internal MainThreadContext(World world) => _world = world;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (_world.IsOnWorldThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs queued work. Work queued while draining runs too, up to a bound, so a loop of posts cannot stall a frame.</summary>
    internal void Drain()
    {
        var budget = 10_000;
        while (budget-- > 0 && _queue.TryDequeue(out var item))
        {
            try { item.Callback(item.State); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
