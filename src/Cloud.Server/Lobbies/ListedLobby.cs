using System.Text.Json;

namespace Cloud.Server;

/// <summary>
/// A lobby as the list shows it at one version: the values that query filters and orders read, who is in it, and
/// the lobby as players outside it see it. It is made under the registry's lock after the lobby changed and never
/// changes after, so queries read it outside that lock, however long their filters take.
/// </summary>
public sealed class ListedLobby
{
    private byte[]? _json;

    /// <param name="lobby">The lobby, read here under the registry's lock.</param>
    /// <param name="outsiderView">The lobby as a player outside it sees it, made for this listing alone.</param>
    public ListedLobby(Lobby lobby, LobbyAnswer outsiderView)
    {
        Id = lobby.Id;
        Name = lobby.Name;
        MaxPlayers = lobby.MaxPlayers;
        AvailableSlots = lobby.AvailableSlots;
        Created = lobby.Created;
        LastUpdated = lobby.LastUpdated;
        Texts = (string?[])lobby.Texts.Clone();
        Numbers = (double?[])lobby.Numbers.Clone();
        MemberIds = lobby.Players.Select(p => p.Id).ToArray();
        View = outsiderView;
    }

    public string Id { get; }
    public string Name { get; }
    public int MaxPlayers { get; }
    public int AvailableSlots { get; }
    public DateTimeOffset Created { get; }
    public DateTimeOffset LastUpdated { get; }

    /// <summary>The values of the text indices S1-S5, by index; null where no entry carries one.</summary>
    public IReadOnlyList<string?> Texts { get; }

    /// <summary>The values of the number indices N1-N5, by index; null where no entry carries one.</summary>
    public IReadOnlyList<double?> Numbers { get; }

    public IReadOnlyList<string> MemberIds { get; }

    /// <summary>The lobby as every player outside it sees it.</summary>
    public LobbyAnswer View { get; }

    /// <summary><see cref="View"/> as JSON, made by the first query that lists it and kept for the others.</summary>
    public byte[] Json => _json ??= JsonSerializer.SerializeToUtf8Bytes(View, global::Cloud.Server.Json.Options);

    public bool HasMember(string playerId)
    {
        foreach (var id in MemberIds)
            if (id == playerId) return true;
        return false;
    }
}
