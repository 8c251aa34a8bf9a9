using Data;
using Data.Multiplayer;
using Engine;
using Engine.Networking;
using Scenes;

namespace UseCases;

/// <summary>The connection of a joiner to the host's relay, the lobby's phase and the start of the match.</summary>
public sealed partial class LobbyUseCase
{
    public async Task ConnectToNetworkAsync(CancellationToken cancellationToken = default)
    {
        CheckIfSignedIn();
        var lobby = CurrentLobby;
        if (lobby.PlayerCount == 0)
        {
            Log.Warning("tried to connect to relay when player count == 0. Usually happens when you exit a lobby before the relay can be setup.");
            return;
        }
        if (LocalPlayer.IsHost.Value) return;

        await _matchMakingService.AwaitRelayCodeAsync(lobby, cancellationToken);
        await _matchMakingService.SetRelayClientDataAsync(cancellationToken);
        LocalPlayer.PlayerStateProp.OnNext(PlayerState.Ready);
        await SendLocalPlayerDataAsync();
        var app = AppContextData.Instance;
        app.BoardName.Value = lobby.BoardName.Value;
        app.GameTimer.Value = lobby.GameTimer.Value;
        app.GameTimerIncrement.Value = lobby.GameTimerIncrement.Value;
    }

    /// <summary>The refusal of a start whose host no longer runs the relay session the match would be played over.</summary>
    public const string RelayLostRefusal = "The connection to the relay was lost.\nLeave the lobby and create a new one.";

    /// <summary>
    /// Publishes the lobby's phase; <see cref="LobbyState.InGame"/> also locks the lobby. The state is raised on this
    /// device at once. The match is started only by a host whose relay session still runs: without it nothing would
    /// load, so the start is refused before anything is published or locked, and the lobby stays open.
    /// </summary>
    public async Task UpdateLobbyStateAsync(LobbyState lobbyState)
    {
        if (lobbyState == LobbyState.InGame && !HostsRelaySession())
        {
            Log.Warning("The match was not started: this device no longer runs the relay session of its lobby");
            throw new StartGameRefusedException(RelayLostRefusal);
        }
        var lobby = CurrentLobby;
        lobby.LobbyStateValue.OnNext(lobbyState);
        if (lobbyState == LobbyState.InGame) lobby.IsLocked.OnNext(true);
        await SendLocalLobbyDataAsync();
    }

    private static bool HostsRelaySession() =>
        World.CurrentOrNull is { } world && NetworkManager.CurrentFor(world) is { IsServer: true, IsListening: true };

    /// <summary>On the host's server, loads the game for every peer; a joiner follows that load and does nothing here.</summary>
    public Task StartGameAsync()
    {
        if (World.CurrentOrNull is { } world && NetworkManager.CurrentFor(world) is { IsServer: true } network)
            network.SceneManager.LoadScene(GameSceneContent.SceneName);
        return Task.CompletedTask;
    }
}
