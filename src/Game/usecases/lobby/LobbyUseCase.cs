using Cloud;
using Data;
using Data.Multiplayer;
using Engine;
using Engine.Networking;
using R3;
using Services.Auth;
using Services.Leaderboards;
using Services.Matchmaking;
using UseCases.Common;
using LoginType = Services.Auth.LoginType;

namespace UseCases;

/// <summary>
/// The lobby flow of the main menu. The local lobby, the local player and the lobby list live in the lobby context;
/// this use case fills them from the lobby service, binds the local lobby to the remote one and re-raises its joins,
/// departures and ready counts (the forwards, attached to one lobby at a time). A create or join that fails part-way
/// leaves the lobby again before the failure reaches the scene, so a failure never leaves this device half in a lobby.
/// The network half is in LobbyUseCase.Network.cs, the automatic-match search in LobbyUseCase.AutoMatch.cs.
/// </summary>
public sealed partial class LobbyUseCase : ILobbyUseCase
{
    /// <summary>A match has two players, and the host's relay carries one opponent.</summary>
    public const int PlayersPerLobby = 2;

    public static readonly TimeSpan HeartbeatPeriod = TimeSpan.FromSeconds(30);

    private readonly OnPlayerReadyEvent _onPlayerReady = new();
    private readonly OnPlayerJoinedEvent _onPlayerJoined = new();
    private readonly OnPlayerLeftEvent _onPlayerLeft = new();
    private readonly OnLobbyStateChangedEvent _onLobbyStateChanged = new();
    private readonly OnLobbyListChangedEvent _onLobbyListChanged = new();
    private readonly OnAutoMatchFoundEvent _onAutoMatchFoundEvent = new();
    private readonly Signal _onAutoMatchHosting = new();
    private readonly Signal _onLobbyDeleted = new();
    private readonly CompositeDisposable _lobbyDisposables = new();
    private readonly CompositeDisposable _timeOutDisposables = new();
    private ILoginService _loginService = null!;
    private IMatchMakingService _matchMakingService = null!;
    private ILeaderboardService _leaderboardService = null!;
    private bool _hasLeftLobby;
    /// <summary>The current lobby was deleted at the service: a leave has nothing to leave there.</summary>
    private bool _lobbyDeleted;

    private readonly Action<int> _forwardPlayerReady;
    private readonly Action<LocalPlayer> _forwardPlayerJoined;
    private readonly Action<LocalPlayer> _forwardPlayerLeft;
    private readonly Action<string> _onRemoteLobbyDeleted;
    private readonly Action<Dictionary<string, LocalLobby>> _forwardLobbyListChanged;
    /// <summary>The lobby list whose changes are forwarded; none before <see cref="Init"/> and once disposed.</summary>
    private LocalLobbyList? _forwardedList;
    /// <summary>The local lobby the forwards are attached to; none while detached.</summary>
    private LocalLobby? _forwardedLobby;

    public LobbyUseCase()
    {
        _forwardPlayerReady = count => _onPlayerReady.Invoke(count);
        _forwardPlayerJoined = player => _onPlayerJoined.Invoke(player);
        _forwardPlayerLeft = player => _onPlayerLeft.Invoke(player);
        _onRemoteLobbyDeleted = OnRemoteLobbyDeleted;
        _forwardLobbyListChanged = lobbies => _onLobbyListChanged.Invoke(lobbies);
    }

    public string PlayerID => _loginService.PlayerID;
    public ReadOnlyReactiveProperty<string> Username => _loginService.Username;
    public bool IsAnonymous => _loginService.Type.CurrentValue == LoginType.Anonymous;
    public OnPlayerReadyEvent OnPlayerReady => _onPlayerReady;
    public OnPlayerJoinedEvent OnPlayerJoined => _onPlayerJoined;
    public OnPlayerLeftEvent OnPlayerLeft => _onPlayerLeft;
    public OnLobbyStateChangedEvent OnLobbyStateChanged => _onLobbyStateChanged;
    public OnLobbyListChangedEvent OnLobbyListChanged => _onLobbyListChanged;
    public OnAutoMatchFoundEvent OnAutoMatchFoundEvent => _onAutoMatchFoundEvent;
    public Signal OnAutoMatchHosting => _onAutoMatchHosting;
    public Signal OnLobbyDeleted => _onLobbyDeleted;

    private static LobbyContextData LobbyContext => LobbyContextData.Instance;
    private static LocalLobby CurrentLobby => LobbyContext.LocalLobby.Value;
    private static LocalPlayer LocalPlayer => LobbyContext.LocalPlayer.Value;
    private static LocalLobbyList LobbyList => LobbyContext.LocalLobbyList.Value;

    public void Init(BaseIUseCaseArgs args)
    {
        var record = (LobbyUseCaseArgs)args;
        _matchMakingService = record.MatchMakingService;
        _loginService = record.LoginService;
        _leaderboardService = record.LeaderboardService;
        CurrentLobby.ResetLobby();
        _matchMakingService.OnLobbyDeleted.AddListener(_onRemoteLobbyDeleted);
        _forwardedList = LobbyList;
        _forwardedList.OnLobbyListChanged.AddListener(_forwardLobbyListChanged);
    }

    public bool IsNotSignedIn() => _loginService.State != LoginState.SignedIn;

    public void SetupLocalPlayer() =>
        LobbyContext.LocalPlayer.OnNext(new LocalPlayer(_loginService.PlayerID, 0, isHost: false, _leaderboardService.ELO, IsAnonymous,
            _loginService.Username.CurrentValue, PlayerState.None));

    public async Task RefreshLobbyListAsync()
    {
        CheckIfSignedIn();
        var list = LobbyList;
        list.QueryState.OnNext(LobbyQueryState.Fetching);
        try
        {
            var page = await _matchMakingService.RetrieveLobbyListAsync();
            SetCurrentLobbies(page is null ? [] : LobbyDataConverters.QueryToLocalList(page));
        }
        catch
        {
            list.QueryState.OnNext(LobbyQueryState.Error);
            throw;
        }
    }

    public async Task CreateLobbyAsync(string lobbyName, int maxPlayers)
    {
        CheckIfSignedIn();
        if (maxPlayers != PlayersPerLobby)
            Log.Info($"A lobby of {maxPlayers} players was asked for; it is created for {PlayersPerLobby}, the players of a match");
        var created = await _matchMakingService.CreateLobbyAsync(lobbyName, PlayersPerLobby, LocalPlayer, data: null);
        await WithdrawOnFailureAsync(() => HostCreatedLobbyAsync(created));
    }

    /// <summary>The refusal of a join that names no lobby (none was picked in the list).</summary>
    public const string NoLobbyPickedRefusal = "Pick a lobby in the list to join it.";

    /// <summary>Joins the lobby of <paramref name="lobbyId"/>; without an id it is refused before the service is asked.</summary>
    public Task JoinLobbyAsync(string lobbyId, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(lobbyId)) return Task.FromException(new ArgumentException(NoLobbyPickedRefusal));
        return JoinAsync(() => _matchMakingService.JoinLobbyAsync(lobbyId, LocalPlayer), cancellationToken);
    }

    public Task QuickJoinAsync(CancellationToken cancellationToken = default) =>
        JoinAsync(() => _matchMakingService.QuickJoinLobbyAsync(LocalPlayer, ApplicationVersion.Current), cancellationToken);

    /// <summary>
    /// Leaves the current lobby. The heartbeat stops first, whatever follows, even an expired session; then the lobby
    /// is left at the service, then on this device (network, ready state, local lobby, list, forwards). A failed
    /// service leave changes nothing else here, so this device is never shut down while still marked ready in the
    /// lobby. A second leave only stops the heartbeat; a lobby deleted at the service is left on this device alone.
    /// </summary>
    public async Task LeaveLobbyAsync()
    {
        _timeOutDisposables.Clear();
        if (_hasLeftLobby) return;
        CheckIfSignedIn();
        if (!_lobbyDeleted) await _matchMakingService.LeaveLobbyAsync();
        LeaveOnThisDevice();
    }

    public void Dispose()
    {
        _timeOutDisposables.Dispose();
        _lobbyDisposables.Dispose();
        DetachLobbyForwards();
        _matchMakingService?.OnLobbyDeleted.RemoveListener(_onRemoteLobbyDeleted);
        _forwardedList?.OnLobbyListChanged.RemoveListener(_forwardLobbyListChanged);
        _forwardedList = null;
    }

    private async Task JoinAsync(Func<Task<Lobby>> join, CancellationToken cancellationToken)
    {
        CheckIfSignedIn();
        var joined = await join();
        await WithdrawOnFailureAsync(async () =>
        {
            await EnterJoinedLobbyAsync(joined);
            await ConnectToNetworkAsync(cancellationToken);
        });
    }

    /// <summary>The host's path after the lobby exists: bind, relay host, ready, data, heartbeat.</summary>
    private async Task HostCreatedLobbyAsync(Lobby created, CancellationToken stop = default)
    {
        AttachLobbyForwards();
        LobbyDataConverters.RemoteToLocal(created, CurrentLobby);
        LocalPlayer.IsHost.Value = true;
        CopyToLocalPlayerData();
        await BindLobbyAsync();
        stop.ThrowIfCancellationRequested();
        // The lobby is open before the join code goes out: the code is published with the whole lobby data, and the
        // host's own data comes back through the binding, so an earlier state there would briefly undo this one.
        CurrentLobby.LobbyStateValue.Value = LobbyState.Lobby;
        await _matchMakingService.SetRelayHostDataAsync();
        stop.ThrowIfCancellationRequested();
        LocalPlayer.PlayerStateProp.OnNext(PlayerState.Ready);
        if (CurrentLobby.GetLocalPlayer(LocalPlayer.Index.Value) is not { } ownEntry)
        {
            Log.Warning("No players in lobby!");
            throw new InvalidOperationException("No players in lobby!");
        }
        ownEntry.PlayerStateProp.OnNext(PlayerState.Ready);
        await ConnectToNetworkAsync();
        await SendLocalPlayerDataAsync();
        await SendLocalLobbyDataAsync();
        stop.ThrowIfCancellationRequested();
        StartHeartbeat();
    }

    /// <summary>A joiner's path after the service join: fill the local lobby, take the own slot, forwards, bind.</summary>
    private async Task EnterJoinedLobbyAsync(Lobby joined, CancellationToken stop = default)
    {
        LobbyDataConverters.RemoteToLocal(joined, CurrentLobby);
        LocalPlayer.IsHost.Value = false;
        CopyToLocalPlayerData();
        AttachLobbyForwards();
        await BindLobbyAsync();
        stop.ThrowIfCancellationRequested();
    }

    /// <summary>
    /// Runs the steps that follow a create or join at the service; when one fails, this device leaves the lobby again
    /// (at the service and here: relay host or client shut down) before the failure goes on to the caller.
    /// </summary>
    private async Task WithdrawOnFailureAsync(Func<Task> steps)
    {
        try
        {
            await steps();
        }
        catch (Exception failure)
        {
            Log.Warning($"Leaving the lobby again after a failure: {failure.GetType().Name}: {failure.Message}");
            await WithdrawFromLobbyAsync();
            throw;
        }
    }

    /// <summary>Leaves the lobby at the service (a failure of that is only logged) and on this device, without the session check.</summary>
    private async Task WithdrawFromLobbyAsync()
    {
        try
        {
            if (!_lobbyDeleted) await _matchMakingService.LeaveLobbyAsync();
        }
        catch (Exception e)
        {
            Log.Warning($"Could not leave the lobby at the lobby service: {e.GetType().Name}: {e.Message}");
        }
        LeaveOnThisDevice();
    }

    private void LeaveOnThisDevice()
    {
        _timeOutDisposables.Clear();
        ShutdownNetwork();
        LocalPlayer.ResetState();
        ResetLocalLobby();
        LobbyList.Reset();
        DetachLobbyForwards();
        _hasLeftLobby = true;
        _lobbyDeleted = false;
    }

    private async Task BindLobbyAsync()
    {
        _lobbyDisposables.Clear();
        var lobby = CurrentLobby;
        await _matchMakingService.BindLocalLobbyToRemote(lobby.LobbyId.Value ?? "", lobby);
        _lobbyDisposables.Add(lobby.LobbyStateValue.Subscribe(state => _onLobbyStateChanged.Invoke(state)));
        _hasLeftLobby = false;
        _lobbyDeleted = false;
    }

    private Task SendLocalPlayerDataAsync() => _matchMakingService.UpdatePlayerDataAsync(LobbyDataConverters.LocalToRemoteUserData(LocalPlayer));

    private Task SendLocalLobbyDataAsync() => _matchMakingService.UpdateLobbyDataAsync(LobbyDataConverters.LocalToRemoteLobbyData(CurrentLobby));

    /// <summary>The local player takes the slot index of its own entry in the local lobby, found by id.</summary>
    private static void CopyToLocalPlayerData()
    {
        var me = LocalPlayer;
        var lobby = CurrentLobby;
        for (var i = 0; i < lobby.PlayerCount; i++)
        {
            var player = lobby.GetLocalPlayer(i)!;
            if (!string.Equals(player.ID.Value, me.ID.Value, StringComparison.Ordinal)) continue;
            me.Index.OnNext(player.Index.Value);
            return;
        }
    }

    /// <summary>Keeps only the open lobbies of exactly this version, in the page's order, and marks the list fetched.</summary>
    private static void SetCurrentLobbies(IEnumerable<LocalLobby> lobbies)
    {
        var open = new Dictionary<string, LocalLobby>();
        foreach (var lobby in lobbies)
            if (lobby.LobbyStateValue.Value == LobbyState.Lobby && lobby.Version.Value == ApplicationVersion.Current)
                open[lobby.LobbyId.Value ?? ""] = lobby;
        var list = LobbyList;
        list.CurrentLobbies = open;
        list.QueryState.OnNext(LobbyQueryState.Fetched);
    }

    private static void ResetLocalLobby()
    {
        var lobby = CurrentLobby;
        lobby.ResetLobby();
        lobby.RelayServer = null;
    }

    private void AttachLobbyForwards()
    {
        DetachLobbyForwards();
        var lobby = CurrentLobby;
        lobby.OnPlayerReady.AddListener(_forwardPlayerReady);
        lobby.OnPlayerJoined.AddListener(_forwardPlayerJoined);
        lobby.OnPlayerLeft.AddListener(_forwardPlayerLeft);
        _forwardedLobby = lobby;
    }

    private void DetachLobbyForwards()
    {
        if (_forwardedLobby is not { } lobby) return;
        lobby.OnPlayerReady.RemoveListener(_forwardPlayerReady);
        lobby.OnPlayerJoined.RemoveListener(_forwardPlayerJoined);
        lobby.OnPlayerLeft.RemoveListener(_forwardPlayerLeft);
        _forwardedLobby = null;
    }

    /// <summary>Each heartbeat timer fires 30 seconds of game time after it starts, then every 30 seconds; one runs at a time.</summary>
    private void StartHeartbeat()
    {
        _timeOutDisposables.Clear();
        _timeOutDisposables.Add(Observable.Interval(HeartbeatPeriod).Subscribe(_ => OnHeartbeatTimer()));
    }

    private void OnHeartbeatTimer()
    {
        if (LocalPlayer.IsHost.Value) _matchMakingService.SendHeartbeatPingAsync().Forget();
    }

    /// <summary>The bound lobby is gone at the service (its host went silent or left it empty).</summary>
    private void OnRemoteLobbyDeleted(string lobbyId)
    {
        if (_hasLeftLobby || CurrentLobby.LobbyId.Value != lobbyId) return;
        Log.Info("The lobby was deleted at the lobby service");
        _lobbyDeleted = true;
        _onLobbyDeleted.Invoke();
    }

    private void CheckIfSignedIn() => SignedInGuard.Check(_loginService);

    private static void ShutdownNetwork()
    {
        if (World.CurrentOrNull is { } world) NetworkManager.CurrentFor(world)?.Shutdown();
    }
}
