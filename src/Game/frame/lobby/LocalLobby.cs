using System.Globalization;
using Engine;
using R3;

namespace Data.Multiplayer;

/// <summary>
/// The observable local mirror of one lobby of the lobby service: its fields, its players in slot order,
/// and the events player joined, player left and ready count.
/// </summary>
public sealed class LocalLobby : IDisposable
{
    public readonly ReactiveProperty<string?> LobbyName = new(null);
    public readonly ReactiveProperty<string?> LobbyCode = new(null);
    public readonly ReactiveProperty<string?> LobbyId = new(null);
    public readonly ReactiveProperty<bool> IsPrivate = new(false);
    public readonly ReactiveProperty<bool> IsLocked = new(false);
    public readonly ReactiveProperty<int> AvailableSlots = new(0);
    public readonly ReactiveProperty<int> MaxPlayerCount = new(0);
    public readonly ReactiveProperty<LobbyState> LobbyStateValue = new(LobbyState.UnInitialized);
    /// <summary>The relay join code published by the host.</summary>
    public readonly ReactiveProperty<string?> RelayCode = new(null);
    public readonly ReactiveProperty<string?> HostID = new(null);
    /// <summary>The lobby's time of last update as a UTC file time (100 ns ticks since 1601-01-01).</summary>
    public readonly ReactiveProperty<long> LastUpdated = new(0);
    public readonly ReactiveProperty<string?> BoardName = new(null);
    /// <summary>Clock minutes.</summary>
    public readonly ReactiveProperty<int> GameTimer = new(0);
    /// <summary>Clock increment seconds.</summary>
    public readonly ReactiveProperty<int> GameTimerIncrement = new(0);
    public readonly ReactiveProperty<string?> Version = new(null);
    /// <summary>Never given an address; leaving a lobby and signing out clear the reference itself.</summary>
    public ReactiveProperty<ServerAddress?>? RelayServer = new(null);
    public readonly OnPlayerLeftEvent OnPlayerLeft = new();
    public readonly OnPlayerJoinedEvent OnPlayerJoined = new();
    public readonly OnPlayerReadyEvent OnPlayerReady = new();

    private readonly List<LocalPlayer> _localPlayers = new();
    private readonly CompositeDisposable _disposables = new();

    public string KeyLobbyId => "LobbyId";
    public string KeyLobbyState => "LobbyStateValue";
    public string KeyRelayCode => "RelayCode";
    public string KeyBoardName => "BoardName";
    public string KeyGameTimer => "GameTimer";
    public string KeyGameTimerIncrement => "GameTimerIncrement";
    public string KeyVersion => "Version";

    public int PlayerCount => _localPlayers.Count;

    /// <summary>The players in slot order.</summary>
    public List<LocalPlayer> LocalPlayers => _localPlayers;

    /// <summary>Inserts a player at a slot (those behind it move back one), watches its state for the ready count, and raises the join.</summary>
    public void AddPlayer(int index, LocalPlayer user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (index < 0 || index > _localPlayers.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"A player can be added at slot 0 to {_localPlayers.Count}.");
        _localPlayers.Insert(index, user);
        _disposables.Add(user.PlayerStateProp.Subscribe(_ => RecountReady()));
        OnPlayerJoined.Invoke(user);
        Log.FromPeer(PeerLog.LobbyService, LogLevel.Info, string.Format(CultureInfo.InvariantCulture, "Added User: {0} - {1} to slot {2}/{3}",
            LobbyDataText.Escape(user.DisplayName.Value), LobbyDataText.Escape(user.ID.Value), index + 1, PlayerCount));
    }

    /// <summary>Removes the player at a slot and raises the departure; an index past the end does nothing.</summary>
    public void RemovePlayer(int playerIndex)
    {
        if (playerIndex < 0 || playerIndex >= _localPlayers.Count) return;
        var player = _localPlayers[playerIndex];
        _localPlayers.RemoveAt(playerIndex);
        OnPlayerLeft.Invoke(player);
    }

    public LocalPlayer? GetLocalPlayer(int index) => index >= 0 && index < _localPlayers.Count ? _localPlayers[index] : null;

    public LocalPlayer? GetLocalPlayerWithId(string id) => _localPlayers.FirstOrDefault(p => p.ID.Value == id);

    /// <summary>
    /// Empties the lobby for reuse. The relay code goes too, so a wait for the next lobby's code never takes this
    /// one's. State, host, board, clock and the state subscriptions stay.
    /// </summary>
    public void ResetLobby()
    {
        _localPlayers.Clear();
        LobbyName.Value = "";
        LobbyId.Value = "";
        LobbyCode.Value = "";
        IsLocked.Value = false;
        IsPrivate.Value = false;
        RelayCode.Value = "";
        AvailableSlots.Value = 4;
        MaxPlayerCount.Value = 4;
        OnPlayerJoined.RemoveAllListeners();
        OnPlayerLeft.RemoveAllListeners();
        OnPlayerReady.RemoveAllListeners();
        Version.Value = "0.0.1";
    }

    public void Dispose()
    {
        _disposables.Dispose();
        LobbyId.Dispose();
        LobbyStateValue.Dispose();
        RelayCode.Dispose();
        HostID.Dispose();
    }

    private void RecountReady() => OnPlayerReady.Invoke(_localPlayers.Count(p => p.PlayerStateProp.Value == PlayerState.Ready));
}
