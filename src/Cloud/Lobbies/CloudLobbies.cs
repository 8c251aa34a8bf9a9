using System.Collections.Concurrent;

namespace Cloud;

/// <summary>
/// The lobby calls. Every answer carries the lobby's event version; a later subscription replays
/// from the last version this client saw for that lobby, so no change between the answer and the
/// subscription is lost.
/// </summary>
public sealed class CloudLobbies
{
    private sealed record PlayerBody(Dictionary<string, MemberDataEntry>? Data, string? AllocationId, string? ConnectionInfo);
    private sealed record FilterBody(string Field, string Op, string Value);
    private sealed record OrderBody(string Field, bool Asc);
    private sealed record CreateBody(string Name, int MaxPlayers, bool IsPrivate, bool IsLocked, Dictionary<string, LobbyDataEntry>? Data, PlayerBody? Player);
    private sealed record JoinBody(PlayerBody? Player);
    private sealed record QuickJoinBody(List<FilterBody>? Filters, PlayerBody? Player);
    private sealed record QueryBody(List<FilterBody>? Filters, List<OrderBody>? Order, int Count, int Skip);
    private sealed record UpdateBody(string? Name, bool? IsPrivate, bool? IsLocked, Dictionary<string, LobbyDataEntry?>? Data);
    private sealed record UpdatePlayerBody(Dictionary<string, MemberDataEntry?>? Data, string? AllocationId, string? ConnectionInfo);

    private readonly CloudHttp _http;
    private readonly LobbyEventChannel _events;
    private readonly ConcurrentDictionary<string, long> _seenVersions = new();

    internal CloudLobbies(CloudHttp http, LobbyEventChannel events)
    {
        _http = http;
        _events = events;
    }

    public Task<Lobby> CreateLobbyAsync(string name, int maxPlayers, CreateLobbyOptions? options = null, CancellationToken ct = default) =>
        Remember(_http.SendAsync<Lobby>(CloudHttp.Service.Lobby, HttpMethod.Post, "v1/lobbies",
            new CreateBody(name, maxPlayers, options?.IsPrivate ?? false, options?.IsLocked ?? false, options?.Data, Player(options?.Player)), ct));

    public Task<Lobby> GetLobbyAsync(string lobbyId, CancellationToken ct = default) =>
        Remember(_http.SendAsync<Lobby>(CloudHttp.Service.Lobby, HttpMethod.Get, "v1/lobbies/" + Segment(lobbyId), null, ct));

    public Task<Lobby> JoinLobbyByIdAsync(string lobbyId, MemberOptions? player = null, CancellationToken ct = default) =>
        Remember(_http.SendAsync<Lobby>(CloudHttp.Service.Lobby, HttpMethod.Post, $"v1/lobbies/{Segment(lobbyId)}/join",
            new JoinBody(Player(player)), ct));

    /// <summary>Joins the oldest open lobby that matches the filters; fails with <c>no_lobby_available</c> when none does.</summary>
    public Task<Lobby> QuickJoinLobbyAsync(QuickJoinOptions? options = null, CancellationToken ct = default) =>
        Remember(_http.SendAsync<Lobby>(CloudHttp.Service.Lobby, HttpMethod.Post, "v1/lobbies/quick-join",
            new QuickJoinBody(Filters(options?.Filters), Player(options?.Player)), ct));

    /// <summary>Public, unlocked lobbies matching the filters, in the asked order (oldest first by default).</summary>
    public Task<LobbyQueryResult> QueryLobbiesAsync(QueryLobbiesOptions? options = null, CancellationToken ct = default) =>
        _http.SendAsync<LobbyQueryResult>(CloudHttp.Service.Lobby, HttpMethod.Post, "v1/lobbies/query",
            new QueryBody(Filters(options?.Filters), options?.Order?.Select(o => new OrderBody(o.Field.ToString(), o.Ascending)).ToList(),
                options?.Count ?? 10, options?.Skip ?? 0), ct);

    /// <summary>Changes the lobby's name, flags and data; the host's alone.</summary>
    public Task<Lobby> UpdateLobbyAsync(string lobbyId, UpdateLobbyOptions options, CancellationToken ct = default) =>
        Remember(_http.SendAsync<Lobby>(CloudHttp.Service.Lobby, HttpMethod.Patch, "v1/lobbies/" + Segment(lobbyId),
            new UpdateBody(options.Name, options.IsPrivate, options.IsLocked, options.Data), ct));

    /// <summary>Changes a player's data and relay details; that player's alone.</summary>
    public Task<Lobby> UpdatePlayerAsync(string lobbyId, string playerId, UpdateMemberOptions options, CancellationToken ct = default) =>
        Remember(_http.SendAsync<Lobby>(CloudHttp.Service.Lobby, HttpMethod.Patch, $"v1/lobbies/{Segment(lobbyId)}/players/{Segment(playerId)}",
            new UpdatePlayerBody(options.Data, options.AllocationId, options.ConnectionInfo), ct));

    /// <summary>Removes a player: oneself (leaving) or, for the host, another (who is told it was kicked).</summary>
    public Task RemovePlayerAsync(string lobbyId, string playerId, CancellationToken ct = default) =>
        _http.SendAsync(CloudHttp.Service.Lobby, HttpMethod.Delete, $"v1/lobbies/{Segment(lobbyId)}/players/{Segment(playerId)}", null, ct);

    /// <summary>Keeps an unlocked lobby alive; the host's alone.</summary>
    public Task SendHeartbeatPingAsync(string lobbyId, CancellationToken ct = default) =>
        _http.SendAsync(CloudHttp.Service.Lobby, HttpMethod.Post, $"v1/lobbies/{Segment(lobbyId)}/heartbeat", null, ct);

    /// <summary>
    /// Subscribes to a lobby's change events. Without <paramref name="fromVersion"/> the events
    /// replay from the last lobby answer this client received for that lobby (or start now when none).
    /// One subscription per lobby: a new one replaces the old.
    /// </summary>
    public Task<LobbyEventSubscription> SubscribeToLobbyEventsAsync(string lobbyId, LobbyEventCallbacks callbacks, long? fromVersion = null,
        CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        if (string.IsNullOrEmpty(lobbyId)) throw new LobbyException(CloudErrorReasons.LobbyNotFound, "No lobby id was given.");
        var from = fromVersion ?? (_seenVersions.TryGetValue(lobbyId, out var seen) ? seen : null);
        return _events.SubscribeAsync(lobbyId, callbacks, from, ct);
    }

    /// <summary>The version of the last answer this client received for a lobby.</summary>
    public long? LastSeenVersion(string lobbyId) => _seenVersions.TryGetValue(lobbyId, out var v) ? v : null;

    private async Task<Lobby> Remember(Task<Lobby> call)
    {
        var lobby = await call.ConfigureAwait(false);
        _seenVersions[lobby.Id] = lobby.Version;
        return lobby;
    }

    private static PlayerBody? Player(MemberOptions? options) =>
        options is null ? null : new PlayerBody(options.Data, options.AllocationId, options.ConnectionInfo);

    private static List<FilterBody>? Filters(List<LobbyFilter>? filters) =>
        filters?.Select(f => new FilterBody(f.Field.ToString(), f.Op.ToString(), f.Value)).ToList();

    private static string Segment(string id) =>
        string.IsNullOrEmpty(id) ? throw new LobbyException(CloudErrorReasons.InvalidRequest, "A lobby or player id is missing.") : Uri.EscapeDataString(id);
}
