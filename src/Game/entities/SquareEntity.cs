using Entities.Others;
using Tavrin;

namespace Entities;

/// <summary>One square of the board model.</summary>
public sealed class SquareEntity
{
    public Vector2Int Coords { get; set; }
    public bool WillCatchFire { get; set; }
    public bool WillCapture { get; set; }

    /// <summary>Gold earned from this square; 0 unless a gold location names it.</summary>
    public int goldIncome;

    /// <summary>Read by the move search: a ray that crosses a burning square sets its pieces on fire.</summary>
    public bool IsOnFire { get; set; }

    /// <summary>The portal lying on this square, if any.</summary>
    public PortalEntity? Portal { get; set; }

    /// <summary>The portal a ray entering this square's portal jumps to; its destination is the exit square.</summary>
    public PortalEntity? DestinationPortal { get; set; }
}
