// Temporary copies of the game vocabulary the content databases need, until the vocabulary
// itself lands beside the rules. Delete this file when it does.
namespace Tavrin
{
    public enum PieceName
    {
        King = 0,
        Queen = 1,
        Pawn = 2,
        Rook = 3,
        Bishop = 4,
        Knight = 5,
        Camel = 6,
        FireMage = 7,
        FrostMage = 8,
        FogMage = 9,
        WayMaker = 10,
        Kinetic = 11,
        Scout = 12,
        Swapper = 13,
        Empty = -9999,
    }

    /// <summary>A board coordinate or a step: x is the column, y the row, both 1-based on the board.</summary>
    public readonly struct Vector2Int : IEquatable<Vector2Int>
    {
        public readonly int x;
        public readonly int y;

        public Vector2Int(int x, int y)
        {
            this.x = x;
            this.y = y;
        }

        public static bool operator ==(Vector2Int a, Vector2Int b) => a.x == b.x && a.y == b.y;
        public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);
        public bool Equals(Vector2Int other) => this == other;
        public override bool Equals(object? obj) => obj is Vector2Int other && this == other;
        public override int GetHashCode() => HashCode.Combine(x, y);
        public override string ToString() => $"({x}, {y})";
    }
}
