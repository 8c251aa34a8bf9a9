/*
 * Sets only kind and type; BoardEntity.TryMovePiece is what checks FrozenCount before a move.
 */
using Tavrin;

namespace Entities.Pieces;

public sealed class FrostMageEntity : PieceEntity
{
    public FrostMageEntity(PieceEntityArgs args) : base(args)
    {
        PieceName = PieceName.FrostMage;
        PieceType = PieceType.Mage;
    }
}
