using System.Net;

namespace Cloud.Server;

/// <summary>
/// Counts the bound relay sockets of each source (an IPv4 address or an IPv6 /64, what one host holds), so that one
/// source cannot collect sockets without end by joining allocation after allocation. A socket takes its place before
/// its upgrade and holds it until it closes.
/// </summary>
public sealed class RelaySockets(CloudServerOptions options)
{
    private readonly object _lock = new();
    private readonly Dictionary<string, int> _bySource = new(StringComparer.Ordinal);
    private int _total;

    /// <summary>Relay sockets open right now, from all sources.</summary>
    public int Count
    {
        get { lock (_lock) return _total; }
    }

    /// <summary>Takes a place for one more relay socket from <paramref name="address"/>, or refuses with 429.</summary>
    public Place Admit(IPAddress? address)
    {
        var source = SourceAddress.Of(address);
        lock (_lock)
        {
            var held = _bySource.GetValueOrDefault(source);
            if (held >= options.MaxRelaySocketsPerSource)
                throw new ApiException(429, Reasons.RateLimited, "Too many relay sockets are open from here; close one first.");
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

    /// <summary>One socket's place; given back once, when the socket closes or its upgrade fails.</summary>
    public sealed class Place(RelaySockets owner, string source) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) owner.Release(source);
        }
    }
}
