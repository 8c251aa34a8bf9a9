namespace Cloud;

/// <summary>Relay allocations and join codes. Connect to an allocation with <see cref="RelayConnection.ConnectAsync"/>.</summary>
public sealed class CloudRelay
{
    private sealed record CreateBody(int MaxConnections, string? Region);
    private sealed record JoinBody(string JoinCode);
    private sealed record JoinCodeAnswer(string JoinCode);

    private readonly CloudHttp _http;

    internal CloudRelay(CloudHttp http) => _http = http;

    /// <summary>A host allocation with room for <paramref name="maxConnections"/> clients.</summary>
    public Task<RelayAllocation> CreateAllocationAsync(int maxConnections, string? region = null, CancellationToken ct = default) =>
        _http.SendAsync<RelayAllocation>(CloudHttp.Service.Relay, HttpMethod.Post, "v1/relay/allocations", new CreateBody(maxConnections, region), ct);

    /// <summary>The join code of one's own allocation (the same code each time).</summary>
    public async Task<string> GetJoinCodeAsync(string allocationId, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(allocationId)) throw new RelayException(CloudErrorReasons.AllocationNotFound, "No allocation id was given.");
        var answer = await _http.SendAsync<JoinCodeAnswer>(CloudHttp.Service.Relay, HttpMethod.Post,
            $"v1/relay/allocations/{Uri.EscapeDataString(allocationId)}/join-code", null, ct).ConfigureAwait(false);
        return answer.JoinCode;
    }

    /// <summary>Joins the allocation of a join code; only members of the lobby the host published it in may.</summary>
    public Task<RelayAllocation> JoinAllocationAsync(string joinCode, CancellationToken ct = default) =>
        _http.SendAsync<RelayAllocation>(CloudHttp.Service.Relay, HttpMethod.Post, "v1/relay/join", new JoinBody(joinCode ?? ""), ct);
}
