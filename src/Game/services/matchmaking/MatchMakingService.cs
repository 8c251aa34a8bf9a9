using Cloud;
using Data.Multiplayer;
using Engine;
using Multiplayer;

namespace Services.Matchmaking;

/// <summary>
/// The game's client of the lobby and relay services. It remembers the lobby this device is in (the current
/// lobby): create, join, quick join and both data updates replace it with the service's answer, leaving forgets it,
/// and so does the deletion of the bound lobby at the service. Every rate-limited call first waits for its limiter.
/// The relay waits (for the host's join code, for the client's connection) end when this device leaves its lobby.
/// </summary>
public sealed partial class MatchMakingService : IMatchMakingService
{
    /// <summary>The lobby data index that carries the application version, on which quick join filters.</summary>
    public const DataIndex VersionIndex = DataIndex.S2;

    /// <summary>The lobby data index that carries the automatic-match tag.</summary>
    public const DataIndex QueryKeyIndex = DataIndex.S1;

    /// <summary>How long a relay wait (the host's join code, the connection to the host) lasts at most, by default.</summary>
    public static readonly TimeSpan DefaultRelayWaitTimeout = TimeSpan.FromSeconds(30);

    private const int QueryResultCount = 50;
    private const string NotInLobbyWarning = "LobbyManager not currently in a lobby. Did you CreateLobbyAsync or JoinLobbyAsync?";

    private readonly CloudClient? _client;
    private readonly TimeProvider _clock;
    private LobbyEventCallbacks _lobbyEventCallbacks;
    private LobbyEventSubscription? _lobbyEventsSubscriber;
    private Lobby? _currentLobby;
    private readonly ServiceRateLimiter _queryCooldown;
    private readonly ServiceRateLimiter _createCooldown;
    private readonly ServiceRateLimiter _joinCooldown;
    private readonly ServiceRateLimiter _quickJoinCooldown;
    private readonly ServiceRateLimiter _updateLobbyCooldown;
    private readonly ServiceRateLimiter _updatePlayerCooldown;
    private readonly ServiceRateLimiter _leaveLobbyOrRemovePlayer;
    /// <summary>Cancelled when this device leaves its lobby (or the lobby is deleted): the relay waits end with it.</summary>
    private CancellationTokenSource _lobbyWaits = new();

    /// <param name="client">The cloud client; without one, the one in <see cref="CloudServices"/> at the time of each call.</param>
    /// <param name="clock">The clock of the limiters and waits; the current world's game time by default.</param>
    public MatchMakingService(CloudClient? client = null, TimeProvider? clock = null)
    {
        _client = client;
        _clock = clock ?? World.CurrentOrNull?.TimeProvider ?? TimeProvider.System;
        OnRelayPlayerDisconnected = new OnRelayPlayerDisconnectedEvent();
        OnLobbyDeleted = new OnLobbyDeletedEvent();
        _lobbyEventCallbacks = new LobbyEventCallbacks();
        _queryCooldown = new ServiceRateLimiter(1, 1f, 100, _clock);
        _createCooldown = new ServiceRateLimiter(2, 6f, 100, _clock);
        _joinCooldown = new ServiceRateLimiter(2, 6f, 100, _clock);
        _quickJoinCooldown = new ServiceRateLimiter(1, 10f, 100, _clock);
        _updateLobbyCooldown = new ServiceRateLimiter(5, 5f, 100, _clock);
        _updatePlayerCooldown = new ServiceRateLimiter(5, 5f, 100, _clock);
        _leaveLobbyOrRemovePlayer = new ServiceRateLimiter(5, 1f, 100, _clock);
    }

    public OnRelayPlayerDisconnectedEvent OnRelayPlayerDisconnected { get; }

    public OnLobbyDeletedEvent OnLobbyDeleted { get; }

    /// <summary>The longest relay wait, in game time; 30 seconds unless a test shortens it.</summary>
    public TimeSpan RelayWaitTimeout { get; set; } = DefaultRelayWaitTimeout;

    /// <summary>The lobby this device is in, as the service last answered; none when not in a lobby.</summary>
    public Lobby? CurrentLobby => _currentLobby;

    private CloudClient Client => _client ?? CloudServices.Instance.RequireClient();

    /// <summary>The signed-in player's id; every player record and update is this player's.</summary>
    private string OwnPlayerId => Client.Auth.PlayerId ?? "";

    public bool InLobby()
    {
        if (_currentLobby is not null) return true;
        Log.Warning(NotInLobbyWarning);
        return false;
    }

    public async Task<Lobby> CreateLobbyAsync(string lobbyName, int maxPlayers, LocalPlayer localPlayer, Dictionary<string, LobbyDataEntry>? data)
    {
        await _createCooldown.QueueUntilCooldown();
        var options = new CreateLobbyOptions
        {
            IsPrivate = false,
            Data = data,
            Player = new MemberOptions { Data = CreateInitialPlayerData(localPlayer) },
        };
        _currentLobby = await Client.Lobbies.CreateLobbyAsync(lobbyName, maxPlayers, options);
        return _currentLobby;
    }

    public async Task<Lobby> JoinLobbyAsync(string lobbyId, LocalPlayer localUser)
    {
        await _joinCooldown.QueueUntilCooldown();
        var playerData = CreateInitialPlayerData(localUser);
        if (string.IsNullOrEmpty(lobbyId)) throw new ArgumentNullException("lobby ID is empty!");
        _currentLobby = await Client.Lobbies.JoinLobbyByIdAsync(lobbyId, new MemberOptions { Data = playerData });
        return _currentLobby;
    }

    public async Task<Lobby> QuickJoinLobbyAsync(LocalPlayer localUser, string version)
    {
        await _quickJoinCooldown.QueueUntilCooldown();
        var options = new QuickJoinOptions
        {
            Filters = [new LobbyFilter(FieldOf(VersionIndex), FilterOp.EQ, version ?? "")],
            Player = new MemberOptions { Data = CreateInitialPlayerData(localUser) },
        };
        _currentLobby = await Client.Lobbies.QuickJoinLobbyAsync(options);
        return _currentLobby;
    }

    public async Task<Lobby> QuickJoinAutoMatchLobbyAsync(LocalPlayer localUser, string version)
    {
        await _quickJoinCooldown.QueueUntilCooldown();
        var options = new QuickJoinOptions
        {
            Filters =
            [
                new LobbyFilter(FieldOf(VersionIndex), FilterOp.EQ, version ?? ""),
                new LobbyFilter(FieldOf(QueryKeyIndex), FilterOp.EQ, nameof(IMatchMakingService.QueryKey.AutoMatch)),
            ],
            Player = new MemberOptions { Data = CreateInitialPlayerData(localUser) },
        };
        _currentLobby = await Client.Lobbies.QuickJoinLobbyAsync(options);
        return _currentLobby;
    }

    public async Task<LobbyQueryResult> RetrieveLobbyListAsync()
    {
        await _queryCooldown.QueueUntilCooldown();
        return await Client.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions
        {
            Order = [new LobbyOrder(LobbyField.Created, Ascending: false)],
            Count = QueryResultCount,
        });
    }

    public async Task<LobbyQueryResult> RetrieveAutoMatchLobbyAsync()
    {
        await _queryCooldown.QueueUntilCooldown();
        return await Client.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions
        {
            Filters =
            [
                new LobbyFilter(LobbyField.AvailableSlots, FilterOp.GT, "0"),
                new LobbyFilter(FieldOf(QueryKeyIndex), FilterOp.EQ, nameof(IMatchMakingService.QueryKey.AutoMatch)),
            ],
            Order = [new LobbyOrder(LobbyField.Created, Ascending: false)],
            Count = QueryResultCount,
        });
    }

    public async Task<bool> UpdatePlayerDataAsync(Dictionary<string, string?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        await _updatePlayerCooldown.QueueUntilCooldown();
        if (!InLobby()) return false;
        var entries = new Dictionary<string, MemberDataEntry?>();
        foreach (var (key, value) in data) entries[key] = value is null ? null : new MemberDataEntry(value, DataVisibility.Member);
        _currentLobby = await Client.Lobbies.UpdatePlayerAsync(_currentLobby!.Id, OwnPlayerId, new UpdateMemberOptions { Data = entries });
        return true;
    }

    public async Task UpdatePlayerRelayInfoAsync(string lobbyID, string allocationId, string connectionInfo)
    {
        if (!InLobby()) return;
        _currentLobby = await Client.Lobbies.UpdatePlayerAsync(lobbyID, OwnPlayerId, new UpdateMemberOptions
        {
            Data = new Dictionary<string, MemberDataEntry?>(),
            AllocationId = allocationId,
            ConnectionInfo = connectionInfo,
        });
    }

    public async Task<bool> UpdateLobbyDataAsync(Dictionary<string, string?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        await _updateLobbyCooldown.QueueUntilCooldown();
        if (!InLobby()) return false;
        var lobby = _currentLobby!;
        var merged = new Dictionary<string, LobbyDataEntry?>();
        if (lobby.Data is { } held)
            foreach (var (key, entry) in held) merged[key] = entry;
        foreach (var (key, value) in data) merged[key] = value is null ? null : LobbyEntry(key, value);

        // A lobby still being set up (its state not yet sent, as in the host's first publish of the join code) stays open.
        var shouldLock = false;
        if (data.TryGetValue(LobbyDataConverters.key_LobbyState, out var stateText))
            shouldLock = !(Enum.TryParse<LobbyState>(stateText, out var state) && state is LobbyState.Lobby or LobbyState.UnInitialized);

        _currentLobby = await Client.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { Data = merged, IsLocked = shouldLock });
        return true;
    }

    public async Task LeaveLobbyAsync()
    {
        EndLobbyWaits();
        await _leaveLobbyOrRemovePlayer.QueueUntilCooldown();
        if (!InLobby()) return;
        var lobby = _currentLobby!;
        try
        {
            await Client.Lobbies.RemovePlayerAsync(lobby.Id, OwnPlayerId);
        }
        catch (LobbyException e) when (e.Reason is CloudErrorReasons.PlayerNotFound or CloudErrorReasons.NotMember or CloudErrorReasons.LobbyNotFound)
        {
            // Already out of it (an overlapping leave went first, or the lobby is gone): the leave has nothing left to do.
            Log.Info($"Left lobby {lobby.Id}, which this device was no longer in: {e.Message}");
        }
        if (_currentLobby == lobby) _currentLobby = null;
    }

    public async Task SendHeartbeatPingAsync()
    {
        if (!InLobby()) return;
        await Client.Lobbies.SendHeartbeatPingAsync(_currentLobby!.Id);
    }

    /// <summary>Ends the relay waits.</summary>
    public void Dispose() => _lobbyWaits.Cancel();

    /// <summary>Ends every relay wait of the lobby this device is leaving; later waits get a fresh token.</summary>
    private void EndLobbyWaits()
    {
        var ending = _lobbyWaits;
        _lobbyWaits = new CancellationTokenSource();
        ending.Cancel();
        ending.Dispose();
    }

    /// <summary>A player's first data: name, rating and guest flag, visible to the lobby's members; no state yet.</summary>
    public static Dictionary<string, MemberDataEntry> CreateInitialPlayerData(LocalPlayer user)
    {
        ArgumentNullException.ThrowIfNull(user);
        var data = new Dictionary<string, MemberDataEntry>();
        if (user.DisplayName.Value is { } name) data[LobbyDataConverters.key_DisplayName] = new MemberDataEntry(name, DataVisibility.Member);
        data[LobbyDataConverters.key_ELO] = new MemberDataEntry(LobbyDataText.FromDouble(user.ELO.Value), DataVisibility.Member);
        data[LobbyDataConverters.key_IsAnonymous] = new MemberDataEntry(LobbyDataText.FromBool(user.IsAnonymous.Value), DataVisibility.Member);
        return data;
    }

    /// <summary>A public lobby data entry; the version is indexed so that quick join can find lobbies of one version.</summary>
    private static LobbyDataEntry LobbyEntry(string key, string value) =>
        new(value, DataVisibility.Public, key == LobbyDataConverters.key_Version ? VersionIndex : null);

    private static LobbyField FieldOf(DataIndex index) => Enum.Parse<LobbyField>(index.ToString());
}
