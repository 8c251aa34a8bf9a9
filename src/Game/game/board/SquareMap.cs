using System.Collections;
using Engine;
using Tavrin;

namespace Board;

/// <summary>
/// The squares of the board by 1-based coordinates: (x, y) is stored at index (x - 1, y - 1). Enumerates every cell
/// x-major, x ascending outside and y ascending inside, from (1, 1).
/// </summary>
public sealed class SquareMap : IEnumerable<Square>
{
    public Square?[,] squares;

    public SquareMap(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), $"a board of {width} by {height} squares cannot exist");
        squares = new Square?[width, height];
    }

    public int Width => squares.GetLength(0);
    public int Height => squares.GetLength(1);

    public bool InBounds(int x, int y) => x >= 1 && x <= Width && y >= 1 && y <= Height;

    public Square? Get(int x, int y)
    {
        var grid = squares;
        return (uint)(x - 1) < (uint)grid.GetLength(0) && (uint)(y - 1) < (uint)grid.GetLength(1) ? grid[x - 1, y - 1] : null;
    }

    public Square? Get(Vector2Int coords) => Get(coords.x, coords.y);

    /// <summary>Stores the square at (x, y) and gives it those coordinates; false (and nothing changed) off the board.</summary>
    public bool Set(int x, int y, Square square)
    {
        if (!InBounds(x, y)) return false;
        square.SetCoords(new Vector2Int(x, y));
        squares[x - 1, y - 1] = square;
        return true;
    }

    /// <summary>The squares' objects in a grid of the same size.</summary>
    public SceneObject?[,] GetRaw()
    {
        var raw = new SceneObject?[Width, Height];
        for (var x = 0; x < Width; x++)
            for (var y = 0; y < Height; y++)
                raw[x, y] = squares[x, y]?.Object;
        return raw;
    }

    /// <summary>Copies each listed square's fire flag onto the square of this map at the same coordinates.</summary>
    public void InheritSquaresProperties(IEnumerable<Square> others)
    {
        foreach (var other in others)
            if (Get(other.coords) is { } mine) mine.willCatchFire = other.willCatchFire;
    }

    /// <summary>Copies each listed square's markers onto the square of this map at the same coordinates.</summary>
    public void InheritMarkers(IEnumerable<Square> others)
    {
        foreach (var other in others)
            if (Get(other.coords) is { } mine) mine.markers = other.markers;
    }

    public IEnumerator<Square> GetEnumerator() => new CellEnumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the cells in x-major order; a reset is not supported. Cells that were never set yield null.</summary>
    private sealed class CellEnumerator(SquareMap map) : IEnumerator<Square>
    {
        private int _index = -1;

        public Square Current => map.squares[_index / map.Height, _index % map.Height]!;

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_index >= map.Width * map.Height) return false;
            _index++;
            return _index < map.Width * map.Height;
        }

        public void Reset() => throw new NotSupportedException("the squares of a board cannot be walked again from a reset; start a new walk");

        public void Dispose() { }
    }
}
