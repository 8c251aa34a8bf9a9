using System.Net;

namespace Cloud.Server;

/// <summary>
/// Counts the relay sockets that are open but have not bound an allocation yet, per source and in all, so that
/// sockets opened and left idle cannot pile up. A source is an IPv4 address or an IPv6 /64 (what one host holds).
/// </summary>
public sealed class UnboundSockets(CloudServerOptions options)
{
    private readonly object _lock = new();
    private readonly Dictionary<string, int> _bySource = new(StringComparer.Ordinal);
    private int _total;

    public int Count
    {
        get { lock (_lock) return _total; }
    }

    /// <summary>Takes a place for one more unbound socket from <paramref name="address"/>, or refuses with 429 or 503.</summary>
    public Place Admit(IPAddress? address)
    {
        var source = SourceAddress.Of(address);
        lock (_lock)
        {
            if (_total >= options.MaxUnboundRelaySockets)
                throw new ApiException(503, Reasons.ServerBusy, "The relay is busy; try again shortly.");
            var held = _bySource.GetValueOrDefault(source);
            if (held >= options.MaxUnboundRelaySocketsPerSource)
                throw new ApiException(429, Reasons.RateLimited, "Too many relay sockets from here wait to bind; bind or close them first.");
            _bySource[source] = held + 1;
            _total++;
        }
        return new Place(this, source);
    }

    private void Release(string source)
    {
        lock (_lock)
        {
            _total--;
            var held = _bySource[source] - 1;
            if (held == 0) _bySource.Remove(source);
            else _bySource[source] = held;
        }
    }

    /// <summary>One socket's place among the unbound; given back once, when it binds or closes.</summary>
    public sealed class Place(UnboundSockets owner, string source) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) owner.Release(source);
        }
    }
}
