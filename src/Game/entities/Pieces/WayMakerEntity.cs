/*
 * Marks a piece as a WayMaker mage; it creates no portals and keeps the inherited searches.
 */
using Tavrin;

namespace Entities.Pieces;

public sealed class WayMakerEntity : PieceEntity
{
    public WayMakerEntity(PieceEntityArgs args) : base(args)
    {
        PieceName = PieceName.WayMaker;
        PieceType = PieceType.Mage;
    }
}
