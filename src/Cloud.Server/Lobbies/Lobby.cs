namespace Cloud.Server;

/// <summary>One player's seat in a lobby.</summary>
public sealed class LobbyPlayer
{
    public required string Id { get; init; }
    public Dictionary<string, PlayerDataEntry> Data { get; set; } = new();
    public string? AllocationId { get; set; }
    public string? ConnectionInfo { get; set; }
    public DateTimeOffset Joined { get; init; }
    public DateTimeOffset LastUpdated { get; set; }
}

/// <summary>
/// One lobby as the backend holds it, in memory. Every field is read and written under the
/// registry's lock. <see cref="Version"/> numbers the lobby's change events.
/// </summary>
public sealed class Lobby
{
    public const int LogLength = 256;

    public required string Id { get; init; }
    public required string LobbyCode { get; init; }
    public required string Name { get; set; }
    public required int MaxPlayers { get; init; }
    public bool IsPrivate { get; set; }
    public bool IsLocked { get; set; }
    public required string HostId { get; set; }
    public DateTimeOffset Created { get; init; }
    public DateTimeOffset LastUpdated { get; set; }

    /// <summary>The last heartbeat or other write of the host.</summary>
    public DateTimeOffset LastHostActivity { get; set; }

    /// <summary>The last write of anyone.</summary>
    public DateTimeOffset LastActivity { get; set; }

    public long Version { get; set; }
    public List<LobbyPlayer> Players { get; } = new();
    public Dictionary<string, DataEntry> Data { get; set; } = new();

    /// <summary>The latest change events, oldest first, for replay to late subscribers.</summary>
    public LinkedList<LobbyChange> Log { get; } = new();

    public int AvailableSlots => MaxPlayers - Players.Count;

    public int IndexOf(string playerId) => Players.FindIndex(p => p.Id == playerId);

    public bool HasMember(string playerId) => IndexOf(playerId) >= 0;
}
