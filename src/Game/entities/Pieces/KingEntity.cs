/*
 * Marks a piece as the king; capture treats it like other kinds, without ending the match.
 */
using Tavrin;

namespace Entities.Pieces;

public sealed class KingEntity : PieceEntity
{
    public KingEntity(PieceEntityArgs args) : base(args)
    {
        PieceName = PieceName.King;
        PieceType = PieceType.Standard;
    }
}
