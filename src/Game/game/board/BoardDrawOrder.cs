namespace Board;

/// <summary>
/// The sorting orders of what lies on the board (higher draws on top) and the hit orders of what can be clicked
/// (higher is hit first): markers over pieces over squares, so a capture marker wins over the piece it stands on.
/// </summary>
public static class BoardDrawOrder
{
    public const int Square = 0;
    public const int LastMoveIndicator = 1;
    /// <summary>The highlight of a home-row square a shop card can be placed on.</summary>
    public const int SpawnHighlight = 1;
    public const int GoldMine = 2;
    public const int Portal = 3;
    public const int Fire = 4;
    public const int Piece = 10;
    public const int Fog = 12;
    public const int StatusIndicator = 14;
    public const int Marker = 16;
    public const int DraggedPiece = 30;

    public const int SquareHit = 0;
    public const int PieceHit = 10;
    public const int MarkerHit = 20;
}
