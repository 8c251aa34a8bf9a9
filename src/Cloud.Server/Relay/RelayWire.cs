namespace Cloud.Server;

// The JSON shapes of relay requests and answers. Byte fields travel as base64.

public sealed record CreateAllocationRequest(int MaxConnections, string? Region);

public sealed record JoinAllocationRequest(string? JoinCode);

/// <summary>The relay's address as the caller reaches the backend: an IPv4 or IPv6 address or a host name (the field keeps its old name).</summary>
public sealed record RelayServerAnswer(string IpV4, int Port);

public sealed record RelayEndpointAnswer(string ConnectionType, string Network, bool Reliable, bool Secure, string Host, int Port);

public sealed record AllocationAnswer(string AllocationId, byte[] AllocationIdBytes, byte[] Key, byte[] ConnectionData,
    RelayServerAnswer RelayServer, List<RelayEndpointAnswer> ServerEndpoints, string Region, byte[]? HostConnectionData = null);

public sealed record JoinCodeAnswer(string JoinCode);
