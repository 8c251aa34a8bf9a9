using Tavrin;

namespace Databases;

/// <summary>
/// The board layout text of a game setting: one line per row ("\n" between lines, the first line is
/// row 1), cells separated by ",", the cell "00" empty, any other cell a piece letter (see
/// <see cref="CustomGameSettings.GetPieceNameFromKey"/>) followed by its owner's player number, 1 or 2.
/// </summary>
public static class BoardLayout
{
    public const string EmptyCell = "00";

    /// <summary>
    /// Reads a layout for a board of the given size and returns its pieces, row by row and left to right.
    /// Throws a <see cref="BoardLayoutException"/> naming the board, the row and the column when the text
    /// has a cell it cannot read, a row of the wrong width, the wrong number of rows, or a player without a king.
    /// </summary>
    public static IReadOnlyList<BoardLayoutCell> Read(string boardName, string? layout, int width, int height)
    {
        if (string.IsNullOrEmpty(layout)) throw new BoardLayoutException(boardName, 0, 0, "the layout is empty");
        var rows = layout.Split('\n');
        var cells = new List<BoardLayoutCell>();
        for (var r = 0; r < rows.Length; r++)
        {
            var row = r + 1;
            if (rows[r].Length == 0)
                throw new BoardLayoutException(boardName, row, 0, "the row is empty (a line break too many?)");
            var texts = rows[r].Split(',');
            for (var c = 0; c < texts.Length; c++)
            {
                var piece = ReadCell(boardName, row, c + 1, texts[c]);
                if (piece is { } p) cells.Add(p);
            }
            if (texts.Length != width)
                throw new BoardLayoutException(boardName, row, 0, $"the row has {texts.Length} cells, the board is {width} wide");
        }
        if (rows.Length != height)
            throw new BoardLayoutException(boardName, 0, 0, $"the layout has {rows.Length} rows, the board is {height} high");
        for (var owner = 1; owner <= 2; owner++)
        {
            if (!cells.Exists(cell => cell.Owner == owner && cell.Piece == PieceName.King))
                throw new BoardLayoutException(boardName, 0, 0, $"player {owner} has no king");
        }
        return cells;
    }

    /// <summary>The piece of one cell, or null for an empty cell.</summary>
    private static BoardLayoutCell? ReadCell(string boardName, int row, int column, string text)
    {
        if (text == EmptyCell) return null;
        foreach (var ch in text)
        {
            if (!char.IsAsciiLetterOrDigit(ch))
                throw new BoardLayoutException(boardName, row, column, $"stray {Name(ch)} in cell \"{Escape(text)}\"");
        }
        if (text.Length != 2)
            throw new BoardLayoutException(boardName, row, column,
                $"cell \"{text}\" must be \"{EmptyCell}\" or a piece letter followed by the owner 1 or 2");
        var kind = CustomGameSettings.GetPieceNameFromKey(text[0]);
        if (kind == PieceName.Empty)
            throw new BoardLayoutException(boardName, row, column, $"unknown piece letter '{text[0]}' in cell \"{text}\"");
        if (text[1] is not ('1' or '2'))
            throw new BoardLayoutException(boardName, row, column, $"owner '{text[1]}' in cell \"{text}\" must be 1 or 2");
        return new BoardLayoutCell(column, row, kind, text[1] - '0');
    }

    private static string Name(char ch) => ch switch
    {
        '\r' => "carriage return (the layout must break lines with \"\\n\" alone)",
        ' ' => "space",
        '\t' => "tab",
        _ when char.IsControl(ch) => $"control character U+{(int)ch:X4}",
        _ => $"character '{ch}'",
    };

    private static string Escape(string text) => text.Replace("\r", "\\r").Replace("\t", "\\t");
}
