namespace Cloud;

public enum RelayNetwork { Udp, Tcp }

/// <summary>One way to reach the relay server.</summary>
public sealed record RelayServerEndpoint(string ConnectionType, RelayNetwork Network, bool Reliable, bool Secure, string Host, int Port);

/// <summary>The relay server's plain address.</summary>
public sealed record RelayServerAddress(string IpV4, int Port);

/// <summary>
/// A relay allocation: its id (as text and as the 16 bytes the relay socket binds with), the secret
/// key that proves it, the connection data that names it to peers, and where the relay is.
/// A joined allocation also carries the host's connection data.
/// </summary>
public sealed record RelayAllocation
{
    public string AllocationId { get; init; } = "";
    public byte[] AllocationIdBytes { get; init; } = [];
    public byte[] Key { get; init; } = [];
    public byte[] ConnectionData { get; init; } = [];
    public byte[]? HostConnectionData { get; init; }
    public RelayServerAddress RelayServer { get; init; } = new("127.0.0.1", 0);
    public List<RelayServerEndpoint> ServerEndpoints { get; init; } = new();
    public string Region { get; init; } = "";

    public Guid AllocationGuid => Guid.Parse(AllocationId);

    /// <summary>Hides the key from logs and debugger views.</summary>
    public override string ToString() => $"RelayAllocation {{ AllocationId = {AllocationId}, RelayServer = {RelayServer} }}";
}

/// <summary>What the relay socket needs to connect: address, port, allocation id, key, connection data, the host's connection data (clients) and TLS.</summary>
public sealed record RelayServerData(string Address, int Port, byte[] AllocationIdBytes, byte[] Key, byte[] ConnectionData,
    byte[]? HostConnectionData, bool IsSecure)
{
    public bool IsHost => HostConnectionData is null;

    public static RelayServerData ForHost(RelayAllocation allocation, bool secure = false) =>
        new(allocation.RelayServer.IpV4, allocation.RelayServer.Port, allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData, null, secure);

    public static RelayServerData ForClient(RelayAllocation joined, bool secure = false) =>
        new(joined.RelayServer.IpV4, joined.RelayServer.Port, joined.AllocationIdBytes, joined.Key, joined.ConnectionData,
            joined.HostConnectionData ?? throw new RelayException(CloudErrorReasons.InvalidRequest, "A joined allocation carries the host's connection data."), secure);

    public override string ToString() => $"RelayServerData {{ Address = {Address}, Port = {Port}, IsHost = {IsHost}, IsSecure = {IsSecure} }}";
}
