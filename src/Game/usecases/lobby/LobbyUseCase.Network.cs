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

    /// <summary>Publishes the lobby's phase; <see cref="LobbyState.InGame"/> also locks the lobby. The state is raised on this device at once.</summary>
    public async Task UpdateLobbyStateAsync(LobbyState lobbyState)
    {
        var lobby = CurrentLobby;
        lobby.LobbyStateValue.OnNext(lobbyState);
        if (lobbyState == LobbyState.InGame) lobby.IsLocked.OnNext(true);
        await SendLocalLobbyDataAsync();
    }

    /// <summary>On the host's server, loads the game for every peer; a joiner follows that load and does nothing here.</summary>
    public Task StartGameAsync()
    {
        if (World.CurrentOrNull is { } world && NetworkManager.CurrentFor(world) is { IsServer: true } network)
            network.SceneManager.LoadScene(GameSceneContent.SceneName);
        return Task.CompletedTask;
    }
}
