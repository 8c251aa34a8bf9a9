namespace Data.Multiplayer;

/// <summary>The phase of a lobby. There is no value 0.</summary>
public enum LobbyState
{
    UnInitialized = 1,
    Lobby = 2,
    InGame = 3,
}
