/*
 * Marks a piece as a Kinetic mage, built from layout letter 't' through EntityHelper.
 */
using Tavrin;

namespace Entities.Pieces;

public sealed class KineticEntity : PieceEntity
{
    public KineticEntity(PieceEntityArgs args) : base(args)
    {
        PieceName = PieceName.Kinetic;
        PieceType = PieceType.Mage;
    }
}
