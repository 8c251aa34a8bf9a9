/*
 * Tags a piece as a standard bishop; movement vectors stay empty and MaxDistance 0.
 */
using Tavrin;

namespace Entities.Pieces;

public sealed class BishopEntity : PieceEntity
{
    public BishopEntity(PieceEntityArgs args) : base(args)
    {
        PieceName = PieceName.Bishop;
        PieceType = PieceType.Standard;
    }
}
