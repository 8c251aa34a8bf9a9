namespace Cloud.Server;

/// <summary>
/// What one bound relay socket may send: frames and bytes, each a rate a second with a burst on top, kept as two
/// token buckets that refill on the server's clock. Used by the socket's own read loop only, so it takes no lock.
/// </summary>
public sealed class RelayBudget(CloudServerOptions options)
{
    private readonly TimeProvider _clock = options.Clock;
    private double _frames = options.RelayFrameBurst;
    private double _bytes = options.RelayByteBurst;
    private DateTimeOffset _last = options.Clock.GetUtcNow();

    /// <summary>
    /// Takes one frame of <paramref name="length"/> bytes from the budget: null when it fits, else the reason to close
    /// the socket with.
    /// </summary>
    public string? Take(int length)
    {
        var now = _clock.GetUtcNow();
        var seconds = (now - _last).TotalSeconds;
        // A clock set back starts the count afresh rather than holding the budget until it catches up.
        if (seconds != 0) _last = now;
        if (seconds > 0)
        {
            _frames = Math.Min(options.RelayFrameBurst, _frames + seconds * options.RelayFramesPerSecond);
            _bytes = Math.Min(options.RelayByteBurst, _bytes + seconds * options.RelayBytesPerSecond);
        }
        if (_frames < 1)
            return $"over budget: more than {options.RelayFrameBurst} frames at once or {options.RelayFramesPerSecond} a second";
        if (_bytes < length)
            return $"over budget: more than {options.RelayByteBurst} bytes at once or {options.RelayBytesPerSecond} a second";
        _frames -= 1;
        _bytes -= length;
        return null;
    }
}
