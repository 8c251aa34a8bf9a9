using Tavrin;

namespace Entities.Utils;

/// <summary>
/// Reads a board layout: rows separated by "\n", cells by ","; the cell in row r and column c (from 0)
/// stands for (c + 1, r + 1). "00" is empty; any other cell is a piece letter followed by the owner's
/// number, 1 or 2.
/// </summary>
public static class EntityLayout
{
    /// <summary>One piece a layout places.</summary>
    public readonly record struct Placement(PieceName PieceName, int PlayerIndex, Vector2Int Coords);

    public const string EmptyCell = "00";

    /// <summary>The pieces of <paramref name="layout"/> in reading order; a bad cell fails the whole layout.</summary>
    public static List<Placement> Parse(string layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var placements = new List<Placement>();
        var rows = layout.Split('\n');
        for (var r = 0; r < rows.Length; r++)
        {
            var cells = rows[r].Split(',');
            for (var c = 0; c < cells.Length; c++)
            {
                var cell = cells[c];
                if (cell == EmptyCell) continue;
                placements.Add(ParseCell(cell, r, c));
            }
        }
        return placements;
    }

    private static Placement ParseCell(string cell, int row, int column)
    {
        string Where() => $"board layout row {row + 1}, cell {column + 1}";

        if (cell.Length != 2 || cell[1] is not ('1' or '2'))
            throw new FormatException($"{Where()}: \"{cell}\" is neither \"{EmptyCell}\" nor a piece letter followed by 1 or 2");

        var pieceName = EntityHelper.CharToPieceName(cell[0]);
        if (pieceName == PieceName.Empty)
            throw new FormatException($"{Where()}: '{cell[0]}' is not a piece letter");
        if (!EntityHelper.HasEntity(pieceName))
            throw EntityHelper.UnknownEntity(pieceName);

        return new Placement(pieceName, cell[1] - '1', new Vector2Int(column + 1, row + 1));
    }
}
