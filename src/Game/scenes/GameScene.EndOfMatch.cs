using Data;
using Data.Multiplayer;
using Engine;
using Engine.Networking;
using UseCases;

namespace Scenes;

/// <summary>
/// How a match ends on this device: the game over raised by the rules, the opponent's departure (the opponent left
/// the lobby or its relay connection dropped), the player leaving through the pause menu, and the application going
/// to the background, coming back or quitting during an online match.
/// </summary>
public sealed partial class GameScene
{
    public const string MainMenuSceneName = MainMenuScene.SceneName;
    public const string RatingFailureHeader = "Failed to Update ELO!";
    public const string LeaveFailureHeader = "Failed to Leave Lobby!";

    public const string ConnectionLostHeader = "Connection Lost!";
    public const string ConnectionLostContent = "The connection to the other player was lost.\nLeave the match from the menu.";

    private bool _isLeaving;
    private bool _connectionLost;

    /// <summary>The rules ended the match: the use case rates it when due and opens the game-over popup.</summary>
    private void ProcessGameOver()
    {
        SetTurnControls(false);
        TaskHelpers.Run(() => SceneActions.RunAsync(this, RatingFailureHeader, () => _inGameUseCase.ProcessGameOverAsync().Wait(this),
            retry: WhileHere(ProcessGameOver)));
    }

    /// <summary>A player left the lobby.</summary>
    private void OnPlayerLeft(LocalPlayer playerLeft)
    {
        if (!MayStartDeparture(playerLeft)) return;
        BeginDeparture(playerLeft);
    }

    /// <summary>The other device's relay connection dropped (<paramref name="playerLeft"/> is that player, when the lobby still holds one).</summary>
    private void OnRelayPlayerDisconnected(LocalPlayer? playerLeft)
    {
        // Without a live session this is no opponent's departure: the network is gone, or this device shut it down.
        if (NetworkManager.CurrentFor(World) is not { IsListening: true } network || _onAppHasQuit) return;
        if (!MayStartDeparture(playerLeft)) return;
        if (network.DisconnectReason.Length > 0)
        {
            OnOwnConnectionLost(network.DisconnectReason);
            return;
        }
        BeginDeparture(playerLeft);
    }

    /// <summary>
    /// This device lost its own connection: the opponent has not left, so nothing is won or rated. The match cannot go
    /// on, so it ends here: the board takes no more actions, the clock stops, and since the match is over, leaving or
    /// quitting stores no departure record. The player is told, and leaves it from the menu.
    /// </summary>
    private void OnOwnConnectionLost(string reason)
    {
        if (_connectionLost) return;
        _connectionLost = true;
        Log.Warning("This device lost its connection during the match: " + reason);
        Match.IsGameOver = true;
        Match.StopTimer();
        SetTurnControls(false);
        _boardManager.DestroyMarkers();
        SceneActions.Popup(ConnectionLostHeader, ConnectionLostContent, ok: SceneActions.CloseOnly);
    }

    /// <summary>
    /// Only the first signal of a departure counts, only while an online match runs, and never this device's own
    /// leaving: its player leaving the lobby, or the network it shuts down itself.
    /// </summary>
    private bool MayStartDeparture(LocalPlayer? playerLeft)
    {
        if (!IsOnline || !_started || Match.IsGameOver || _onPlayerHasLeft || _isLeaving || _connectionLost) return false;
        return playerLeft is null || !IsThisDevicesPlayer(playerLeft);
    }

    private static bool IsThisDevicesPlayer(LocalPlayer player)
    {
        var me = LobbyContextData.Instance.LocalPlayer.Value;
        return ReferenceEquals(player, me) || (player.ID.Value is { } id && string.Equals(id, me.ID.Value, StringComparison.Ordinal));
    }

    private void BeginDeparture(LocalPlayer? playerLeft)
    {
        _onPlayerHasLeft = true;
        Match.IsGameOver = true;
        SetTurnControls(false);
        TaskHelpers.Run(() => ProcessPlayerLeftAsync(playerLeft));
    }

    /// <summary>The opponent has gone: the match is rated as a win for the player who stayed when due, then the game-over popup.</summary>
    private Task ProcessPlayerLeftAsync(LocalPlayer? playerLeft) =>
        SceneActions.RunAsync(this, RatingFailureHeader, () => _inGameUseCase.ProcessPlayerLeftAsync(playerLeft).Wait(this),
            retry: WhileHere(() => OnClickedRetry(playerLeft)));

    private void OnClickedRetry(LocalPlayer? playerLeft) => TaskHelpers.Run(() => ProcessPlayerLeftAsync(playerLeft));

    /// <summary>The pause menu's exit: leave the match, then the main menu with a fresh match context, also after a failure.</summary>
    private void LeaveLobby()
    {
        if (_isLeaving) return;
        _isLeaving = true;
        TaskHelpers.Run(LeaveLobbyAsync);
    }

    private async Task LeaveLobbyAsync()
    {
        // The scene is left whatever happens, so the failure popup's only button closes it: a retry would have no match to leave.
        await SceneActions.RunAsync(this, LeaveFailureHeader, () => _inGameUseCase.LeaveLobbyAsync().Wait(this));
        if (IsDestroyed) return;
        Match.Reset();
        World.Scenes.Load(MainMenuSceneName);
    }

    /// <summary>A popup's retry of this scene's action: once the scene is gone there is nothing to retry.</summary>
    private Action WhileHere(Action action) => () =>
    {
        if (IsDestroyed)
        {
            Log.Info("The match this retry belonged to has been left; nothing to retry");
            return;
        }
        action();
    };

    /// <summary>
    /// Online only: going to the background stores the departure record of a running match (a guest's is not kept,
    /// the use case decides), coming back deletes it. A failure is written to the log, not shown.
    /// </summary>
    protected override void OnPause(bool paused)
    {
        if (!_started || !IsOnline) return;
        if (paused)
        {
            TaskHelpers.Run(StoreDepartureRecordAsync);
            return;
        }
        try { _handleDisconnectDataUseCase.ClearDisconnectData(); }
        catch (Exception e) { Log.Warning("The departure record could not be deleted: " + e.Message); }
    }

    /// <summary>Quitting during an online match stores the departure record, and the network's end that follows is no opponent's departure.</summary>
    protected override void OnQuit()
    {
        if (!_started || !IsOnline) return;
        _onAppHasQuit = true;
        TaskHelpers.Run(StoreDepartureRecordAsync);
    }

    private async Task StoreDepartureRecordAsync()
    {
        if (Match.IsGameOver)
        {
            Log.Info("The match is over: its result stands, no departure record is stored");
            return;
        }
        var lobby = LobbyContextData.Instance;
        if (lobby.OtherPlayer is not { } opponent)
        {
            Log.Error("No departure record is stored: the lobby holds no opponent");
            return;
        }
        try
        {
            await _handleDisconnectDataUseCase.SaveDisconnectDataAsync(HandleDisconnectDataUseCase.RecordOf(lobby.LocalPlayer.Value, opponent)).Wait(this);
        }
        catch (Exception e)
        {
            Log.Warning("The departure record was not stored: " + e.Message);
        }
    }
}
