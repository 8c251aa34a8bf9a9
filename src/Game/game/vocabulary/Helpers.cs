using Board;

namespace Tavrin;

/// <summary>Step-vector building and option-square lookup shared by the move search, the board and the shop.</summary>
public static class Helpers
{
    /// <summary>
    /// The sign and axis-swap variants of a step in the walking order of the rays:
    /// (x, y), (-x, y), (x, -y), (-x, -y), (y, x), (-y, x), (y, -x), (-y, -x), repeats dropped.
    /// </summary>
    public static List<Vector2Int> PermutateVector(Vector2Int step)
    {
        var (x, y) = step;
        Vector2Int[] variants =
        [
            new(x, y), new(-x, y), new(x, -y), new(-x, -y),
            new(y, x), new(-y, x), new(y, -x), new(-y, -x),
        ];
        var result = new List<Vector2Int>(variants.Length);
        foreach (var variant in variants)
        {
            if (!result.Contains(variant)) result.Add(variant);
        }
        return result;
    }

    /// <summary>The two steps at right angles to (x, y): [(-y, x), (y, -x)].</summary>
    public static List<Vector2Int> GetOrthogonalVectors(Vector2Int step) =>
        [new Vector2Int(-step.y, step.x), new Vector2Int(step.y, -step.x)];

    /// <summary>The option square held at <paramref name="coords"/> when it is valid; otherwise null.</summary>
    public static OptionSquare? GetOptionSquare(Vector2Int coords, IReadOnlyDictionary<Vector2Int, OptionSquare> optionSquares) =>
        optionSquares.TryGetValue(coords, out var option) && option.isValid ? option : null;

    /// <summary>
    /// Rotation 0 keeps (x, y); rotation 2 mirrors the square through the board's centre.
    /// Any other rotation is logged as an error and gives (0, 0).
    /// </summary>
    public static Vector2Int BoardTransform(int x, int y, int rotation, int boardWidth, int boardHeight)
    {
        switch (rotation)
        {
            case 0:
                return new Vector2Int(x, y);
            case 2:
                return new Vector2Int(boardWidth - x + 1, boardHeight - y + 1);
            default:
                Engine.Log.Error("invalid rotation");
                return Vector2Int.Zero;
        }
    }

    /// <summary>Options of the form "-key value" from this process's command line.</summary>
    public static Dictionary<string, string> GetCommandLineArgs() => GetCommandLineArgs(Environment.GetCommandLineArgs());

    /// <summary>
    /// Pairs every argument that starts with "-" with the argument after it, unless that one starts with "-" too.
    /// Keys are lower-cased; when a key occurs twice, the later value wins.
    /// </summary>
    public static Dictionary<string, string> GetCommandLineArgs(IReadOnlyList<string> args)
    {
        var result = new Dictionary<string, string>();
        for (var i = 0; i < args.Count - 1; i++)
        {
            var key = args[i].ToLowerInvariant();
            var value = args[i + 1];
            if (key.StartsWith('-') && !value.StartsWith('-')) result[key] = value;
        }
        return result;
    }
}
