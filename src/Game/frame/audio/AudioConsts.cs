namespace Audio;

/// <summary>The sounds of the game, each bound to the clip name that plays it.</summary>
public enum AudioConsts
{
    [AudioConsts("move-self")] Move = 0,
    [AudioConsts("notify")] CreatePiece = 1,
    [AudioConsts("castle")] SwitchTurn = 2,
    [AudioConsts("fire")] Fire = 3,
    [AudioConsts("ice")] Ice = 4,
    [AudioConsts("portal")] Portal = 5,
    [AudioConsts("kinetic")] Kinetic = 6,
    [AudioConsts("fog")] Fog = 7,
    [AudioConsts("swap")] Swap = 8,
    [AudioConsts("gameover")] GameOver = 9,
    [AudioConsts("click")] Click = 10,
    [AudioConsts("lobby")] Lobby = 11,
}
