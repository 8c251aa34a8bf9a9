using System.Net;

namespace Cloud.Server;

/// <summary>
/// Counts what callers hold open at once (connections, sockets), per source, per network (see
/// <see cref="SourceAddress"/>) and in all, each under its cap: a caller over any of them is refused a place, and
/// nothing is counted for it.
/// </summary>
public sealed class PlacesBySource(int inAll, int perSource, int perNetwork)
{
    /// <summary>Which cap a refused caller reached.</summary>
    public enum Cap { None, InAll, Source, Network }

    private readonly object _lock = new();
    // Sources and networks share the table, a network's key marked as such.
    private readonly Dictionary<string, int> _held = new(StringComparer.Ordinal);
    private int _total;

    public int InAll { get; } = inAll;

    public int Count
    {
        get { lock (_lock) return _total; }
    }

    /// <summary>Takes a place for <paramref name="address"/>, or answers null with the cap it reached.</summary>
    public Place? TryTake(IPAddress? address, out Cap reached)
    {
        var source = SourceAddress.Of(address);
        var network = "network " + SourceAddress.NetworkOf(address);
        lock (_lock)
        {
            // A caller over its own cap hears so even when everything is taken.
            reached = _held.GetValueOrDefault(source) >= perSource ? Cap.Source
                : _held.GetValueOrDefault(network) >= perNetwork ? Cap.Network
                : _total >= InAll ? Cap.InAll
                : Cap.None;
            if (reached != Cap.None) return null;
            _held[source] = _held.GetValueOrDefault(source) + 1;
            _held[network] = _held.GetValueOrDefault(network) + 1;
            _total++;
        }
        return new Place(this, source, network);
    }

    private void Release(string source, string network)
    {
        lock (_lock)
        {
            _total--;
            Forget(source);
            Forget(network);
        }
    }

    private void Forget(string key)
    {
        var held = _held[key] - 1;
        if (held == 0) _held.Remove(key);
        else _held[key] = held;
    }

    /// <summary>One caller's place; given back once, on dispose.</summary>
    public sealed class Place(PlacesBySource owner, string source, string network) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) owner.Release(source, network);
        }
    }
}
