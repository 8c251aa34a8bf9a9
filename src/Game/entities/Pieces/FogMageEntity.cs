/*
 * Sets only kind and type; fog hiding is applied by BoardEntity when a piece lands.
 */
using Tavrin;

namespace Entities.Pieces;

public sealed class FogMageEntity : PieceEntity
{
    public FogMageEntity(PieceEntityArgs args) : base(args)
    {
        PieceName = PieceName.FogMage;
        PieceType = PieceType.Mage;
    }
}
