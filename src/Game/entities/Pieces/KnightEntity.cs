/*
 * Marks a piece as a knight, layout letter 'h' because 'k' means king.
 */
using Tavrin;

namespace Entities.Pieces;

public sealed class KnightEntity : PieceEntity
{
    public KnightEntity(PieceEntityArgs args) : base(args)
    {
        PieceName = PieceName.Knight;
        PieceType = PieceType.Standard;
    }
}
