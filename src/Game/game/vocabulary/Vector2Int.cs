namespace Tavrin;

/// <summary>
/// A pair of integers: a board coordinate (x is the 1-based column, y the 1-based row; (0, 0) addresses
/// no square and stands for "none") or a step vector. Immutable, so it is safe as a dictionary key.
/// </summary>
public readonly struct Vector2Int : IEquatable<Vector2Int>
{
    public readonly int x;
    public readonly int y;

    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>(0, 0): no square, no step.</summary>
    public static Vector2Int Zero => default;

    public void Deconstruct(out int x, out int y)
    {
        x = this.x;
        y = this.y;
    }

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    public static Vector2Int operator -(Vector2Int a) => new(-a.x, -a.y);
    public static Vector2Int operator *(Vector2Int a, int k) => new(a.x * k, a.y * k);
    public static Vector2Int operator *(int k, Vector2Int a) => new(a.x * k, a.y * k);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);

    public bool Equals(Vector2Int other) => this == other;
    public override bool Equals(object? obj) => obj is Vector2Int other && this == other;
    /// <summary>A cheap mix of the two numbers: option maps hash a coordinate for every square a search keeps.</summary>
    public override int GetHashCode() => unchecked((x * 397) ^ y);

    /// <summary>"(x, y)", for instance "(3, 4)".</summary>
    public override string ToString() => $"({x}, {y})";
}
