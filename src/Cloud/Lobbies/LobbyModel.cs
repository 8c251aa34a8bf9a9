namespace Cloud;

/// <summary>Who may read a data entry: everyone, the lobby's members, or only the host (lobby data) / only its player (player data).</summary>
public enum DataVisibility { Public, Member, Private }

/// <summary>The indexed fields a public lobby data entry may fill, to be filtered and ordered on: five texts and five numbers.</summary>
public enum DataIndex { None, S1, S2, S3, S4, S5, N1, N2, N3, N4, N5 }

/// <summary>One entry of a lobby's data.</summary>
public sealed record LobbyDataEntry(string Value, DataVisibility Visibility = DataVisibility.Public, DataIndex? Index = null);

/// <summary>One entry of a member's player data.</summary>
public sealed record MemberDataEntry(string Value, DataVisibility Visibility = DataVisibility.Member);

/// <summary>A player in a lobby, in slot order.</summary>
public sealed record LobbyMember
{
    public string Id { get; init; } = "";
    public Dictionary<string, MemberDataEntry>? Data { get; init; }
    public string? AllocationId { get; init; }
    public string? ConnectionInfo { get; init; }
    public DateTimeOffset Joined { get; init; }
    public DateTimeOffset LastUpdated { get; init; }
}

/// <summary>A lobby as the backend showed it to this player. <see cref="Version"/> numbers its change events.</summary>
public sealed record Lobby
{
    public string Id { get; init; } = "";
    public string LobbyCode { get; init; } = "";
    public string Name { get; init; } = "";
    public int MaxPlayers { get; init; }
    public int AvailableSlots { get; init; }
    public bool IsPrivate { get; init; }
    public bool IsLocked { get; init; }
    public string HostId { get; init; } = "";
    public DateTimeOffset Created { get; init; }
    public DateTimeOffset LastUpdated { get; init; }
    public long Version { get; init; }
    public Dictionary<string, LobbyDataEntry>? Data { get; init; }
    public List<LobbyMember> Players { get; init; } = new();
}

/// <summary>The lobbies a query found, and how many matched in all.</summary>
public sealed record LobbyQueryResult(List<Lobby> Results, int Total);
