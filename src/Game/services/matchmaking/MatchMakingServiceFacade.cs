/*
 * Gives callers one component to call for lobbies and relay data, while the work happens in a
 * single MatchMakingService created along with it. Members hand their arguments on unchanged and
 * return the inner service's own task or event object, so results and failures reach the caller
 * just as that service produced them. The only state held here is the reference to that service.
 * Destroying the component runs OnDestroy, which goes through Dispose to end the inner service
 * too.
 */
using Cloud;
using Core;
using Data.Multiplayer;

namespace Services.Matchmaking;

/// <summary>The single instance through which the rest of the game reaches the matchmaking service; it lives as long as the service.</summary>
public sealed class MatchMakingServiceFacade : SingletonComponent<MatchMakingServiceFacade>, IMatchMakingService
{
    private readonly IMatchMakingService _matchMakingService = new MatchMakingService();

    private IMatchMakingService Service => _matchMakingService;

    /// <summary>
    /// This is the inner service's own signal, not a copy that is raised again, so handlers attach
    /// directly to what that service exposes.
    /// </summary>
    public OnRelayPlayerDisconnectedEvent OnRelayPlayerDisconnected => Service.OnRelayPlayerDisconnected;

    public OnLobbyDeletedEvent OnLobbyDeleted => Service.OnLobbyDeleted;

    public Task<Lobby> CreateLobbyAsync(string lobbyName, int maxPlayers, LocalPlayer localPlayer, Dictionary<string, LobbyDataEntry>? data) =>
        Service.CreateLobbyAsync(lobbyName, maxPlayers, localPlayer, data);

    public Task BindLocalLobbyToRemote(string lobbyID, LocalLobby localLobby) => Service.BindLocalLobbyToRemote(lobbyID, localLobby);

    public Task LeaveLobbyAsync() => Service.LeaveLobbyAsync();

    public Task<Lobby> JoinLobbyAsync(string lobbyId, LocalPlayer localUser) => Service.JoinLobbyAsync(lobbyId, localUser);

    public Task<Lobby> QuickJoinLobbyAsync(LocalPlayer localUser, string version) => Service.QuickJoinLobbyAsync(localUser, version);

    public Task<Lobby> QuickJoinAutoMatchLobbyAsync(LocalPlayer localUser, string version) => Service.QuickJoinAutoMatchLobbyAsync(localUser, version);

    public Task<LobbyQueryResult> RetrieveLobbyListAsync() => Service.RetrieveLobbyListAsync();

    public Task<LobbyQueryResult> RetrieveAutoMatchLobbyAsync() => Service.RetrieveAutoMatchLobbyAsync();

    public Task<bool> UpdatePlayerDataAsync(Dictionary<string, string?> data) => Service.UpdatePlayerDataAsync(data);

    public Task UpdatePlayerRelayInfoAsync(string lobbyID, string allocationId, string connectionInfo) =>
        Service.UpdatePlayerRelayInfoAsync(lobbyID, allocationId, connectionInfo);

    public Task<bool> UpdateLobbyDataAsync(Dictionary<string, string?> data) => Service.UpdateLobbyDataAsync(data);

    /// <summary>
    /// Left out, the token is the default one, which can never be cancelled, so such a caller
    /// cannot stop the wait through it.
    /// </summary>
    public Task AwaitRelayCodeAsync(LocalLobby lobby, CancellationToken cancellationToken = default) => Service.AwaitRelayCodeAsync(lobby, cancellationToken);

    public Task SetRelayHostDataAsync() => Service.SetRelayHostDataAsync();

    public Task SetRelayClientDataAsync(CancellationToken cancellationToken = default) => Service.SetRelayClientDataAsync(cancellationToken);

    public Task SendHeartbeatPingAsync() => Service.SendHeartbeatPingAsync();

    public void Dispose() => _matchMakingService.Dispose();

    /// <summary>
    /// Ties the inner service's lifetime to the component's.
    /// </summary>
    protected override void OnDestroy() => Dispose();
}
