using Cloud;
using Data.Multiplayer;
using Services.Matchmaking;

namespace Game.Tests.UseCases.Support;

/// <summary>The real matchmaking service, with a count of the calls made to each of its operations (on the device's thread).</summary>
internal sealed class CountingMatchmaking(MatchMakingService service) : IMatchMakingService
{
    private readonly Dictionary<string, int> _calls = new();
    private readonly Dictionary<string, List<double>> _times = new();

    public MatchMakingService Service { get; } = service;

    public int Calls(string operation) => _calls.GetValueOrDefault(operation);

    /// <summary>The game time of each call of the operation, in the order they were made.</summary>
    public IReadOnlyList<double> CallTimes(string operation) => _times.GetValueOrDefault(operation) ?? [];

    private T Count<T>(string operation, Func<T> call)
    {
        _calls[operation] = Calls(operation) + 1;
        if (!_times.TryGetValue(operation, out var times)) _times[operation] = times = new List<double>();
        times.Add(Engine.World.Current.Time.GameTime);
        return call();
    }

    public OnRelayPlayerDisconnectedEvent OnRelayPlayerDisconnected => Service.OnRelayPlayerDisconnected;
    public OnLobbyDeletedEvent OnLobbyDeleted => Service.OnLobbyDeleted;

    /// <summary>When set, a lobby creation that the service has done reports back only once this completes.</summary>
    public TaskCompletionSource? HoldCreatedLobby { get; set; }

    public Task<Lobby> CreateLobbyAsync(string lobbyName, int maxPlayers, LocalPlayer localPlayer, Dictionary<string, LobbyDataEntry>? data) =>
        Count(nameof(CreateLobbyAsync), async () =>
        {
            var lobby = await Service.CreateLobbyAsync(lobbyName, maxPlayers, localPlayer, data);
            if (HoldCreatedLobby is { } hold) await hold.Task;
            return lobby;
        });
    public Task BindLocalLobbyToRemote(string lobbyID, LocalLobby localLobby) =>
        Count(nameof(BindLocalLobbyToRemote), () => Service.BindLocalLobbyToRemote(lobbyID, localLobby));
    public Task LeaveLobbyAsync() => Count(nameof(LeaveLobbyAsync), Service.LeaveLobbyAsync);
    public Task<Lobby> JoinLobbyAsync(string lobbyId, LocalPlayer localUser) => Count(nameof(JoinLobbyAsync), () => Service.JoinLobbyAsync(lobbyId, localUser));
    public Task<Lobby> QuickJoinLobbyAsync(LocalPlayer localUser, string version) =>
        Count(nameof(QuickJoinLobbyAsync), () => Service.QuickJoinLobbyAsync(localUser, version));
    public Task<Lobby> QuickJoinAutoMatchLobbyAsync(LocalPlayer localUser, string version) =>
        Count(nameof(QuickJoinAutoMatchLobbyAsync), () => Service.QuickJoinAutoMatchLobbyAsync(localUser, version));
    public Task<LobbyQueryResult> RetrieveLobbyListAsync() => Count(nameof(RetrieveLobbyListAsync), Service.RetrieveLobbyListAsync);
    /// <summary>
    /// When set, a query for automatic-match lobbies reports back only once this completes. Without it the answer may
    /// come back before the caller's next statement: a loopback backend can answer within the call.
    /// </summary>
    public TaskCompletionSource? HoldAutoMatchQuery { get; set; }

    public Task<LobbyQueryResult> RetrieveAutoMatchLobbyAsync() =>
        Count(nameof(RetrieveAutoMatchLobbyAsync), async () =>
        {
            var page = await Service.RetrieveAutoMatchLobbyAsync();
            if (HoldAutoMatchQuery is { } hold) await hold.Task;
            return page;
        });
    public Task<bool> UpdatePlayerDataAsync(Dictionary<string, string?> data) => Count(nameof(UpdatePlayerDataAsync), () => Service.UpdatePlayerDataAsync(data));
    public Task UpdatePlayerRelayInfoAsync(string lobbyID, string allocationId, string connectionInfo) =>
        Count(nameof(UpdatePlayerRelayInfoAsync), () => Service.UpdatePlayerRelayInfoAsync(lobbyID, allocationId, connectionInfo));
    public Task<bool> UpdateLobbyDataAsync(Dictionary<string, string?> data) => Count(nameof(UpdateLobbyDataAsync), () => Service.UpdateLobbyDataAsync(data));
    public Task AwaitRelayCodeAsync(LocalLobby lobby, CancellationToken cancellationToken = default) =>
        Count(nameof(AwaitRelayCodeAsync), () => Service.AwaitRelayCodeAsync(lobby, cancellationToken));
    public Task SetRelayHostDataAsync() => Count(nameof(SetRelayHostDataAsync), Service.SetRelayHostDataAsync);
    public Task SetRelayClientDataAsync(CancellationToken cancellationToken = default) =>
        Count(nameof(SetRelayClientDataAsync), () => Service.SetRelayClientDataAsync(cancellationToken));
    public Task SendHeartbeatPingAsync() => Count(nameof(SendHeartbeatPingAsync), Service.SendHeartbeatPingAsync);
    public void Dispose() => Service.Dispose();
}
