using R3;

namespace Data.Multiplayer;

/// <summary>The browsable lobbies by id, the phase of the last query, and a change event.</summary>
public sealed class LocalLobbyList
{
    public readonly OnLobbyListChangedEvent OnLobbyListChanged = new();
    public readonly ReactiveProperty<LobbyQueryState> QueryState = new(LobbyQueryState.Empty);

    private Dictionary<string, LocalLobby> _currentLobbies = new();

    /// <summary>Writing stores the new map, then raises <see cref="OnLobbyListChanged"/> with it.</summary>
    public Dictionary<string, LocalLobby> CurrentLobbies
    {
        get => _currentLobbies;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _currentLobbies = value;
            OnLobbyListChanged.Invoke(value);
        }
    }

    /// <summary>An empty map without raising the event, and the query state <see cref="LobbyQueryState.Fetched"/>.</summary>
    public void Reset()
    {
        _currentLobbies = new Dictionary<string, LocalLobby>();
        QueryState.Value = LobbyQueryState.Fetched;
    }
}
