namespace Tavrin;

/// <summary>The side of the board a player sits at.</summary>
public enum PlayerOrientation
{
    North = 0,
    South = 1,
    East = 2,
    West = 3,
}
