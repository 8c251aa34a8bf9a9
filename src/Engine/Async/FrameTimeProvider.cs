namespace Engine;

/// <summary>
/// A <see cref="TimeProvider"/> that runs on the world's scaled game time: timers fire during the frame loop's timer
/// step, on the world's thread. Pass it to Task.Delay and R3 so delays follow game time (and pause with it).
/// </summary>
public sealed class FrameTimeProvider : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<FrameTimer> _timers = new();
    private readonly DateTimeOffset _epoch = DateTimeOffset.UtcNow;
    private long _nowTicks;

    /// <summary>Current game time as a span since the world began.</summary>
    public TimeSpan Now => TimeSpan.FromTicks(Interlocked.Read(ref _nowTicks));

    public override DateTimeOffset GetUtcNow() => _epoch + Now;
    public override long GetTimestamp() => Interlocked.Read(ref _nowTicks);
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new FrameTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    internal int ActiveTimerCount { get { lock (_gate) return _timers.Count; } }

    /// <summary>Moves game time to <paramref name="gameTime"/> and fires every timer that is due, in due order.</summary>
    internal void AdvanceTo(double gameTimeSeconds)
    {
        Interlocked.Exchange(ref _nowTicks, (long)(gameTimeSeconds * TimeSpan.TicksPerSecond));
        var now = Interlocked.Read(ref _nowTicks);
        for (var guard = 0; guard < 100_000; guard++)
        {
            FrameTimer? due = null;
            lock (_gate)
            {
                foreach (var t in _timers)
                    if (t.DueTicks <= now && (due is null || t.DueTicks < due.DueTicks)) due = t;
                if (due is null) return;
                if (due.PeriodTicks > 0) due.DueTicks += Math.Max(due.PeriodTicks, 1);
                else _timers.Remove(due);
            }
            try { due.Callback(due.State); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void Schedule(FrameTimer t, bool active)
    {
        lock (_gate)
        {
            _timers.Remove(t);
            if (active) _timers.Add(t);
        }
    }

    private sealed class FrameTimer : ITimer
    {
        private readonly FrameTimeProvider _owner;
        public readonly TimerCallback Callback;
        public readonly object? State;
        public long DueTicks;
        public long PeriodTicks;

        public FrameTimer(FrameTimeProvider owner, TimerCallback callback, object? state)
        {
            _owner = owner;
            Callback = callback;
            State = state;
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                _owner.Schedule(this, false);
                return true;
            }
            DueTicks = _owner.GetTimestamp() + Math.Max(0, dueTime.Ticks);
            PeriodTicks = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            _owner.Schedule(this, true);
            return true;
        }

        public void Dispose() => _owner.Schedule(this, false);
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
