namespace Cloud.Server;

/// <summary>
/// One relay allocation: a host's, with room for a number of clients, or a client's, tied to the
/// host allocation it joined. Fields are guarded by the relay registry's lock.
/// </summary>
public sealed class RelayAllocation
{
    public required Guid Id { get; init; }
    public required string OwnerId { get; init; }
    public required byte[] Key { get; init; }
    public required byte[] ConnectionData { get; init; }
    public required DateTimeOffset Created { get; init; }

    /// <summary>The host allocation a client joined; null for a host.</summary>
    public RelayAllocation? Host { get; init; }

    /// <summary>0 for a host; 1, 2, ... for its clients in joining order.</summary>
    public uint PeerId { get; init; }

    public int MaxConnections { get; init; }
    public string? JoinCode { get; set; }
    public uint LastPeerId { get; set; }
    public List<RelayAllocation> Clients { get; } = new();
    public RelayPeer? Peer { get; set; }
    public bool Closed { get; set; }

    public bool IsHost => Host is null;
}
