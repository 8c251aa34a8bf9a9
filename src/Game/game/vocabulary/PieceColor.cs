namespace Tavrin;

/// <summary>The colour of a player and of its pieces; matches use white and black.</summary>
public enum PieceColor
{
    White = 0,
    Black = 1,
    Red = 2,
    Green = 3,
}
