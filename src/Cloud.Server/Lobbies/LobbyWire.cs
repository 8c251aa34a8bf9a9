namespace Cloud.Server;

// The JSON shapes of lobby requests and answers.

public enum Visibility { Public, Member, Private }

public enum ChangeKind { Added, Changed, Removed }

public sealed record DataEntry(string Value, Visibility Visibility, string? Index = null);

public sealed record PlayerDataEntry(string Value, Visibility Visibility);

public sealed record DataEntryInput(string? Value, Visibility? Visibility, string? Index);

public sealed record PlayerDataInput(string? Value, Visibility? Visibility);

public sealed record PlayerInput(string? Id, Dictionary<string, PlayerDataInput?>? Data, string? AllocationId, string? ConnectionInfo);

public sealed record CreateLobbyRequest(string? Name, int MaxPlayers, bool IsPrivate, bool IsLocked,
    Dictionary<string, DataEntryInput?>? Data, PlayerInput? Player);

public sealed record JoinLobbyRequest(PlayerInput? Player);

public sealed record QueryFilter(string? Field, string? Op, string? Value);

public sealed record QueryOrder(string? Field, bool Asc);

public sealed record QueryLobbiesRequest(List<QueryFilter>? Filters, List<QueryOrder>? Order, int? Count, int? Skip);

public sealed record QuickJoinRequest(List<QueryFilter>? Filters, PlayerInput? Player);

public sealed record UpdateLobbyRequest(string? Name, bool? IsPrivate, bool? IsLocked, Dictionary<string, DataEntryInput?>? Data);

public sealed record UpdatePlayerRequest(Dictionary<string, PlayerDataInput?>? Data, string? AllocationId, string? ConnectionInfo);

public sealed record LobbyPlayerAnswer(string Id, Dictionary<string, PlayerDataEntry> Data, string? AllocationId,
    string? ConnectionInfo, DateTimeOffset Joined, DateTimeOffset LastUpdated);

public sealed record LobbyAnswer(string Id, string LobbyCode, string Name, int MaxPlayers, int AvailableSlots,
    bool IsPrivate, bool IsLocked, string HostId, DateTimeOffset Created, DateTimeOffset LastUpdated, long Version,
    Dictionary<string, DataEntry> Data, List<LobbyPlayerAnswer> Players);

public sealed record QueryLobbiesAnswer(List<LobbyAnswer> Results, int Total);
