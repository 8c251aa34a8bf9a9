namespace Cloud.Server;

// The JSON shapes of relay requests and answers. Byte fields travel as base64.

public sealed record CreateAllocationRequest(int MaxConnections, string? Region);

public sealed record JoinAllocationRequest(string? JoinCode);

public sealed record RelayServerAnswer(string IpV4, int Port);

public sealed record RelayEndpointAnswer(string ConnectionType, string Network, bool Reliable, bool Secure, string Host, int Port);

public sealed record AllocationAnswer(string AllocationId, byte[] AllocationIdBytes, byte[] Key, byte[] ConnectionData,
    RelayServerAnswer RelayServer, List<RelayEndpointAnswer> ServerEndpoints, string Region, byte[]? HostConnectionData = null);

public sealed record JoinCodeAnswer(string JoinCode);
