namespace Cloud.Server;

/// <summary>A field of the lobby that changed, with its new value.</summary>
public sealed record Changed<T>(T Value);

public sealed record DataChange(ChangeKind Change, DataEntry? Entry);

public sealed record PlayerDataChange(ChangeKind Change, PlayerDataEntry? Entry);

public sealed record JoinedPlayer(int Index, LobbyPlayerAnswer Player);

public sealed record PlayerConnectionChange(string? AllocationId, string? ConnectionInfo);

/// <summary>
/// One numbered change event of a lobby: everything one write changed. Players left and joined are
/// slot indices in the player list (later players move down one slot when one leaves).
/// </summary>
public sealed record LobbyChange
{
    public required string LobbyId { get; init; }
    public long Version { get; set; }
    public bool Deleted { get; init; }
    public Changed<string>? Name { get; set; }
    public Changed<string>? HostId { get; set; }
    public Changed<bool>? IsPrivate { get; set; }
    public Changed<bool>? IsLocked { get; set; }
    public Changed<int>? AvailableSlots { get; set; }
    public Changed<DateTimeOffset>? LastUpdated { get; set; }
    public Dictionary<string, DataChange>? Data { get; set; }
    public List<JoinedPlayer>? PlayersJoined { get; set; }
    public List<int>? PlayersLeft { get; set; }
    public Dictionary<int, Dictionary<string, PlayerDataChange>>? PlayerData { get; set; }
    public Dictionary<int, PlayerConnectionChange>? PlayerConnections { get; set; }

    /// <summary>Whose seat each index of <see cref="PlayerData"/> was when the change was made (not sent).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Dictionary<int, string>? PlayerDataOwners { get; set; }

    public bool IsEmpty =>
        !Deleted && Name is null && HostId is null && IsPrivate is null && IsLocked is null && AvailableSlots is null
        && Data is null && PlayersJoined is null && PlayersLeft is null && PlayerData is null && PlayerConnections is null;

    /// <summary>
    /// The change as one member may see it: private lobby data only for the host, private player
    /// data only for its own player.
    /// </summary>
    public LobbyChange ForRecipient(string recipientId, bool recipientIsHost)
    {
        var hasPrivate = (Data?.Values.Any(d => d.Entry?.Visibility == Visibility.Private) ?? false)
            || (PlayersJoined?.Any(j => j.Player.Data.Values.Any(e => e.Visibility == Visibility.Private)) ?? false)
            || (PlayerData?.Values.Any(d => d.Values.Any(e => e.Entry?.Visibility == Visibility.Private)) ?? false);
        if (!hasPrivate) return this;

        return this with
        {
            Data = recipientIsHost ? Data : Data?.Where(d => d.Value.Entry?.Visibility != Visibility.Private)
                .ToDictionary(d => d.Key, d => d.Value),
            PlayersJoined = PlayersJoined?.Select(j => j.Player.Id == recipientId ? j : j with
            {
                Player = j.Player with { Data = j.Player.Data.Where(e => e.Value.Visibility != Visibility.Private).ToDictionary() },
            }).ToList(),
            PlayerData = PlayerData?.ToDictionary(p => p.Key, p =>
                PlayerDataOwners is not null && PlayerDataOwners.GetValueOrDefault(p.Key) == recipientId
                    ? p.Value
                    : p.Value.Where(e => e.Value.Entry?.Visibility != Visibility.Private).ToDictionary()),
        };
    }
}
