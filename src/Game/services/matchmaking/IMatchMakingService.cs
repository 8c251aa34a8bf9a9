using Cloud;
using Data.Multiplayer;

namespace Services.Matchmaking;

/// <summary>
/// Lobbies, lobby and player data, the heartbeat, and the relay set-up of host and client. Every operation but the
/// event and <see cref="IDisposable.Dispose"/> completes later on the main thread; the lobby service's failures pass
/// through unchanged.
/// </summary>
public interface IMatchMakingService : IDisposable
{
    /// <summary>The tags of lobbies made for a purpose; the name of <see cref="AutoMatch"/> marks lobbies for automatic matching.</summary>
    enum QueryKey
    {
        AutoMatch = 0,
    }

    /// <summary>Raised when a network client disconnects.</summary>
    OnRelayPlayerDisconnectedEvent OnRelayPlayerDisconnected { get; }

    /// <summary>Raised on the main thread when a bound lobby was deleted at the lobby service; this device is then in no lobby.</summary>
    OnLobbyDeletedEvent OnLobbyDeleted { get; }

    /// <summary>Creates a public lobby hosted by this device; <paramref name="data"/> becomes its lobby data.</summary>
    Task<Lobby> CreateLobbyAsync(string lobbyName, int maxPlayers, LocalPlayer localPlayer, Dictionary<string, LobbyDataEntry>? data);

    /// <summary>From now on the lobby service's changes to that lobby are written into <paramref name="localLobby"/>.</summary>
    Task BindLocalLobbyToRemote(string lobbyID, LocalLobby localLobby);

    Task LeaveLobbyAsync();

    Task<Lobby> JoinLobbyAsync(string lobbyId, LocalPlayer localUser);

    /// <summary>Joins an open lobby of the given application version, chosen by the lobby service.</summary>
    Task<Lobby> QuickJoinLobbyAsync(LocalPlayer localUser, string version);

    /// <summary>Joins an open lobby of the given application version that is marked for automatic matching.</summary>
    Task<Lobby> QuickJoinAutoMatchLobbyAsync(LocalPlayer localUser, string version);

    /// <summary>Up to 50 open lobbies, newest first.</summary>
    Task<LobbyQueryResult> RetrieveLobbyListAsync();

    /// <summary>Up to 50 lobbies with a free slot marked for automatic matching, newest first.</summary>
    Task<LobbyQueryResult> RetrieveAutoMatchLobbyAsync();

    /// <summary>Sends this device's player data; false when not in a lobby.</summary>
    Task<bool> UpdatePlayerDataAsync(Dictionary<string, string?> data);

    Task UpdatePlayerRelayInfoAsync(string lobbyID, string allocationId, string connectionInfo);

    /// <summary>Sends lobby data (the host's alone); false when not in a lobby. A state other than Lobby locks the lobby.</summary>
    Task<bool> UpdateLobbyDataAsync(Dictionary<string, string?> data);

    /// <summary>
    /// Completes once <paramref name="lobby"/> holds a relay join code. Ends with a cancellation when the token is
    /// cancelled or this device leaves its lobby, and with a <see cref="TimeoutException"/> when no code came in time.
    /// </summary>
    Task AwaitRelayCodeAsync(LocalLobby lobby, CancellationToken cancellationToken = default);

    /// <summary>Allocates a relay, publishes its join code in the lobby data and starts the network host; a host that cannot start fails.</summary>
    Task SetRelayHostDataAsync();

    /// <summary>
    /// Joins the relay of the local lobby's join code, starts the network client and completes once the host has
    /// accepted the connection; a refused, lost or late connection fails, a cancellation or a leave ends the wait.
    /// </summary>
    Task SetRelayClientDataAsync(CancellationToken cancellationToken = default);

    Task SendHeartbeatPingAsync();
}
