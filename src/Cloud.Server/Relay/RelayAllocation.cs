namespace Cloud.Server;

/// <summary>
/// One relay allocation: a host's, with room for a number of clients, or a client's, tied to the
/// host allocation it joined. Fields are written under the relay registry's lock; the forwarding of data frames reads
/// <see cref="Peer"/>, <see cref="Closed"/> and <see cref="ClientList"/> without it.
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

    /// <summary>True once a socket's upgrade proved the allocation: no other socket may bind it.</summary>
    public bool Claimed { get; set; }

    /// <summary>A copy of <see cref="Clients"/>, replaced whenever it changes, for readers outside the lock.</summary>
    public RelayAllocation[] ClientList
    {
        get => Volatile.Read(ref _clientList);
        private set => Volatile.Write(ref _clientList, value);
    }

    /// <summary>The socket bound to the allocation; set once its own notices are queued, so data sent to it follows them.</summary>
    internal RelayPeer? Peer
    {
        get => Volatile.Read(ref _peer);
        set => Volatile.Write(ref _peer, value);
    }

    public bool Closed
    {
        get => Volatile.Read(ref _closed);
        set => Volatile.Write(ref _closed, value);
    }

    private RelayAllocation[] _clientList = [];
    private RelayPeer? _peer;
    private bool _closed;

    public void AddClient(RelayAllocation client)
    {
        Clients.Add(client);
        ClientList = Clients.ToArray();
    }

    public void RemoveClient(RelayAllocation client)
    {
        Clients.Remove(client);
        ClientList = Clients.ToArray();
    }

    /// <summary>The client with peer id <paramref name="peerId"/>, read without the lock.</summary>
    public RelayAllocation? ClientOf(uint peerId)
    {
        foreach (var client in ClientList)
            if (client.PeerId == peerId) return client;
        return null;
    }

    public bool IsHost => Host is null;
}
