namespace Tavrin;

/// <summary>The kind of a piece. <see cref="Empty"/> stands for "no piece".</summary>
public enum PieceName
{
    King = 0,
    Queen = 1,
    Pawn = 2,
    Rook = 3,
    Bishop = 4,
    Knight = 5,
    Camel = 6,
    FireMage = 7,
    FrostMage = 8,
    FogMage = 9,
    WayMaker = 10,
    Kinetic = 11,
    Scout = 12,
    Swapper = 13,
    Empty = -9999,
}
