using Data.Multiplayer;
using Engine;
using R3;
using Services.Auth;
using Services.Leaderboards;
using Services.Matchmaking;

namespace UseCases;

/// <summary>
/// The main menu's doorway to online play before a match: the local lobby player, the lobby list, creating, joining
/// and quick-joining a lobby, the automatic-match search, the lobby's events, the match start and leaving.
/// </summary>
public interface ILobbyUseCase : IUseCase, IDisposable
{
    string PlayerID { get; }
    ReadOnlyReactiveProperty<string> Username { get; }
    bool IsAnonymous { get; }

    /// <summary>The number of lobby players in state Ready.</summary>
    OnPlayerReadyEvent OnPlayerReady { get; }
    OnPlayerJoinedEvent OnPlayerJoined { get; }
    OnPlayerLeftEvent OnPlayerLeft { get; }
    /// <summary>Each state of the bound lobby, starting with the one it has when it is bound.</summary>
    OnLobbyStateChangedEvent OnLobbyStateChanged { get; }
    /// <summary>The lobby list's changes, forwarded from the list in the lobby context until this use case is disposed.</summary>
    OnLobbyListChangedEvent OnLobbyListChanged { get; }
    /// <summary>The automatic-match search joined a lobby and connected to its host.</summary>
    OnAutoMatchFoundEvent OnAutoMatchFoundEvent { get; }
    /// <summary>The automatic-match search created a lobby and hosts it, waiting for an opponent.</summary>
    Signal OnAutoMatchHosting { get; }
    /// <summary>The lobby this device is in was deleted at the lobby service; a leave then succeeds without it.</summary>
    Signal OnLobbyDeleted { get; }

    /// <summary>On the host: loads the game scene for every peer.</summary>
    Task StartGameAsync();

    /// <summary>As a joiner: waits for the host's join code, connects through the relay, marks the player ready and takes the host's board and clock.</summary>
    Task ConnectToNetworkAsync(CancellationToken cancellationToken = default);

    Task RefreshLobbyListAsync();

    /// <summary>Creates and hosts a lobby for two players (a match has two), whatever <paramref name="maxPlayers"/> asks.</summary>
    Task CreateLobbyAsync(string lobbyName, int maxPlayers);

    /// <param name="cancellationToken">Ends the wait for the host's relay (the scene's destroy token).</param>
    Task QuickJoinAsync(CancellationToken cancellationToken = default);

    /// <param name="cancellationToken">Ends the wait for the host's relay (the scene's destroy token).</param>
    Task JoinLobbyAsync(string lobbyId, CancellationToken cancellationToken = default);

    /// <summary>Joins a lobby made for automatic matching or, when none can be joined, hosts one; failures are dropped.</summary>
    Task AutoMatchAsync(CancellationTokenSource sourceToken, string lobbyName, int retryCount);

    Task LeaveLobbyAsync();

    Task UpdateLobbyStateAsync(LobbyState lobbyState);

    void SetupLocalPlayer();

    bool IsNotSignedIn();
}

/// <summary>The services of the lobby use case.</summary>
public record LobbyUseCaseArgs : BaseIUseCaseArgs
{
    public IMatchMakingService MatchMakingService = null!;
    public ILoginService LoginService = null!;
    public ILeaderboardService LeaderboardService = null!;
}
