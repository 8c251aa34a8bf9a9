using Tavrin;

namespace Menus.InGameMenu;

/// <summary>What the piece tool tip shows for a clicked piece or shop card: the kind's name, its cost in decimal and its colour.</summary>
public sealed class PieceClickedArgs
{
    public string PieceName = "";
    public string PieceCost = "";
    public PieceColor PieceColor;
}
