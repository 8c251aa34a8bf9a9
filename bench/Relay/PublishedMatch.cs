using Cloud;

namespace Bench;

/// <summary>Two signed-in players in one lobby, its host's relay allocation published in the lobby data and joined by the other.</summary>
public static class PublishedMatch
{
    /// <summary>Answers both players and the relay data each connects with.</summary>
    public static async Task<(CloudClient Host, CloudClient Guest, RelayServerData HostData, RelayServerData GuestData)> SetUpAsync(Uri backend,
        string name)
    {
        var host = new CloudClient(backend, MainThreadDispatcher.Inline);
        var guest = new CloudClient(backend, MainThreadDispatcher.Inline);
        await host.Auth.SignInAnonymouslyAsync();
        await guest.Auth.SignInAnonymouslyAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync(name, 2);
        await guest.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        var allocation = await host.Relay.CreateAllocationAsync(1);
        var code = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        await host.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { Data = new() { ["RelayCode"] = new LobbyDataEntry(code) } });
        var joined = await guest.Relay.JoinAllocationAsync(code);
        return (host, guest, RelayServerData.ForHost(allocation), RelayServerData.ForClient(joined));
    }
}
