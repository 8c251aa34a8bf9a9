namespace Tavrin;

/// <summary>Mages open their ability on a double click; standard pieces react to every click at once.</summary>
public enum PieceType
{
    Mage = 0,
    Standard = 1,
}
