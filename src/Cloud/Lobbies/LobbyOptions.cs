namespace Cloud;

/// <summary>The fields a lobby query may filter and order on.</summary>
public enum LobbyField { AvailableSlots, MaxPlayers, Name, Created, LastUpdated, S1, S2, S3, S4, S5, N1, N2, N3, N4, N5 }

public enum FilterOp { EQ, NE, LT, LE, GT, GE, CONTAINS }

/// <summary>One filter: the field compared with the value (numbers for number fields, text otherwise).</summary>
public sealed record LobbyFilter(LobbyField Field, FilterOp Op, string Value);

public sealed record LobbyOrder(LobbyField Field, bool Ascending = true);

/// <summary>The joining or creating player's own record: its data and relay details (its id is the signed-in player's).</summary>
public sealed record MemberOptions
{
    public Dictionary<string, MemberDataEntry>? Data { get; init; }
    public string? AllocationId { get; init; }
    public string? ConnectionInfo { get; init; }
}

public sealed record CreateLobbyOptions
{
    public bool IsPrivate { get; init; }
    public bool IsLocked { get; init; }
    public Dictionary<string, LobbyDataEntry>? Data { get; init; }
    public MemberOptions? Player { get; init; }
}

public sealed record QueryLobbiesOptions
{
    public List<LobbyFilter>? Filters { get; init; }
    public List<LobbyOrder>? Order { get; init; }
    public int Count { get; init; } = 10;
    public int Skip { get; init; }
}

public sealed record QuickJoinOptions
{
    public List<LobbyFilter>? Filters { get; init; }
    public MemberOptions? Player { get; init; }
}

/// <summary>A lobby update: the host's alone. In <see cref="Data"/>, a null entry removes its key.</summary>
public sealed record UpdateLobbyOptions
{
    public string? Name { get; init; }
    public bool? IsPrivate { get; init; }
    public bool? IsLocked { get; init; }
    public Dictionary<string, LobbyDataEntry?>? Data { get; init; }
}

/// <summary>A player update: that player's alone. In <see cref="Data"/>, a null entry removes its key.</summary>
public sealed record UpdateMemberOptions
{
    public Dictionary<string, MemberDataEntry?>? Data { get; init; }
    public string? AllocationId { get; init; }
    public string? ConnectionInfo { get; init; }
}
