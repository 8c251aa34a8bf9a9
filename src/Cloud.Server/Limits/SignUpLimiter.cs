namespace Cloud.Server;

/// <summary>
/// Sign-ups of new guests in fixed windows of <see cref="CloudServerOptions.RequestWindow"/> on the options' clock:
/// each source up to <see cref="CloudServerOptions.SignInsPerWindow"/>, and all sources together up to the ceiling
/// <see cref="CloudServerOptions.SignInsPerWindowInAll"/>, which keeps a flood from many addresses from filling the
/// player table. Once the ceiling is reached, a source is still let in while it has had less than its fair share, the
/// ceiling divided by the number of sources signed up in this window: the few busy sources that reached the ceiling
/// are over their share and wait, a fresh source is under it and gets in. Only more sources than the ceiling, all
/// in one window, leave a fresh one no share.
/// </summary>
/// <remarks>
/// What the shares add beyond the ceiling is bounded: each source that comes later gets a smaller share, so a window
/// holds at most about (1 + ln P) times the ceiling for a per-source limit P (about 5,100 sign-ups with the defaults),
/// and that only when about as many sources as the ceiling take their turns one after another; thirty busy sources
/// and a few fresh ones stay under twice the ceiling. A count is kept for each source let in this window, never for
/// more sources than the ceiling.
/// </remarks>
public sealed class SignUpLimiter(CloudServerOptions options)
{
    private readonly object _lock = new();
    private readonly Dictionary<string, int> _bySource = new(StringComparer.Ordinal);
    private DateTimeOffset _windowEnds = DateTimeOffset.MinValue;
    private int _total;

    /// <summary>Counts one sign-up from <paramref name="source"/> and answers true, or answers false and counts nothing.</summary>
    public bool TryAdmit(string source)
    {
        var perSource = Math.Max(1, options.SignInsPerWindow);
        var ceiling = Math.Max(1, options.SignInsPerWindowInAll);
        lock (_lock)
        {
            var now = options.Clock.GetUtcNow();
            if (now >= _windowEnds)
            {
                _bySource.Clear();
                _total = 0;
                _windowEnds = now + options.RequestWindow;
            }
            var held = _bySource.GetValueOrDefault(source);
            if (held >= perSource) return false;
            if (_total >= ceiling)
            {
                var sources = _bySource.Count + (held == 0 ? 1 : 0);
                if (held >= ceiling / sources) return false;
            }
            _bySource[source] = held + 1;
            _total++;
            return true;
        }
    }
}
