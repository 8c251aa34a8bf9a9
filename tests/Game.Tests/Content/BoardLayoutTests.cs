/*
 * Tests of BoardLayout.Read, which turns layout text into a list of placed pieces, or throws a
 * BoardLayoutException that says where the fault is. One test reads a good layout in full; the
 * other feeds in a table of broken ones and checks the row, column and message of each exception.
 */
using Databases;
using Tavrin;

namespace Game.Tests.Content;

public class BoardLayoutTests
{
    private const string Board = "Test Board";

    [Fact]
    public void Reads_pieces_with_their_square_kind_and_owner()
    {
        var cells = BoardLayout.Read(Board, "r1,00,k1\n00,p2,00\nk2,00,w2", 3, 3);

        // Cells come row by row from the first line, with x and y counted from 1, and "00" yields
        // no cell. So p2 in the middle of line two becomes (2,2).
        Assert.Equal(
            [
                new BoardLayoutCell(1, 1, PieceName.Rook, 1),
                new BoardLayoutCell(3, 1, PieceName.King, 1),
                new BoardLayoutCell(2, 2, PieceName.Pawn, 2),
                new BoardLayoutCell(1, 3, PieceName.King, 2),
                new BoardLayoutCell(3, 3, PieceName.WayMaker, 2),
            ],
            cells);
        // Owners are written 1 and 2, while the player index counts from 0.
        Assert.Equal(0, cells[0].PlayerIndex);
        Assert.Equal(1, cells[2].PlayerIndex);
    }

    /// <summary>
    /// Each layout is read as 3 wide and 2 high. Column 0 means the whole row is at fault, and row
    /// 0 the whole layout. An empty row is reported ahead of a wrong row count: a line break at the
    /// end gives an empty row 3, not "3 rows".
    /// </summary>
    public static TheoryData<string, string, int, int, string> BadLayouts => new()
    {
        // layout, what is wrong, expected row, expected column, a piece of the message
        { "k1,x1,00\n00,00,k2", "unknown letter", 1, 2, "unknown piece letter 'x'" },
        { "k1,K1,00\n00,00,k2", "upper case", 1, 2, "unknown piece letter 'K'" },
        { "k1,00,00\n00,k2", "short row", 2, 0, "the row has 2 cells, the board is 3 wide" },
        { "k1,00,00,00\n00,00,k2", "long row", 1, 0, "the row has 4 cells, the board is 3 wide" },
        { "k1,00,00\n00,00,p2", "missing king", 0, 0, "player 2 has no king" },
        { "r1,00,00\n00,00,k2", "missing first king", 0, 0, "player 1 has no king" },
        { "k1,00, 00\n00,00,k2", "stray space", 1, 3, "stray space" },
        { "k1,00,00;\n00,00,k2", "stray character", 1, 3, "stray character ';'" },
        { "k1,00,00\r\n00,00,k2", "Windows line endings", 1, 3, "stray carriage return" },
        { "k1,00,00\n00,00,k2\n", "line break at the end", 3, 0, "the row is empty" },
        { "k1,00,00\n\n00,00,k2", "empty line", 2, 0, "the row is empty" },
        { "k1,00,00", "too few rows", 0, 0, "the layout has 1 rows, the board is 2 high" },
        { "k1,00,00\n00,00,k2\n00,00,00", "too many rows", 0, 0, "the layout has 3 rows, the board is 2 high" },
        { "k1,00,00\n00,k3,k2", "owner not 1 or 2", 2, 2, "owner '3'" },
        { "k1,00,000\n00,00,k2", "cell too long", 1, 3, "must be \"00\" or a piece letter" },
        { "k1,,00\n00,00,k2", "empty cell", 1, 2, "must be \"00\" or a piece letter" },
        { "", "empty layout", 0, 0, "the layout is empty" },
    };

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void Refuses_a_bad_layout_naming_board_row_and_column(string layout, string fault, int row, int column, string message)
    {
        var e = Assert.Throws<BoardLayoutException>(() => BoardLayout.Read(Board, layout, 3, 2));

        // The fault text only labels a failure, so that the broken case can be told from the
        // others.
        Assert.True(e.Row == row && e.Column == column, $"{fault}: expected row {row}, column {column}; got {e.Message}");
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"board \"{Board}\"", e.Message);
        // A 0 stands for no position, so the message is checked for a row or column only when
        // there is one.
        if (row > 0) Assert.Contains($"row {row}", e.Message);
        if (column > 0) Assert.Contains($"column {column}", e.Message);
    }
}
