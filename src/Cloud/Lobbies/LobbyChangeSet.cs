namespace Cloud;

public enum DataChangeKind { Added, Changed, Removed }

/// <summary>A field that changed, with its new value.</summary>
public sealed record ChangedValue<T>(T Value);

public sealed record LobbyDataChange(DataChangeKind Change, LobbyDataEntry? Entry);

public sealed record MemberDataChange(DataChangeKind Change, MemberDataEntry? Entry);

/// <summary>A player who joined, at its slot index.</summary>
public sealed record JoinedMember(int Index, LobbyMember Player);

public sealed record MemberConnectionChange(string? AllocationId, string? ConnectionInfo);

/// <summary>
/// One numbered change event of a lobby. A field that did not change is null. Slot indices of
/// players left count in the player list as it stood before the change.
/// </summary>
public sealed record LobbyChangeSet
{
    public string LobbyId { get; init; } = "";
    public long Version { get; init; }
    public bool Deleted { get; init; }
    public ChangedValue<string>? Name { get; init; }
    public ChangedValue<string>? HostId { get; init; }
    public ChangedValue<bool>? IsPrivate { get; init; }
    public ChangedValue<bool>? IsLocked { get; init; }
    public ChangedValue<int>? AvailableSlots { get; init; }
    public ChangedValue<int>? MaxPlayers { get; init; }
    public ChangedValue<DateTimeOffset>? LastUpdated { get; init; }
    public Dictionary<string, LobbyDataChange>? Data { get; init; }
    public List<JoinedMember>? PlayersJoined { get; init; }
    public List<int>? PlayersLeft { get; init; }
    public Dictionary<int, Dictionary<string, MemberDataChange>>? PlayerData { get; init; }
    public Dictionary<int, MemberConnectionChange>? PlayerConnections { get; init; }

    /// <summary>The lobby data entries of one kind of change.</summary>
    public IReadOnlyDictionary<string, LobbyDataChange> DataOf(DataChangeKind kind) =>
        (Data ?? new()).Where(d => d.Value.Change == kind).ToDictionary(d => d.Key, d => d.Value);

    /// <summary>The player data entries of one kind of change, by slot index.</summary>
    public IReadOnlyDictionary<int, IReadOnlyDictionary<string, MemberDataChange>> PlayerDataOf(DataChangeKind kind) =>
        (PlayerData ?? new())
            .Select(p => (p.Key, Entries: (IReadOnlyDictionary<string, MemberDataChange>)p.Value.Where(e => e.Value.Change == kind).ToDictionary()))
            .Where(p => p.Entries.Count > 0)
            .ToDictionary(p => p.Key, p => p.Entries);
}
