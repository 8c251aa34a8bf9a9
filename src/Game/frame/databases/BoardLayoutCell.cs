using Tavrin;

namespace Databases;

/// <summary>One piece a board layout places: its square (1-based), its kind and its owner's player number (1 or 2).</summary>
public readonly record struct BoardLayoutCell(int X, int Y, PieceName Piece, int Owner)
{
    /// <summary>The owner as a player index: player number 1 is index 0.</summary>
    public int PlayerIndex => Owner - 1;
}
