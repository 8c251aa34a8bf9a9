namespace Board;

/// <summary>A board's size, kept as a plain record.</summary>
public sealed class BoardState(int boardWidth, int boardHeight)
{
    public int boardWidth = boardWidth;
    public int boardHeight = boardHeight;

    public static BoardState DevelopmentBoard() => new(10, 9);
}
