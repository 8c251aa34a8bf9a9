using R3;

namespace Engine;

/// <summary>
/// Points R3 at the frame loop: its default time provider and frame provider forward to the world bound to the
/// calling thread (so each world's timers run on its game time and its thread), and faults that reach R3 unhandled
/// go to that world's log.
/// </summary>
internal static class ReactiveSetup
{
    private static int _installed;

    public static void EnsureInstalled()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        ObservableSystem.DefaultTimeProvider = new CurrentWorldTimeProvider();
        ObservableSystem.DefaultFrameProvider = new CurrentWorldFrameProvider();
        ObservableSystem.RegisterUnhandledExceptionHandler(e => Log.Error("unhandled fault in an observable: " + e));
    }

    private sealed class CurrentWorldTimeProvider : TimeProvider
    {
        private static TimeProvider Target => World.CurrentOrNull?.TimeProvider ?? System;
        public override DateTimeOffset GetUtcNow() => Target.GetUtcNow();
        public override long GetTimestamp() => Target.GetTimestamp();
        public override long TimestampFrequency => Target.TimestampFrequency;
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            Target.CreateTimer(callback, state, dueTime, period);
    }

    private sealed class CurrentWorldFrameProvider : FrameProvider
    {
        public override long GetFrameCount() => World.CurrentOrNull?.Time.FrameCount ?? 0;

        public override void Register(IFrameRunnerWorkItem callback) =>
            (World.CurrentOrNull?.Frames ?? throw new InvalidOperationException("frame-based observables need a world on this thread")).Register(callback);
    }
}

/// <summary>The world's own frame runner for R3's frame-based operators.</summary>
internal sealed class WorldFrameProvider
{
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private readonly World _world;

    public WorldFrameProvider(World world) => _world = world;

    public void Register(IFrameRunnerWorkItem item) => _items.Add(item);

    public void Run(long frame)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            bool keep;
            try { keep = _items[i].MoveNext(frame); }
            catch (Exception e) { _world.Logger.Write(LogLevel.Error, "frame observable failed: " + e); keep = false; }
            if (!keep) _items.RemoveAt(i);
        }
    }
}
