using Engine;

namespace Menus.InGameMenu;

/// <summary>Raised when a piece on the board or a shop card is clicked.</summary>
public sealed class PieceClickedEvent : Signal<PieceClickedArgs>
{
}
