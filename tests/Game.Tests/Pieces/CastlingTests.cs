/*
 * Sets up boards from row strings, moves or drags White's king and checks where king and rook end
 * up and what the ledger holds. One theory covers castling to both sides, another the layouts and
 * earlier moves that rule it out. The remaining tests pin two limits of the rule: attacked squares
 * do not prevent castling, and a six-wide board has none on the square tested.
 */
using Game.Tests.Board;
using Tavrin;
using static Game.Tests.Pieces.PieceActions;

namespace Game.Tests.Pieces;

/// <summary>Castling on an 8-wide board: the king moves two squares toward an unmoved rook, which lands beside it.</summary>
public class CastlingTests
{
    /// <summary>
    /// The first string is row 1 and cells run from column 1, so the king stands on (5, 1) and the
    /// rooks on (1, 1) and (8, 1).
    /// </summary>
    private const string BothRooks = "r1,00,00,00,k1,00,00,r1";
    private const string BlackRow = "00,00,00,00,k2,00,00,00";

    /// <summary>
    /// The rook lands on the square the king crossed: going left, the king goes 5 to 3 and the rook
    /// 1 to 4.
    /// </summary>
    [Theory]
    [InlineData("toward the rook on the left", 3, 1, 4)]
    [InlineData("toward the rook on the right", 7, 8, 6)]
    public void The_king_castles_and_the_rook_jumps_over_it_uncounted(string side, int kingTo, int rookFrom, int rookTo)
    {
        using var h = new BoardHarness(8, 3, BothRooks, "00,00,00,00,00,00,00,00", BlackRow);
        var king = h.PieceAt<King>(5, 1);
        var rook = h.PieceAt<Rook>(rookFrom, 1);

        h.Move(5, 1, kingTo, 1);

        Assert.True(king == h.PieceAt(kingTo, 1), side);
        Assert.Same(rook, h.PieceAt(rookTo, 1));
        Assert.Null(h.PieceAt(rookFrom, 1));
        Assert.False(rook.firstMove);
        // Both pieces moved, yet there is one ledger entry and one counted move; the rook's
        // squares travel in that entry as its two child squares.
        var unit = Assert.Single(h.Ledger());
        Assert.True(unit.optionSquare.willCastle);
        Assert.Equal((V(rookFrom, 1), V(rookTo, 1)), (unit.optionSquareChild0.coords, unit.optionSquareChild1.coords));
        Assert.Equal(1, h.White.moveActionCounter);
    }

    // rule, layout, the column of a row-1 piece that has already moved (0: none)
    public static TheoryData<string, string[], int> Refusals => new()
    {
        { "the king has moved", [BothRooks, "00,00,00,00,00,00,00,00", BlackRow], 5 },
        { "the rook has moved", [BothRooks, "00,00,00,00,00,00,00,00", BlackRow], 1 },
        { "a piece stands between", ["r1,00,h1,00,k1,00,00,r1", "00,00,00,00,00,00,00,00", BlackRow], 0 },
        { "an enemy piece stands between", ["r1,00,00,h2,k1,00,00,r1", "00,00,00,00,00,00,00,00", BlackRow], 0 },
        { "the rook is an enemy's", ["r2,00,00,00,k1,00,00,r1", "00,00,00,00,00,00,00,00", BlackRow], 0 },
        { "the corner holds no rook", ["q1,00,00,00,k1,00,00,r1", "00,00,00,00,00,00,00,00", BlackRow], 0 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_king_cannot_castle_left_when(string rule, string[] rows, int movedPieceColumn)
    {
        using var h = new BoardHarness(8, 3, rows);
        // Clearing the flag directly stands in for an earlier move without playing one, so the
        // ledger stays empty for the last assertion.
        if (movedPieceColumn > 0) h.PieceAt(movedPieceColumn, 1)!.firstMove = false;
        var king = h.PieceAt<King>(5, 1);

        h.Drag(5, 1, 3, 1);

        Assert.True(king == h.PieceAt(5, 1), rule);
        Assert.Empty(h.Ledger());
    }

    [Fact]
    public void Only_unmoved_pieces_and_an_empty_row_are_asked_so_a_king_castles_across_attacked_squares()
    {
        // Black's rooks on (3, 3) and (4, 3) look down open columns at the king's destination and
        // the square it crosses.
        using var h = new BoardHarness(8, 3, BothRooks, "00,00,00,00,00,00,00,00", "00,00,r2,r2,k2,00,00,00");

        h.Move(5, 1, 3, 1);

        Assert.IsType<King>(h.PieceAt(3, 1));
        Assert.IsType<Rook>(h.PieceAt(4, 1));
    }

    [Fact]
    public void On_a_six_wide_board_the_castling_square_is_an_ordinary_step()
    {
        // The king starts on column 4 here, so column 3 is one step away and the rook must stay on
        // (1, 1).
        using var h = new BoardHarness(6, 3, "r1,00,00,k1,00,r1", "00,00,00,00,00,00", "00,00,00,k2,00,00");
        var rook = h.PieceAt<Rook>(1, 1);

        h.Move(4, 1, 3, 1);

        Assert.IsType<King>(h.PieceAt(3, 1));
        Assert.Same(rook, h.PieceAt(1, 1));
        Assert.False(h.Ledger()[0].optionSquare.willCastle);
    }
}
