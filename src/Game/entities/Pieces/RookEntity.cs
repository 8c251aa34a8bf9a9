/*
 * Marks a piece as a standard rook; no castling rule or extra search is added.
 */
using Tavrin;

namespace Entities.Pieces;

public sealed class RookEntity : PieceEntity
{
    public RookEntity(PieceEntityArgs args) : base(args)
    {
        PieceName = PieceName.Rook;
        PieceType = PieceType.Standard;
    }
}
