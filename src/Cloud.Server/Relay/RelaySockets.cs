using System.Net;

namespace Cloud.Server;

/// <summary>
/// Counts the bound relay sockets of each source (an IPv4 address or an IPv6 /64, what one host holds), so that one
/// source cannot collect sockets without end by joining allocation after allocation. A socket takes its place before
/// its upgrade and holds it until it closes.
/// </summary>
public sealed class RelaySockets(CloudServerOptions options)
{
    private readonly PlacesBySource _places = new(int.MaxValue, options.MaxRelaySocketsPerSource, int.MaxValue);

    /// <summary>Relay sockets open right now, from all sources.</summary>
    public int Count => _places.Count;

    /// <summary>Takes a place for one more relay socket from <paramref name="address"/>, or refuses with 429; given back on dispose.</summary>
    public PlacesBySource.Place Admit(IPAddress? address) =>
        _places.TryTake(address, out _)
        ?? throw new ApiException(429, Reasons.RateLimited, "Too many relay sockets are open from here; close one first.");
}
