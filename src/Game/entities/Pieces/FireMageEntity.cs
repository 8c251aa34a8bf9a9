/*
 * Tags a piece as a mage, whose moves spend the same MoveActionCounter as standard pieces.
 */
using Tavrin;

namespace Entities.Pieces;

public sealed class FireMageEntity : PieceEntity
{
    public FireMageEntity(PieceEntityArgs args) : base(args)
    {
        PieceName = PieceName.FireMage;
        PieceType = PieceType.Mage;
    }
}
