using System.Security.Cryptography;
using System.Text.Json;

namespace Cloud.Server;

/// <summary>
/// All lobbies, in memory, behind one lock: every write checks the caller's rights, changes the
/// lobby, numbers the change and hands it to the lobby's subscribers in the same step, so a
/// subscriber that replays from a version it got in an answer misses nothing and sees nothing twice.
/// A player is a member of one lobby at a time: joining another leaves the one it was in, and creating one leaves it
/// too, or, for its host, replaces it. Lobbies are counted by the source that created them, so that a few addresses
/// cannot hold every place there is.
/// </summary>
public sealed class LobbyRegistry(CloudServerOptions options)
{
    private static readonly TimeSpan TombstoneLifetime = TimeSpan.FromMinutes(10);
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>What a deleted lobby leaves for its members to hear of later: its id, its last version and who was in it.</summary>
    private sealed record Tombstone(string LobbyId, long FinalVersion, DateTimeOffset At, string[] Members)
    {
        public LobbyChange Final => new() { LobbyId = LobbyId, Deleted = true, Version = FinalVersion };
    }

    private readonly object _lock = new();
    private readonly Dictionary<string, Lobby> _lobbies = new();

    /// <summary>Every lobby, oldest first (then by id): the order queries answer in unless they ask for another.</summary>
    private readonly List<Lobby> _byCreation = new();
    private readonly Dictionary<string, Lobby> _hosted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lobby> _memberOf = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _createdFrom = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Tombstone> _tombstones = new();

    /// <summary>The tombstones oldest first, so the oldest goes first when they expire or are too many.</summary>
    private readonly Queue<Tombstone> _tombstonesByAge = new();

    /// <summary>Lobbies created from each source in the window that ends at <see cref="_createWindowEnds"/>.</summary>
    private readonly Dictionary<string, int> _createsFrom = new(StringComparer.Ordinal);
    private DateTimeOffset _createWindowEnds = DateTimeOffset.MinValue;
    private readonly Dictionary<string, HashSet<EventConnection>> _subscribers = new();

    /// <summary>The listed lobbies as the last query took them; null once a lobby was made, changed or deleted since.</summary>
    private ListedLobby[]? _listed;

    private DateTimeOffset Now => options.Clock.GetUtcNow();

    private int _connections;

    /// <summary>Each player's open event sockets, oldest first.</summary>
    private readonly Dictionary<string, List<EventConnection>> _connectionsByPlayer = new(StringComparer.Ordinal);

    public int Count
    {
        get { lock (_lock) return _lobbies.Count; }
    }

    /// <summary>Deleted lobbies whose members may still hear of the deletion.</summary>
    public int TombstoneCount
    {
        get { lock (_lock) return _tombstones.Count; }
    }

    /// <summary>Event channels open right now.</summary>
    public int ConnectionCount
    {
        get { lock (_lock) return _connections; }
    }

    /// <summary>Bytes of change events queued for the event sockets and not yet sent, in all.</summary>
    public long QueuedBytes
    {
        get { lock (_lock) return _connectionsByPlayer.Values.Sum(list => list.Sum(c => c.QueuedBytes)); }
    }

    /// <summary>What every event socket, open or closing, counts its held bytes in: see <see cref="HeldBytes"/>.</summary>
    internal QueuedBytes HeldTally { get; } = new();

    /// <summary>Bytes of change events held for any event socket, open, replaced or closing: sent or dropped, they leave it.</summary>
    public long HeldBytes => HeldTally.Value;

    /// <summary>Counts a new event socket; one over its player's cap closes that player's oldest.</summary>
    internal void Connect(EventConnection connection)
    {
        lock (_lock)
        {
            _connections++;
            if (!_connectionsByPlayer.TryGetValue(connection.PlayerId, out var held))
                _connectionsByPlayer[connection.PlayerId] = held = new List<EventConnection>();
            held.Add(connection);
            if (held.Count <= options.MaxEventSocketsPerPlayer) return;
            var oldest = held[0];
            held.RemoveAt(0);
            oldest.Close($"replaced: a player holds at most {options.MaxEventSocketsPerPlayer} event sockets, and this was the oldest");
        }
    }

    /// <summary>A new lobby hosted by the caller, counted against <paramref name="source"/> (see <see cref="SourceAddress"/>).</summary>
    public LobbyAnswer Create(Caller caller, CreateLobbyRequest request, string source)
    {
        var name = LobbyRules.LobbyName(request.Name);
        LobbyRules.MaxPlayers(request.MaxPlayers, options.MaxPlayersPerLobby);
        var data = new Dictionary<string, DataEntry>();
        foreach (var (key, input) in request.Data ?? new())
            data[key] = LobbyRules.LobbyEntry(key, input ?? throw ApiException.BadRequest(Reasons.InvalidData, $"The data entry '{key}' is empty."),
                options.MaxIndexedTextLength);
        LobbyRules.LobbyData(data);
        var player = NewPlayer(caller, request.Player);

        lock (_lock)
        {
            // The lobby a host replaces gives its places back first; a refused create changes nothing.
            var current = _memberOf.GetValueOrDefault(caller.PlayerId);
            var replaced = current?.HostId == caller.PlayerId ? current : null;
            if (_lobbies.Count - (replaced is null ? 0 : 1) >= options.MaxLobbies)
                throw new ApiException(503, Reasons.TooManyLobbies, "The server holds too many lobbies; try again later.");
            if (_createdFrom.GetValueOrDefault(source) - (replaced?.Source == source ? 1 : 0) >= options.MaxLobbiesPerSource)
                throw new ApiException(429, Reasons.TooManyLobbies,
                    $"{options.MaxLobbiesPerSource} lobbies made from your address are open already; try again when one of them has closed.");
            var now = Now;
            if (now >= _createWindowEnds)
            {
                _createsFrom.Clear();
                _createWindowEnds = now + options.RequestWindow;
            }
            var createdNow = _createsFrom.GetValueOrDefault(source);
            if (createdNow >= options.LobbyCreatesPerWindow)
                throw new ApiException(429, Reasons.RateLimited,
                    $"{options.LobbyCreatesPerWindow} lobbies were made from your address within {options.RequestWindow.TotalSeconds:0.#} seconds; try again in a few seconds.");
            if (replaced is not null) Delete(replaced);
            else if (current is not null) Leave(current, caller.PlayerId, kicked: false);
            var lobby = new Lobby
            {
                Id = Tokens.NewId(),
                LobbyCode = NewCode(),
                Name = name,
                MaxPlayers = request.MaxPlayers,
                IsPrivate = request.IsPrivate,
                IsLocked = request.IsLocked,
                HostId = caller.PlayerId,
                Source = source,
                Created = now,
                LastUpdated = now,
                LastHostActivity = now,
                LastActivity = now,
                Data = data,
            };
            lobby.Players.Add(player);
            _lobbies[lobby.Id] = lobby;
            _byCreation.Insert(~_byCreation.BinarySearch(lobby, ByCreation.Instance), lobby);
            _listed = null;
            _hosted[lobby.HostId] = lobby;
            _memberOf[caller.PlayerId] = lobby;
            _createdFrom[source] = _createdFrom.GetValueOrDefault(source) + 1;
            _createsFrom[source] = createdNow + 1;
            return View(lobby, caller.PlayerId);
        }
    }

    public LobbyAnswer Get(Caller caller, string lobbyId)
    {
        lock (_lock)
        {
            var lobby = Find(lobbyId);
            if (lobby.IsPrivate && !lobby.HasMember(caller.PlayerId))
                throw ApiException.NotFound(Reasons.LobbyNotFound, "No such lobby.");
            return View(lobby, caller.PlayerId);
        }
    }

    public LobbyAnswer Join(Caller caller, string lobbyId, JoinLobbyRequest? request)
    {
        var player = NewPlayer(caller, request?.Player);
        lock (_lock)
        {
            var lobby = Find(lobbyId);
            if (lobby.HasMember(caller.PlayerId))
                throw ApiException.Conflict(Reasons.AlreadyMember, "You are already in this lobby.");
            if (lobby.IsLocked) throw ApiException.Conflict(Reasons.LobbyLocked, "The lobby is locked.");
            if (lobby.AvailableSlots <= 0) throw ApiException.Conflict(Reasons.LobbyFull, "The lobby is full.");
            LeaveCurrent(caller.PlayerId);
            AddPlayer(lobby, player);
            return View(lobby, caller.PlayerId);
        }
    }

    /// <summary>
    /// Joins the oldest open, public lobby that matches the filters and has room. The filters run outside the lock on
    /// the listed lobbies; the lobby found is joined under it if it is still open, and one that changed since it was
    /// listed is tested again as it is now.
    /// </summary>
    public LobbyAnswer QuickJoin(Caller caller, QuickJoinRequest? request)
    {
        var query = new LobbyQuery(request?.Filters, null, options);
        var player = NewPlayer(caller, request?.Player);
        var listed = Listed();
        foreach (var candidate in listed)
        {
            if (candidate.AvailableSlots <= 0 || candidate.HasMember(caller.PlayerId) || !query.Matches(candidate)) continue;
            lock (_lock)
            {
                if (_lobbies.GetValueOrDefault(candidate.Id) is not { } lobby || !IsOpen(lobby) || lobby.HasMember(caller.PlayerId)) continue;
                if (lobby.Listing != candidate && !query.Matches(Listing(lobby))) continue;
                LeaveCurrent(caller.PlayerId);
                AddPlayer(lobby, player);
                return View(lobby, caller.PlayerId);
            }
        }
        throw ApiException.NotFound(Reasons.NoLobbyAvailable, "No open lobby matches; try again later or create one.");
    }

    /// <summary>Public, unlocked lobbies that match, in the asked order; <c>Total</c> counts every match.</summary>
    public QueryLobbiesAnswer Query(Caller caller, QueryLobbiesRequest? request)
    {
        var page = Page(caller, request, out var total);
        return new QueryLobbiesAnswer(page.Select(l => MemberView(l, caller) ?? l.View).ToList(), total);
    }

    /// <summary>
    /// <see cref="Query"/> as the JSON of its answer. Each lobby as players outside it see it is serialized once per
    /// change and kept, so a list read by many costs no serializing of lobbies that did not change.
    /// </summary>
    public byte[] QueryJson(Caller caller, QueryLobbiesRequest? request)
    {
        var page = Page(caller, request, out var total);
        var listed = page.Select(l => MemberView(l, caller) is { } own ? JsonSerializer.SerializeToUtf8Bytes(own, Json.Options) : l.Json).ToList();
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256 + listed.Sum(l => l.Length + 1));
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartArray(Json.Options.PropertyNamingPolicy!.ConvertName(nameof(QueryLobbiesAnswer.Results)));
            foreach (var json in listed) writer.WriteRawValue(json, skipInputValidation: true);
            writer.WriteEndArray();
            writer.WriteNumber(Json.Options.PropertyNamingPolicy.ConvertName(nameof(QueryLobbiesAnswer.Total)), total);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>No player's id: who sees a lobby as a non-member does.</summary>
    private const string OutsiderId = "";

    /// <summary>The page a query asks for: the filters run outside the lock, on the listed lobbies.</summary>
    private List<ListedLobby> Page(Caller caller, QueryLobbiesRequest? request, out int total)
    {
        var count = request?.Count ?? 10;
        var skip = request?.Skip ?? 0;
        if (count is < 1 or > LobbyQuery.MaxCount || skip < 0)
            throw ApiException.BadRequest(Reasons.InvalidFilter, $"A query asks for 1 to {LobbyQuery.MaxCount} lobbies from a skip of 0 or more.");
        var query = new LobbyQuery(request?.Filters, request?.Order, options);
        var listed = Listed();
        return LobbyPages.Page(listed, query, skip, count, out total);
    }

    /// <summary>The caller's own lobby as its member sees it now, when the listing is of it; null for anyone else's.</summary>
    private LobbyAnswer? MemberView(ListedLobby listed, Caller caller)
    {
        if (!listed.HasMember(caller.PlayerId)) return null;
        lock (_lock)
            return _lobbies.TryGetValue(listed.Id, out var lobby) && lobby.HasMember(caller.PlayerId) ? View(lobby, caller.PlayerId) : null;
    }

    /// <summary>
    /// The listed lobbies (public and unlocked), oldest first: taken anew under the lock after a change and shared by
    /// every query until the next, each lobby's listing made once per change.
    /// </summary>
    private ListedLobby[] Listed()
    {
        // Read without the lock: a change sets it to null under the lock, and the next query lists anew.
        if (Volatile.Read(ref _listed) is { } listed) return listed;
        lock (_lock)
        {
            if (_listed is { } again) return again;
            var list = new List<ListedLobby>(_byCreation.Count);
            foreach (var lobby in _byCreation)
                if (IsListed(lobby)) list.Add(Listing(lobby));
            Volatile.Write(ref _listed, list.ToArray());
            return _listed;
        }
    }

    private static ListedLobby Listing(Lobby lobby) => lobby.Listing ??= new ListedLobby(lobby, View(lobby, OutsiderId));

    private static bool IsListed(Lobby lobby) => !lobby.IsPrivate && !lobby.IsLocked;

    private sealed class ByCreation : IComparer<Lobby>
    {
        public static readonly ByCreation Instance = new();

        public int Compare(Lobby? a, Lobby? b) => LobbyQuery.CompareByCreation(a!.Created, a.Id, b!.Created, b.Id);
    }

    /// <summary>Name, flags and data of a lobby: the host's alone. A null data entry removes the key.</summary>
    public LobbyAnswer Update(Caller caller, string lobbyId, UpdateLobbyRequest request)
    {
        var name = request.Name is null ? null : LobbyRules.LobbyName(request.Name);
        var entries = new List<(string Key, DataEntry? Entry)>();
        foreach (var (key, input) in request.Data ?? new())
            entries.Add((key, input is null ? null : LobbyRules.LobbyEntry(key, input, options.MaxIndexedTextLength)));

        lock (_lock)
        {
            var lobby = Find(lobbyId);
            RequireHost(lobby, caller);
            var data = new Dictionary<string, DataEntry>(lobby.Data);
            var change = new LobbyChange { LobbyId = lobby.Id };
            var dataChanges = new Dictionary<string, DataChange>();
            foreach (var (key, entry) in entries)
            {
                LobbyRules.Key(key);
                var had = data.TryGetValue(key, out var old);
                if (entry is null)
                {
                    if (had && data.Remove(key)) dataChanges[key] = new DataChange(ChangeKind.Removed, old);
                }
                else if (!had || old != entry)
                {
                    data[key] = entry;
                    dataChanges[key] = new DataChange(had ? ChangeKind.Changed : ChangeKind.Added, entry);
                }
            }
            LobbyRules.LobbyData(data);

            lobby.Data = data;
            if (dataChanges.Count > 0) change.Data = dataChanges;
            if (name is not null && name != lobby.Name) change.Name = new Changed<string>(lobby.Name = name);
            if (request.IsPrivate is { } isPrivate && isPrivate != lobby.IsPrivate) change.IsPrivate = new Changed<bool>(lobby.IsPrivate = isPrivate);
            if (request.IsLocked is { } isLocked && isLocked != lobby.IsLocked) change.IsLocked = new Changed<bool>(lobby.IsLocked = isLocked);
            TouchHost(lobby);
            Publish(lobby, change);
            return View(lobby, caller.PlayerId);
        }
    }

    /// <summary>A player's own data and relay details: that player's alone. A null data entry removes the key.</summary>
    public LobbyAnswer UpdatePlayer(Caller caller, string lobbyId, string playerId, UpdatePlayerRequest request)
    {
        if (playerId != caller.PlayerId)
            throw ApiException.Forbidden(Reasons.NotThatPlayer, "Only a player may change its own data.");
        var entries = new List<(string Key, PlayerDataEntry? Entry)>();
        foreach (var (key, input) in request.Data ?? new())
            entries.Add((key, input is null ? null : LobbyRules.PlayerEntry(key, input)));
        var allocationId = LobbyRules.AllocationId(request.AllocationId);
        var connectionInfo = LobbyRules.ConnectionInfo(request.ConnectionInfo);

        lock (_lock)
        {
            var lobby = Find(lobbyId);
            var index = lobby.IndexOf(playerId);
            if (index < 0) throw ApiException.Forbidden(Reasons.NotMember, "You are not in this lobby.");
            var player = lobby.Players[index];
            var data = new Dictionary<string, PlayerDataEntry>(player.Data);
            var dataChanges = new Dictionary<string, PlayerDataChange>();
            foreach (var (key, entry) in entries)
            {
                LobbyRules.Key(key);
                var had = data.TryGetValue(key, out var old);
                if (entry is null)
                {
                    if (had && data.Remove(key)) dataChanges[key] = new PlayerDataChange(ChangeKind.Removed, old);
                }
                else if (!had || old != entry)
                {
                    data[key] = entry;
                    dataChanges[key] = new PlayerDataChange(had ? ChangeKind.Changed : ChangeKind.Added, entry);
                }
            }
            LobbyRules.PlayerData(data);

            player.Data = data;
            var change = new LobbyChange { LobbyId = lobby.Id };
            if (dataChanges.Count > 0)
            {
                change.PlayerData = new() { [index] = dataChanges };
                change.PlayerDataOwners = new() { [index] = playerId };
            }
            var relayChanged = allocationId is not null && allocationId != player.AllocationId
                || connectionInfo is not null && connectionInfo != player.ConnectionInfo;
            if (relayChanged)
            {
                player.AllocationId = allocationId ?? player.AllocationId;
                player.ConnectionInfo = connectionInfo ?? player.ConnectionInfo;
                change.PlayerConnections = new() { [index] = new PlayerConnectionChange(player.AllocationId, player.ConnectionInfo) };
            }
            if (!change.IsEmpty) player.LastUpdated = Now;
            if (playerId == lobby.HostId) TouchHost(lobby);
            Publish(lobby, change);
            return View(lobby, caller.PlayerId);
        }
    }

    /// <summary>Removes a player: the player itself or the host may.</summary>
    public void RemovePlayer(Caller caller, string lobbyId, string playerId)
    {
        lock (_lock)
        {
            var lobby = Find(lobbyId);
            if (caller.PlayerId != playerId && caller.PlayerId != lobby.HostId)
                throw ApiException.Forbidden(Reasons.NotHost, "Only the host may remove another player.");
            if (!lobby.HasMember(playerId)) throw ApiException.NotFound(Reasons.PlayerNotFound, "That player is not in this lobby.");
            Leave(lobby, playerId, kicked: caller.PlayerId != playerId);
        }
    }

    /// <summary>Takes a player that joins another lobby out of the one it is in, as its own leave would.</summary>
    private void LeaveCurrent(string playerId)
    {
        if (_memberOf.GetValueOrDefault(playerId) is { } current) Leave(current, playerId, kicked: false);
    }

    /// <summary>
    /// Takes a member out of a lobby and tells the others. When the host goes, the next player in slot order hosts
    /// (none of them hosts another lobby, being a member of this one); when the last player goes, the lobby is deleted.
    /// </summary>
    private void Leave(Lobby lobby, string playerId, bool kicked)
    {
        var index = lobby.IndexOf(playerId);
        lobby.Players.RemoveAt(index);
        _memberOf.Remove(playerId);
        DropSubscriptions(lobby.Id, playerId, kicked);
        if (lobby.Players.Count == 0)
        {
            Delete(lobby);
            return;
        }
        var change = new LobbyChange
        {
            LobbyId = lobby.Id,
            PlayersLeft = new() { index },
            AvailableSlots = new Changed<int>(lobby.AvailableSlots),
        };
        if (playerId == lobby.HostId)
        {
            _hosted.Remove(lobby.HostId);
            lobby.HostId = lobby.Players[0].Id;
            _hosted[lobby.HostId] = lobby;
            change.HostId = new Changed<string>(lobby.HostId);
            lobby.LastHostActivity = Now;
        }
        if (kicked) TouchHost(lobby);
        Publish(lobby, change);
    }

    public void Heartbeat(Caller caller, string lobbyId)
    {
        lock (_lock)
        {
            var lobby = Find(lobbyId);
            RequireHost(lobby, caller);
            TouchHost(lobby);
        }
    }

    /// <summary>
    /// Subscribes a connection to a member's lobby. With <paramref name="fromVersion"/>, every
    /// change numbered after it is sent first; a deleted lobby still answers its former members
    /// with its deletion.
    /// </summary>
    internal void Subscribe(EventConnection connection, long requestId, string? lobbyId, long? fromVersion)
    {
        lock (_lock)
        {
            if (lobbyId is null || !Tokens.IsId(lobbyId))
            {
                connection.Send(new EventErrorMessage(requestId, lobbyId, Reasons.LobbyNotFound, "No such lobby."));
                return;
            }
            if (!_lobbies.TryGetValue(lobbyId, out var lobby))
            {
                if (_tombstones.TryGetValue(lobbyId, out var tomb) && tomb.Members.Contains(connection.PlayerId)
                    && fromVersion is { } from && from < tomb.FinalVersion)
                {
                    connection.Send(new SubscribedMessage(requestId, lobbyId, from));
                    connection.Send(new ChangeMessage(tomb.Final));
                    return;
                }
                connection.Send(new EventErrorMessage(requestId, lobbyId, Reasons.LobbyNotFound, "No such lobby."));
                return;
            }
            if (!lobby.HasMember(connection.PlayerId))
            {
                connection.Send(new EventErrorMessage(requestId, lobbyId, Reasons.NotMember, "Only members receive a lobby's events."));
                return;
            }

            var start = fromVersion ?? lobby.Version;
            var oldestKept = lobby.Log.First?.Value.Version ?? lobby.Version + 1;
            if (start > lobby.Version || start < 0 || start + 1 < oldestKept)
            {
                connection.Send(new EventErrorMessage(requestId, lobbyId, Reasons.ReplayUnavailable,
                    $"Changes after version {start} cannot be replayed; the lobby is at version {lobby.Version}."));
                return;
            }
            connection.Send(new SubscribedMessage(requestId, lobbyId, start));
            var isHost = lobby.HostId == connection.PlayerId;
            foreach (var change in lobby.Log.Where(c => c.Version > start))
                connection.Send(new ChangeMessage(change.ForRecipient(connection.PlayerId, isHost)));
            Subscribers(lobbyId).Add(connection);
            connection.Lobbies.Add(lobbyId);
        }
    }

    internal void Unsubscribe(EventConnection connection, long requestId, string? lobbyId)
    {
        lock (_lock)
        {
            if (lobbyId is not null && _subscribers.TryGetValue(lobbyId, out var set) && set.Remove(connection)
                && _lobbies.TryGetValue(lobbyId, out var lobby) && lobby.HostId == connection.PlayerId)
                TouchHost(lobby);
            if (lobbyId is not null) connection.Lobbies.Remove(lobbyId);
            connection.Send(new UnsubscribedMessage(requestId, lobbyId ?? ""));
        }
    }

    internal void Disconnect(EventConnection connection)
    {
        lock (_lock)
        {
            _connections--;
            if (_connectionsByPlayer.TryGetValue(connection.PlayerId, out var held) && held.Remove(connection) && held.Count == 0)
                _connectionsByPlayer.Remove(connection.PlayerId);
            foreach (var id in connection.Lobbies)
            {
                if (_subscribers.TryGetValue(id, out var set)) set.Remove(connection);
                // The host's quiet time counts from the moment its channel went.
                if (_lobbies.TryGetValue(id, out var lobby) && lobby.HostId == connection.PlayerId) TouchHost(lobby);
            }
            connection.Lobbies.Clear();
        }
    }

    /// <summary>True when <paramref name="memberId"/> sits in a lobby hosted by <paramref name="hostId"/> whose data holds <paramref name="value"/>.</summary>
    public bool SharesPublishedValue(string memberId, string hostId, string value)
    {
        lock (_lock)
        {
            return _hosted.TryGetValue(hostId, out var lobby) && lobby.HasMember(memberId) && lobby.Data.Values.Any(e => e.Value == value);
        }
    }

    /// <summary>
    /// Deletes the lobbies whose host went quiet, locked or not, and locked ones idle past their limit. An unlocked
    /// lobby lives on its host's heartbeats; a locked one (a match running, when the game sends none) also while its
    /// host's event channel is subscribed to it, the channel's keep-alives proving the host is there. The quiet time
    /// of such a host starts when its channel ends.
    /// </summary>
    public void Sweep()
    {
        lock (_lock)
        {
            var now = Now;
            foreach (var lobby in _lobbies.Values.ToList())
            {
                if (lobby.IsLocked && HostListens(lobby)) lobby.LastHostActivity = now;
                var expired = now - lobby.LastHostActivity > options.LobbyHeartbeatTimeout
                    || lobby.IsLocked && now - lobby.LastActivity > options.LockedLobbyIdleLimit;
                if (expired) Delete(lobby);
            }
            while (_tombstonesByAge.TryPeek(out var oldest) && now - oldest.At > TombstoneLifetime) DropOldestTombstone();
        }
    }

    private Lobby Find(string lobbyId)
    {
        LobbyRules.LobbyId(lobbyId);
        return _lobbies.TryGetValue(lobbyId, out var lobby) ? lobby : throw ApiException.NotFound(Reasons.LobbyNotFound, "No such lobby.");
    }

    private static void RequireHost(Lobby lobby, Caller caller)
    {
        if (lobby.HostId != caller.PlayerId)
            throw ApiException.Forbidden(lobby.HasMember(caller.PlayerId) ? Reasons.NotHost : Reasons.NotMember,
                "Only the host may do this.");
    }

    private bool HostListens(Lobby lobby) =>
        _subscribers.TryGetValue(lobby.Id, out var set) && set.Any(c => c.PlayerId == lobby.HostId);

    private static bool IsOpen(Lobby lobby) => !lobby.IsPrivate && !lobby.IsLocked && lobby.AvailableSlots > 0;

    private LobbyPlayer NewPlayer(Caller caller, PlayerInput? input)
    {
        if (input?.Id is { Length: > 0 } id && id != caller.PlayerId)
            throw ApiException.Forbidden(Reasons.NotThatPlayer, "A player may only join as itself.");
        var data = new Dictionary<string, PlayerDataEntry>();
        foreach (var (key, entry) in input?.Data ?? new())
            data[key] = LobbyRules.PlayerEntry(key, entry ?? throw ApiException.BadRequest(Reasons.InvalidData, $"The data entry '{key}' is empty."));
        LobbyRules.PlayerData(data);
        var now = Now;
        return new LobbyPlayer
        {
            Id = caller.PlayerId,
            Data = data,
            AllocationId = LobbyRules.AllocationId(input?.AllocationId),
            ConnectionInfo = LobbyRules.ConnectionInfo(input?.ConnectionInfo),
            Joined = now,
            LastUpdated = now,
        };
    }

    private void AddPlayer(Lobby lobby, LobbyPlayer player)
    {
        lobby.Players.Add(player);
        _memberOf[player.Id] = lobby;
        var index = lobby.Players.Count - 1;
        Publish(lobby, new LobbyChange
        {
            LobbyId = lobby.Id,
            PlayersJoined = new() { new JoinedPlayer(index, PlayerView(player, viewerId: player.Id, viewerIsMember: true)) },
            AvailableSlots = new Changed<int>(lobby.AvailableSlots),
        });
    }

    private void TouchHost(Lobby lobby) => lobby.LastHostActivity = Now;

    /// <summary>Numbers a change, logs it for replay and sends it to every subscriber as that member may see it.</summary>
    private void Publish(Lobby lobby, LobbyChange change)
    {
        var now = Now;
        lobby.LastActivity = now;
        if (change.IsEmpty) return;
        lobby.LastUpdated = now;
        lobby.Listing = null;
        _listed = null;
        change.LastUpdated = new Changed<DateTimeOffset>(now);
        change.Version = ++lobby.Version;
        lobby.Log.AddLast(change);
        while (lobby.Log.Count > Lobby.LogLength) lobby.Log.RemoveFirst();
        if (!_subscribers.TryGetValue(lobby.Id, out var set)) return;
        foreach (var connection in set)
            connection.Send(new ChangeMessage(change.ForRecipient(connection.PlayerId, connection.PlayerId == lobby.HostId)));
    }

    private void Delete(Lobby lobby)
    {
        _lobbies.Remove(lobby.Id);
        var at = _byCreation.BinarySearch(lobby, ByCreation.Instance);
        if (at >= 0) _byCreation.RemoveAt(at);
        _listed = null;
        if (_hosted.GetValueOrDefault(lobby.HostId) == lobby) _hosted.Remove(lobby.HostId);
        foreach (var player in lobby.Players)
            if (_memberOf.GetValueOrDefault(player.Id) == lobby) _memberOf.Remove(player.Id);
        var fromSource = _createdFrom[lobby.Source] - 1;
        if (fromSource == 0) _createdFrom.Remove(lobby.Source);
        else _createdFrom[lobby.Source] = fromSource;
        var final = new LobbyChange { LobbyId = lobby.Id, Deleted = true, Version = lobby.Version + 1 };
        var members = new HashSet<string>(lobby.Players.Select(p => p.Id));
        if (_subscribers.Remove(lobby.Id, out var set))
        {
            foreach (var connection in set)
            {
                members.Add(connection.PlayerId);
                connection.Send(new ChangeMessage(final));
                connection.Lobbies.Remove(lobby.Id);
            }
        }
        if (members.Count == 0) return; // the last player left it: nobody is left to tell
        var tombstone = new Tombstone(lobby.Id, final.Version, Now, members.ToArray());
        _tombstones[lobby.Id] = tombstone;
        _tombstonesByAge.Enqueue(tombstone);
        while (_tombstonesByAge.Count > Math.Max(0, options.MaxLobbyTombstones)) DropOldestTombstone();
    }

    private void DropOldestTombstone()
    {
        var oldest = _tombstonesByAge.Dequeue();
        _tombstones.Remove(oldest.LobbyId);
    }

    private void DropSubscriptions(string lobbyId, string playerId, bool kicked)
    {
        if (!_subscribers.TryGetValue(lobbyId, out var set)) return;
        foreach (var connection in set.Where(c => c.PlayerId == playerId).ToList())
        {
            set.Remove(connection);
            connection.Lobbies.Remove(lobbyId);
            if (kicked) connection.Send(new KickedMessage(lobbyId));
        }
    }

    private HashSet<EventConnection> Subscribers(string lobbyId)
    {
        if (!_subscribers.TryGetValue(lobbyId, out var set)) _subscribers[lobbyId] = set = new HashSet<EventConnection>();
        return set;
    }

    private static string NewCode()
    {
        Span<char> code = stackalloc char[6];
        for (var i = 0; i < code.Length; i++) code[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(code);
    }

    /// <summary>The lobby as one caller may see it: members see member data, the host private lobby data, each player its own private data.</summary>
    private static LobbyAnswer View(Lobby lobby, string viewerId)
    {
        var isMember = lobby.HasMember(viewerId);
        var isHost = lobby.HostId == viewerId;
        var data = lobby.Data.Where(e => e.Value.Visibility switch
        {
            Visibility.Public => true,
            Visibility.Member => isMember,
            _ => isHost,
        }).ToDictionary();
        return new LobbyAnswer(lobby.Id, lobby.LobbyCode, lobby.Name, lobby.MaxPlayers, lobby.AvailableSlots, lobby.IsPrivate,
            lobby.IsLocked, lobby.HostId, lobby.Created, lobby.LastUpdated, lobby.Version, data,
            lobby.Players.Select(p => PlayerView(p, viewerId, isMember)).ToList());
    }

    private static LobbyPlayerAnswer PlayerView(LobbyPlayer player, string viewerId, bool viewerIsMember)
    {
        var data = player.Data.Where(e => e.Value.Visibility switch
        {
            Visibility.Public => true,
            Visibility.Member => viewerIsMember,
            _ => player.Id == viewerId,
        }).ToDictionary();
        return new LobbyPlayerAnswer(player.Id, data, viewerIsMember ? player.AllocationId : null,
            viewerIsMember ? player.ConnectionInfo : null, player.Joined, player.LastUpdated);
    }
}
