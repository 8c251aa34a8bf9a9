using Tavrin;

namespace Entities.Others;

/// <summary>One end of a portal tunnel.</summary>
public sealed class PortalEntity
{
    public int TunnelID { get; set; }
    public Vector2Int Coords { get; set; }

    /// <summary>The other end of the tunnel.</summary>
    public Vector2Int DesinationCoords { get; set; }
}
