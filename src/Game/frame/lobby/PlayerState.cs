namespace Data.Multiplayer;

/// <summary>The phase of a lobby member.</summary>
public enum PlayerState
{
    None = 0,
    Connecting = 1,
    Lobby = 2,
    Ready = 4,
    InGame = 8,
}
