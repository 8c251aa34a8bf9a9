using System.Net;

namespace Cloud.Server;

/// <summary>Event sockets open per source, its players together, under <see cref="CloudServerOptions.MaxEventSocketsPerSource"/>.</summary>
public sealed class EventSocketPlaces(CloudServerOptions options)
{
    private readonly PlacesBySource _places = new(int.MaxValue, options.MaxEventSocketsPerSource, int.MaxValue);

    /// <summary>Takes a place for one more event socket from <paramref name="address"/>, or refuses with 429.</summary>
    public PlacesBySource.Place Admit(IPAddress? address) =>
        _places.TryTake(address, out _)
        ?? throw new ApiException(429, Reasons.RateLimited, "Too many event sockets from your address are open; close some first.");
}
