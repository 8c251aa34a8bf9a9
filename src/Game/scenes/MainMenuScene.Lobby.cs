/*
 * Takes the player from the lobby list through creating, joining or auto-matching a lobby to the
 * start of the game. WireLobby subscribes to the lobby use case's events, and the click handlers
 * call that use case's async methods, mostly inside SceneActions.RunAsync, which is given the
 * failure header. Results come back two ways: the awaited calls switch between the list and the
 * waiting room, while the events add rows and update the summary. Both sides read the shared lobby
 * and player in LobbyContextData. Starting is split in two: a click publishes the InGame state,
 * and the state event then runs StartGameAsync.
 */
using System.Globalization;
using Audio;
using Data;
using Data.Multiplayer;
using Engine;
using Menus.Loading;
using Menus.Lobby;

namespace Scenes;

/// <summary>
/// The main menu's online half: the lobby list, creating and joining lobbies, the automatic match, the waiting room and
/// the host's start, up to the lobby's in-game state, on which the host's network server loads the game on both devices.
/// </summary>
public sealed partial class MainMenuScene
{
    public const string HostLeftHeader = "Lobby Host Left!";
    public const string HostLeftContent = "Try joining or creating lobby from main menu!";
    public const string LobbyGoneHeader = "Lobby Closed!";
    public const string LobbyGoneContent = "The lobby no longer exists.\nJoin or create another one from the lobby list.";
    public const string StartRefusedHeader = "Failed to Start Game!";

    private LobbyListMenuView LobbyList => _lobbyCreateOrJoinMenu.LobbyList;

    /// <summary>
    /// StartAsync calls this after the use case's Init and before the first rating load. The state
    /// handler is async, so it is started through TaskHelpers.Run; both auto-match events lead to
    /// the same handler, because hosting and joining end in the same waiting room.
    /// </summary>
    private void WireLobby()
    {
        _lobbyUseCase.OnPlayerReady.AddListener(OnPlayersReady);
        _lobbyUseCase.OnPlayerJoined.AddListener(OnPlayerJoined);
        _lobbyUseCase.OnPlayerLeft.AddListener(OnPlayerLeft);
        _lobbyUseCase.OnLobbyStateChanged.AddListener(state => TaskHelpers.Run(() => OnChangedLobbyState(state)));
        _lobbyUseCase.OnLobbyListChanged.AddListener(OnLobbyListChanged);
        _lobbyUseCase.OnLobbyDeleted.AddListener(OnLobbyDeleted);
        _lobbyUseCase.OnAutoMatchFoundEvent.AddListener(OnAutoMatchReady);
        _lobbyUseCase.OnAutoMatchHosting.AddListener(OnAutoMatchReady);
    }

    /// <summary>
    /// Read anew on each access, so code that awaits between two reads may see a different lobby
    /// the second time.
    /// </summary>
    private static LocalLobby Lobby => LobbyContextData.Instance.LocalLobby.Value;
    private static LocalPlayer Me => LobbyContextData.Instance.LocalPlayer.Value;

    /// <summary>
    /// Built from the lobby's current values at each call. Callers that pass no count show zero
    /// ready players until the next ready event brings one.
    /// </summary>
    private static LobbyWaitingRoomInfoArgs RoomSummary(int readyCount = 0) => new(
        Lobby.BoardName.Value ?? "", Lobby.MaxPlayerCount.Value, readyCount, Lobby.PlayerCount, Me.IsHost.Value,
        Lobby.GameTimer.Value, Lobby.GameTimerIncrement.Value);

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every device: 1200.5 reads
    /// "1200.5" even where a comma is usual.
    /// </summary>
    private static string RatingText(LocalPlayer p) =>
        p.IsAnonymous.Value ? "Anonymous" : p.ELO.Value.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>
    /// Compares IDs and not references, so a second object for the same player still matches. Two
    /// null IDs also count as equal.
    /// </summary>
    private static bool IsMe(LocalPlayer p) => string.Equals(p.ID.Value, Me.ID.Value, StringComparison.Ordinal);

    private void AddMemberRow(LocalPlayer p, bool fullBuild)
    {
        // The host label wins over "(Me)", so a host sees their own row as "(Host)". A joiner
        // filling the room sees "(Host)" on the host, "(Me)" on their own row and nothing on
        // others; a row added by a join event never gets "(Me)", but IsMe is still passed on to
        // the view.
        var info = p.IsHost.Value ? "(Host)" : fullBuild && IsMe(p) ? "(Me)" : "";
        _lobbyWaitingRoomMenu.CreatePlayerListItem(p.Index.Value, p.DisplayName.Value ?? "", info, RatingText(p), IsMe(p));
    }

    private Task OnClickedRefreshLobbyList() =>
        SceneActions.RunAsync(this, "Failed to Refresh Lobby!", async () =>
        {
            // The reset comes first because OnLobbyListChanged only adds rows, numbered from 0.
            // The new rows arrive through that event, not through the awaited call.
            LobbyList.Reset();
            await _lobbyUseCase.RefreshLobbyListAsync().Wait(this);
        });

    private Task OnClickedCreateMultiplayerLobby()
    {
        // Committed before the request, since the player count sent below is read from the
        // application context, which the picker's change events write.
        _lobbyCreateOrJoinMenu.CreationScreen.GameModeView.CommitEdits();
        _lobbyCreateOrJoinMenu.Hide();
        // The room opens cleared, before the lobby exists. InitLobbyWaitingRoom is not called on
        // this path, so the rows come from OnPlayerJoined; a failure swaps the two screens back.
        _lobbyWaitingRoomMenu.Clear();
        _lobbyWaitingRoomMenu.Show();
        return SceneActions.RunAsync(this, "Failed to Create Lobby!", async () =>
        {
            await _lobbyUseCase.CreateLobbyAsync(Me.DisplayName.Value ?? "", AppContextData.Instance.PlayerCount.Value).Wait(this);
        }, onFailure: () =>
        {
            _lobbyCreateOrJoinMenu.Show();
            _lobbyWaitingRoomMenu.Hide();
        });
    }

    private Task OnClickedQuickJoinLobby() =>
        SceneActions.RunAsync(this, "Failed to Quick Join Lobby List!", async () =>
        {
            await _lobbyUseCase.QuickJoinAsync(_onDestroyToken).Wait(this);
            // Reached only when the join succeeded, because filling the room reads the local
            // lobby.
            EnterWaitingRoom();
        });

    /// <summary>
    /// Joins the lobby picked in the list. A join the service refused because the lobby is gone, full or locked means
    /// the list is out of date: the popup's OK refreshes it, so the row that can no longer be joined goes.
    /// </summary>
    private Task OnClickedJoinLobby() =>
        SceneActions.RunAsync(this, "Failed to Join Lobby!", async () =>
        {
            await _lobbyUseCase.JoinLobbyAsync(LobbyList.SelectedLobbyId ?? "", _onDestroyToken).Wait(this);
            EnterWaitingRoom();
        }, afterOk: e => ListIsOutOfDate(e) ? () => TaskHelpers.Run(OnClickedRefreshLobbyList) : null);

    /// <summary>
    /// Matches a CloudException itself with one of these three reasons. For any other failure the
    /// caller hands the popup no follow-up action, and the list stays as it is.
    /// </summary>
    private static bool ListIsOutOfDate(Exception e) =>
        e is Cloud.CloudException { Reason: Cloud.CloudErrorReasons.LobbyNotFound or Cloud.CloudErrorReasons.LobbyFull or Cloud.CloudErrorReasons.LobbyLocked };

    private void EnterWaitingRoom()
    {
        _lobbyCreateOrJoinMenu.Hide();
        _lobbyWaitingRoomMenu.Show();
        InitLobbyWaitingRoom();
    }

    /// <summary>
    /// Also the OK action of the host-left and lobby-closed popups, so it can run for a lobby that
    /// is already gone. The screens change only after the leave call returns; if it throws, the
    /// waiting room stays.
    /// </summary>
    private Task OnClickedBackFromLobbyWaitingRoom() =>
        SceneActions.RunAsync(this, "Failed to Leave Lobby!", async () =>
        {
            await _lobbyUseCase.LeaveLobbyAsync().Wait(this);
            _lobbyWaitingRoomMenu.Hide();
            _lobbyCreateOrJoinMenu.Show();
            _lobbyWaitingRoomMenu.Clear();
            LobbyList.Reset();
            await _lobbyUseCase.RefreshLobbyListAsync().Wait(this);
        });

    /// <summary>
    /// Handles its exceptions itself instead of using RunAsync, because a refused start has its own
    /// header and a plain cancellation must stay silent.
    /// </summary>
    private async Task OnClickedStartGameLobby()
    {
        SceneActions.ShowOverlay();
        try
        {
            // Only publishes the state; the game is started by OnChangedLobbyState. The first
            // catch compares the exact type, so a derived TaskCanceledException goes on to the
            // last catch and is reported as a failure.
            await _lobbyUseCase.UpdateLobbyStateAsync(LobbyState.InGame).Wait(this);
        }
        catch (OperationCanceledException e) when (e.GetType() == typeof(OperationCanceledException))
        {
            // The game scene replaced this one while the state was being published: nothing to report.
        }
        catch (UseCases.StartGameRefusedException e)
        {
            SceneActions.FailurePopup(StartRefusedHeader, e);
        }
        catch (UseCases.Common.SessionExpiredException e)
        {
            SceneActions.ExpiredFailurePopup("Failed to Update Lobby State!", e);
        }
        catch (Exception e)
        {
            SceneActions.FailurePopup("Failed to Update Lobby State!", e);
        }
        finally
        {
            // Runs on every path, cancellation included, so the overlay shown above gets its one
            // release.
            SceneActions.ReleaseOverlay();
        }
    }

    private async Task OnClickedAutoMatchLobby()
    {
        // A cancelled source cannot be used again, so each search gets a new one.
        _onCancelledTokenSource?.Dispose();
        _onCancelledTokenSource = new CancellationTokenSource();
        try
        {
            // The empty catch ends a cancelled search without a popup; any other exception passes
            // on to TaskHelpers.Run.
            await LoadAutoMatchAsync(_onCancelledTokenSource).WaitUntilDestroyed(this);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task LoadAutoMatchAsync(CancellationTokenSource sourceToken)
    {
        if (_lobbyUseCase.IsNotSignedIn())
        {
            SceneActions.SessionExpiredPopup();
            return;
        }
        // The use case receives the source itself, while WaitAsync ends this await as soon as the
        // token is cancelled, even if the search task is still running.
        await _lobbyUseCase.AutoMatchAsync(sourceToken, Me.DisplayName.Value ?? "", 3).WaitAsync(sourceToken.Token);
    }

    /// <summary>The automatic match joined or hosts a lobby: the search's overlay gives way to the waiting room.</summary>
    private void OnAutoMatchReady()
    {
        // The event can arrive after the scene has gone, when its views must no longer be touched.
        if (IsDestroyed) return;
        if (LoadingFactory.Instance.Open<AutoMatchLoading>() is not null) LoadingFactory.Instance.HideLoading<AutoMatchLoading>(true);
        EnterWaitingRoom();
    }

    private void InitLobbyWaitingRoom()
    {
        // Clearing first prevents double rows, since join events may already have added some of
        // the players the loop adds.
        _lobbyWaitingRoomMenu.Clear();
        _lobbyWaitingRoomMenu.UpdateLobbyInfo(RoomSummary());
        // GetLocalPlayer can return null for an index; such a slot gets no row.
        for (var i = 0; i < Lobby.PlayerCount; i++)
            if (Lobby.GetLocalPlayer(i) is { } p) AddMemberRow(p, fullBuild: true);
    }

    private void OnPlayersReady(int readyCount)
    {
        Log.Info("Ready count: " + readyCount);
        _lobbyWaitingRoomMenu.UpdateLobbyInfo(RoomSummary(readyCount));
    }

    private void OnPlayerJoined(LocalPlayer player)
    {
        // The host's own arrival makes no sound; only a later player joining does.
        if (!player.IsHost.Value) AudioManager.Instance.PlaySE(AudioConsts.Lobby);
        Log.FromPeer(PeerLog.LobbyService, LogLevel.Info, "OnPlayerJoined: " + LobbyDataText.Escape(player.DisplayName.Value) + " isHost: " + player.IsHost.Value);
        AddMemberRow(player, fullBuild: false);
        _lobbyWaitingRoomMenu.UpdateLobbyInfo(RoomSummary());
    }

    private void OnPlayerLeft(LocalPlayer playerLeft)
    {
        AudioManager.Instance.PlaySE(AudioConsts.Lobby);
        Log.Info("OnPlayerLeft: " + playerLeft.Index.Value);
        // When the host leaves, no row is removed: the popup's OK leaves the lobby and clears the
        // whole room.
        if (playerLeft.IsHost.Value)
        {
            SceneActions.Popup(HostLeftHeader, HostLeftContent, ok: () => TaskHelpers.Run(OnClickedBackFromLobbyWaitingRoom));
            return;
        }
        // Rows are found by the same player index that AddMemberRow gave them.
        _lobbyWaitingRoomMenu.RemovePlayerFromList(playerLeft.Index.Value);
        _lobbyWaitingRoomMenu.UpdateLobbyInfo(RoomSummary());
    }

    /// <summary>The lobby went away at the service (its host left or fell silent): back to the list, with a word why.</summary>
    private void OnLobbyDeleted()
    {
        // Ignored once the waiting room is hidden, so a player who has already left gets no popup.
        if (IsDestroyed || !_lobbyWaitingRoomMenu.IsShown) return;
        SceneActions.Popup(LobbyGoneHeader, LobbyGoneContent, ok: () => TaskHelpers.Run(OnClickedBackFromLobbyWaitingRoom));
    }

    /// <summary>
    /// Only InGame leads to action; other states are at most logged. There is no host check, so
    /// each device that receives InGame calls StartGameAsync.
    /// </summary>
    private async Task OnChangedLobbyState(LobbyState state)
    {
        if (state == LobbyState.UnInitialized) return;
        Log.Info("Changed Lobby State: " + state);
        if (state != LobbyState.InGame) return;
        // Only the overlay this handler shows is released here: the create or join that raised the state keeps its own.
        await SceneActions.RunAsync(this, "Failed to Initialize Game!", async () =>
        {
            await _lobbyUseCase.StartGameAsync().Wait(this);
        });
    }

    private void OnLobbyListChanged(Dictionary<string, LocalLobby> response)
    {
        if (response.Count == 0)
        {
            Log.Info("Found no lobby!");
            LobbyList.CreateNoLobbyFound();
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Listed {0} lobbies", response.Count));
        var i = 0;
        foreach (var lobby in response.Values)
        {
            // The service data gives free places, so the taken ones are derived: 2 places with 1
            // free shows "1 / 2".
            var taken = lobby.MaxPlayerCount.Value - lobby.AvailableSlots.Value;
            LobbyList.CreateListItem(lobby.LobbyId.Value ?? "", lobby.LobbyName.Value ?? "", lobby.BoardName.Value ?? "",
                LobbyWaitingRoomMenuView.TimerText(lobby.GameTimer.Value, lobby.GameTimerIncrement.Value),
                string.Format(CultureInfo.InvariantCulture, "{0} / {1}", taken, lobby.MaxPlayerCount.Value), i++);
        }
    }
}
