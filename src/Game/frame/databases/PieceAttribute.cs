namespace Databases;

/// <summary>What the piece tool tip tells about one piece kind.</summary>
public sealed class PieceAttribute
{
    public string Description = "";
}
