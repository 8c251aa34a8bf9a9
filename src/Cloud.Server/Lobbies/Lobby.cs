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

    /// <summary>The source (see <see cref="SourceAddress"/>) of the create that made the lobby; it counts there for the lobby's life.</summary>
    public required string Source { get; init; }
    public DateTimeOffset Created { get; init; }
    public DateTimeOffset LastUpdated { get; set; }

    /// <summary>The last heartbeat or other write of the host.</summary>
    public DateTimeOffset LastHostActivity { get; set; }

    /// <summary>The last write of anyone.</summary>
    public DateTimeOffset LastActivity { get; set; }

    public long Version { get; set; }
    public List<LobbyPlayer> Players { get; } = new();

    /// <summary>The lobby data; setting it also sets the values of the indexed fields S1-S5 and N1-N5.</summary>
    public Dictionary<string, DataEntry> Data
    {
        get => _data;
        set
        {
            _data = value;
            Array.Clear(Texts);
            Array.Clear(Numbers);
            foreach (var entry in value.Values)
            {
                if (entry.Index is not { } index) continue;
                var text = Array.IndexOf(LobbyRules.StringIndices, index);
                if (text >= 0) Texts[text] = entry.Value;
                var number = Array.IndexOf(LobbyRules.NumberIndices, index);
                if (number >= 0) Numbers[number] = LobbyRules.FiniteNumber(entry.Value);
            }
        }
    }

    /// <summary>The values of the text indices S1-S5, by index; null where no entry carries one.</summary>
    public string?[] Texts { get; } = new string?[5];

    /// <summary>The values of the number indices N1-N5, by index; null where no entry carries one.</summary>
    public double?[] Numbers { get; } = new double?[5];

    private Dictionary<string, DataEntry> _data = new();

    /// <summary>The lobby as queries read it; made on first need and dropped at each change.</summary>
    public ListedLobby? Listing { get; set; }

    /// <summary>The latest change events, oldest first, for replay to late subscribers.</summary>
    public LinkedList<LobbyChange> Log { get; } = new();

    public int AvailableSlots => MaxPlayers - Players.Count;

    public int IndexOf(string playerId) => Players.FindIndex(p => p.Id == playerId);

    public bool HasMember(string playerId) => IndexOf(playerId) >= 0;
}
