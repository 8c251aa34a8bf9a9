namespace Cloud.Tests;

/// <summary>
/// A clock that moves on by one step each time it is read, whoever reads it and however the reads fall in time: a
/// budget that refills on it gets a step's worth before every frame it is asked about, while the backend reads the
/// frames in bursts or one at a time. Its timers run on real time.
/// </summary>
public sealed class SteppingClock(TimeSpan step) : TimeProvider
{
    private readonly DateTimeOffset _start = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
    private long _reads;

    public override DateTimeOffset GetUtcNow() => _start + step * Interlocked.Increment(ref _reads);
}
