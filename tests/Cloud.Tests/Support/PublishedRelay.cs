namespace Cloud.Tests;

/// <summary>A host's lobby with its members, and the host's relay allocation whose join code the lobby data carries.</summary>
public sealed record PublishedRelay(Lobby Lobby, RelayAllocation Allocation, string Code)
{
    /// <summary>The host creates a lobby of <paramref name="lobbySize"/>, the members join it, the host allocates and publishes.</summary>
    public static async Task<PublishedRelay> SetUpAsync(CloudClient host, string name, int lobbySize, int connections, params CloudClient[] members)
    {
        var lobby = await host.Lobbies.CreateLobbyAsync(name, lobbySize);
        foreach (var member in members) await member.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        var allocation = await host.Relay.CreateAllocationAsync(connections);
        var code = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        await host.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { Data = new() { ["RelayCode"] = new LobbyDataEntry(code) } });
        return new PublishedRelay(lobby, allocation, code);
    }
}
