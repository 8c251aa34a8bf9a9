namespace Data.Multiplayer;

/// <summary>The phase of the browsable lobby list.</summary>
public enum LobbyQueryState
{
    Empty = 0,
    Fetching = 1,
    Error = 2,
    Fetched = 3,
}
