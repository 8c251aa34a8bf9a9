namespace Tavrin;

/// <summary>The chosen game mode; play is the same in both.</summary>
public enum GameMode
{
    Classic = 0,
    Turnless = 1,
}
