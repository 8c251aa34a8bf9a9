/*
 * Marks a piece as a standard queen, searching through the base's single default search.
 */
using Tavrin;

namespace Entities.Pieces;

public sealed class QueenEntity : PieceEntity
{
    public QueenEntity(PieceEntityArgs args) : base(args)
    {
        PieceName = PieceName.Queen;
        PieceType = PieceType.Standard;
    }
}
