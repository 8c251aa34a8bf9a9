using Cloud;
using Data.Multiplayer;
using Engine;
using Engine.Networking;

namespace Services.Matchmaking;

/// <summary>
/// The binding of a local lobby to the lobby service's change events: after the first conversion of a lobby record,
/// these handlers are how changes made on other devices reach this device's local lobby.
/// </summary>
public sealed partial class MatchMakingService
{
    private bool _bindingAttempted;
    private NetworkManager? _callbacksManager;

    /// <summary>
    /// Subscribes to the lobby's change events and mirrors them into <paramref name="localLobby"/>, replacing any
    /// earlier binding, and registers the network connection callbacks (one pair, whatever came before).
    /// </summary>
    public async Task BindLocalLobbyToRemote(string lobbyID, LocalLobby localLobby)
    {
        ArgumentNullException.ThrowIfNull(localLobby);
        long? fromVersion = null;
        if (_lobbyEventsSubscriber is { } previous)
        {
            // Rebinding the same lobby resumes after the last change the old binding applied, so none is applied twice.
            if (previous.LobbyId == lobbyID) fromVersion = Max(previous.LastVersion, Client.Lobbies.LastSeenVersion(lobbyID));
            await previous.UnsubscribeAsync();
            _lobbyEventsSubscriber = null;
        }
        // A failed binding may have left its handlers on the set; a fresh set keeps every change handled once.
        if (_bindingAttempted) _lobbyEventCallbacks = new LobbyEventCallbacks();
        _bindingAttempted = true;
        RemoveNetworkCallbacks();
        AddNetworkCallbacks();

        var callbacks = _lobbyEventCallbacks;
        callbacks.LobbyDeleted += () => OnRemoteLobbyDeleted(lobbyID);
        callbacks.DataChanged += changes => OnRemoteLobbyDataChanged(localLobby, changes);
        callbacks.DataAdded += changes => OnRemoteLobbyDataAdded(localLobby, changes);
        callbacks.DataRemoved += changes => OnRemoteLobbyDataRemoved(localLobby, changes);
        callbacks.PlayersLeft += left => OnRemotePlayersLeft(localLobby, left);
        callbacks.PlayersJoined += joined => OnRemotePlayersJoined(localLobby, joined);
        callbacks.PlayerDataChanged += changes => OnRemotePlayerDataChanged(localLobby, changes);
        callbacks.PlayerDataAdded += changes => OnRemotePlayerDataAdded(localLobby, changes);
        callbacks.PlayerDataRemoved += OnRemotePlayerDataRemoved;
        callbacks.LobbyChanged += change => OnRemoteLobbyChanged(localLobby, change);
        callbacks.ConnectionStateChanged += OnLobbyEventConnectionStateChanged;
        callbacks.KickedFromLobby += OnKickedFromRemoteLobby;

        _lobbyEventsSubscriber = await Client.Lobbies.SubscribeToLobbyEventsAsync(lobbyID, callbacks, fromVersion);
    }

    /// <summary>Applies one player data entry to a local player; unknown keys are ignored, bad values fail with a format error.</summary>
    public static void ParseCustomPlayerData(LocalPlayer player, string dataKey, string? playerDataValue)
    {
        if (dataKey == player.KeyPlayerState) player.PlayerStateProp.Value = LobbyDataText.ToEnum<PlayerState>(playerDataValue);
        else if (dataKey == player.KeyDisplayName) player.DisplayName.Value = playerDataValue;
        else if (dataKey == player.KeyELO) player.ELO.Value = LobbyDataText.ToDouble(playerDataValue);
        else if (dataKey == player.KeyIsAnonymous) player.IsAnonymous.Value = LobbyDataText.ToBool(playerDataValue);
    }

    /// <summary>
    /// The lobby is gone at the service, so there is nothing to leave there: this device forgets it (when it is the
    /// current one), its relay waits end, and <see cref="OnLobbyDeleted"/> tells the game.
    /// </summary>
    private void OnRemoteLobbyDeleted(string lobbyId)
    {
        Log.Info($"Lobby {lobbyId} was deleted at the lobby service");
        if (_currentLobby?.Id == lobbyId)
        {
            _currentLobby = null;
            EndLobbyWaits();
        }
        OnLobbyDeleted.Invoke(lobbyId);
    }

    /// <summary>Applies the changed lobby data; a value that does not parse leaves the last good one, with a warning.</summary>
    private static void OnRemoteLobbyDataChanged(LocalLobby localLobby, IReadOnlyDictionary<string, LobbyDataChange> changes)
    {
        foreach (var (key, change) in changes)
        {
            if (change.Entry is not { } entry) continue;
            var value = entry.Value;
            KeepLastGoodValue("lobby data", key, value, () =>
            {
                if (key == localLobby.KeyRelayCode) localLobby.RelayCode.Value = value;
                if (key == localLobby.KeyLobbyState) localLobby.LobbyStateValue.Value = LobbyDataText.ToEnum<LobbyState>(value);
                if (key == localLobby.KeyBoardName) localLobby.BoardName.Value = value;
                if (key == localLobby.KeyGameTimer) localLobby.GameTimer.Value = LobbyDataText.ToInt(value);
                if (key == localLobby.KeyGameTimerIncrement) localLobby.GameTimerIncrement.Value = LobbyDataText.ToInt(value);
                if (key == localLobby.KeyVersion) localLobby.Version.Value = value;
            });
        }
    }

    /// <summary>
    /// Runs the write of one peer value; a value that does not parse changes nothing and leaves a warning line, so one
    /// member's bad data neither stops the rest of a change nor reaches the other devices' main loop as an exception.
    /// </summary>
    private static void KeepLastGoodValue(string what, string key, string? value, Action write)
    {
        try
        {
            write();
        }
        catch (FormatException e)
        {
            Log.FromPeer(PeerLog.LobbyService, LogLevel.Warning,
                $"Ignored {what} {LobbyDataText.Quote(key)} from the lobby, the last good value stays: {e.Message}");
        }
    }

    private static void ApplyPlayerData(LocalPlayer player, string key, string? value) =>
        KeepLastGoodValue("player data", key, value, () => ParseCustomPlayerData(player, key, value));

    private static void OnRemoteLobbyDataAdded(LocalLobby localLobby, IReadOnlyDictionary<string, LobbyDataChange> changes) =>
        OnRemoteLobbyDataChanged(localLobby, changes);

    private static void OnRemoteLobbyDataRemoved(LocalLobby localLobby, IReadOnlyDictionary<string, LobbyDataChange> changes)
    {
        if (changes.ContainsKey(localLobby.KeyRelayCode)) localLobby.RelayCode.Value = "";
    }

    /// <summary>The indices count in the list as it stood before the change, so the players are removed from the back.</summary>
    private static void OnRemotePlayersLeft(LocalLobby localLobby, IReadOnlyList<int> left)
    {
        foreach (var index in left.Distinct().OrderDescending()) localLobby.RemovePlayer(index);
    }

    private static void OnRemotePlayersJoined(LocalLobby localLobby, IReadOnlyList<JoinedMember> joined)
    {
        foreach (var member in joined)
        {
            var player = member.Player;
            var isHost = localLobby.HostID.Value == player.Id;
            var local = new LocalPlayer(player.Id, member.Index, isHost, LobbyDataConverters.DefaultElo, isAnonymous: true, displayName: "",
                PlayerState.None);
            if (player.Data is { } data)
                foreach (var (key, entry) in data) ApplyPlayerData(local, key, entry.Value);
            localLobby.AddPlayer(member.Index, local);
        }
    }

    private static void OnRemotePlayerDataChanged(LocalLobby localLobby,
        IReadOnlyDictionary<int, IReadOnlyDictionary<string, MemberDataChange>> changes)
    {
        foreach (var (index, entries) in changes)
        {
            if (localLobby.GetLocalPlayer(index) is not { } player) continue;
            foreach (var (key, change) in entries)
                if (change.Entry is { } entry) ApplyPlayerData(player, key, entry.Value);
        }
    }

    private static void OnRemotePlayerDataAdded(LocalLobby localLobby,
        IReadOnlyDictionary<int, IReadOnlyDictionary<string, MemberDataChange>> changes) =>
        OnRemotePlayerDataChanged(localLobby, changes);

    private static void OnRemotePlayerDataRemoved(IReadOnlyDictionary<int, IReadOnlyDictionary<string, MemberDataChange>> changes)
    {
    }

    private static void OnRemoteLobbyChanged(LocalLobby localLobby, LobbyChangeSet change)
    {
        if (change.Name is { } name) localLobby.LobbyName.Value = name.Value;
        if (change.HostId is { } host) localLobby.HostID.Value = host.Value;
        if (change.IsPrivate is { } isPrivate) localLobby.IsPrivate.Value = isPrivate.Value;
        if (change.IsLocked is { } isLocked) localLobby.IsLocked.Value = isLocked.Value;
        if (change.AvailableSlots is { } slots) localLobby.AvailableSlots.Value = slots.Value;
        if (change.MaxPlayers is { } maxPlayers) localLobby.MaxPlayerCount.Value = maxPlayers.Value;
        if (change.LastUpdated is { } lastUpdated) localLobby.LastUpdated.Value = LobbyDataConverters.ToFileTime(lastUpdated.Value);
        if (change.PlayerConnections is { } connections) PlayerDataChanged(localLobby, connections);
    }

    private static void PlayerDataChanged(LocalLobby localLobby, Dictionary<int, MemberConnectionChange> connections)
    {
        foreach (var (index, connection) in connections)
            if (localLobby.GetLocalPlayer(index) is not null && connection.ConnectionInfo is { } info)
                Log.FromPeer(PeerLog.LobbyService, LogLevel.Info, $"ConnectionInfo for player {index} changed to {LobbyDataText.Quote(info)}");
    }

    private static void OnLobbyEventConnectionStateChanged(LobbyEventConnectionState state) =>
        Log.Info(string.Format("Lobby ConnectionState Changed to {0}", state));

    private static void OnKickedFromRemoteLobby() => Log.Info("Left Lobby");

    private void AddNetworkCallbacks()
    {
        var manager = CurrentNetworkManager();
        manager.OnClientConnectedCallback += OnRelayPlayerConnectedCallback;
        manager.OnClientDisconnectCallback += OnRelayPlayerDisconnectedCallback;
        _callbacksManager = manager;
    }

    private void RemoveNetworkCallbacks()
    {
        if (_callbacksManager is not { } manager) return;
        manager.OnClientConnectedCallback -= OnRelayPlayerConnectedCallback;
        manager.OnClientDisconnectCallback -= OnRelayPlayerDisconnectedCallback;
        _callbacksManager = null;
    }

    private static long? Max(long? a, long? b) => a is null ? b : b is null ? a : Math.Max(a.Value, b.Value);
}
