namespace Databases;

/// <summary>A board layout text that cannot be read. Row and column are 1-based; 0 when the fault is not in one cell.</summary>
public sealed class BoardLayoutException : FormatException
{
    public BoardLayoutException(string boardName, int row, int column, string problem)
        : base(Describe(boardName, row, column) + ": " + problem)
    {
        BoardName = boardName;
        Row = row;
        Column = column;
        Problem = problem;
    }

    public string BoardName { get; }
    public int Row { get; }
    public int Column { get; }
    public string Problem { get; }

    private static string Describe(string boardName, int row, int column)
    {
        var where = $"board \"{boardName}\"";
        if (row > 0) where += $", row {row}";
        if (column > 0) where += $", column {column}";
        return where;
    }
}
