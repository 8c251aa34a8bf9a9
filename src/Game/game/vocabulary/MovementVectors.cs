namespace Tavrin;

/// <summary>Fixed step tables: the four neighbours, the four diagonals and the eight knight jumps.</summary>
public static class MovementVectors
{
    public static readonly IReadOnlyList<Vector2Int> adjacentVectors =
        [new(1, 0), new(0, 1), new(-1, 0), new(0, -1)];

    public static readonly IReadOnlyList<Vector2Int> diagonalVectors =
        [new(1, 1), new(-1, 1), new(1, -1), new(-1, -1)];

    public static readonly IReadOnlyList<Vector2Int> jumpVectors =
        [new(2, 1), new(1, 2), new(-2, 1), new(-1, 2), new(2, -1), new(1, -2), new(-2, -1), new(-1, -2)];
}
