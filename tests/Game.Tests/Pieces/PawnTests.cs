/*
 * Covers the pawn rules that reach beyond a plain step. The en passant tests play White's pawn up
 * beside a black one, pass the turn and look at what Black may do. The promotion tests move a pawn
 * onto its far row and compare the new queen with the pawn's owner, the piece lists and the
 * board's id counter. A final table calls Pawn.IsPromotionRow directly for board heights that
 * would be tedious to play out.
 */
using Game.Tests.Board;
using Tavrin;
using static Game.Tests.Pieces.PieceActions;

namespace Game.Tests.Pieces;

/// <summary>The pawn's double step, en passant and promotion, played through the board.</summary>
public class PawnTests
{
    [Fact]
    public void A_double_step_opens_en_passant_and_the_enemy_pawn_beside_takes_it_from_behind()
    {
        using var h = new BoardHarness(4, 5, "k1,00,00,00", "00,p1,00,00", "00,00,00,00", "00,00,p2,00", "k2,00,00,00");
        var white = h.PieceAt<Pawn>(2, 2);
        var black = h.PieceAt<Pawn>(3, 4);

        // The white pawn passes over (2, 3) and stops beside the black pawn on (3, 4).
        h.Move(2, 2, 2, 4);
        Assert.True(white.enPassantable);
        Assert.False(white.firstMove);

        h.PassTurn();
        h.Move(3, 4, 2, 3);

        // Black lands on the skipped square, not on the one where the white pawn stood.
        Assert.Same(black, h.PieceAt(2, 3));
        Assert.True(white.IsDestroyed);
        Assert.Null(h.PieceAt(2, 4));
        Assert.DoesNotContain(white, h.White.ListPieces);
        // The ledger keeps the capture square apart from the landing square: the capture is on (2,
        // 4), the landing on (2, 3).
        Assert.Equal(V(2, 4), h.Ledger()[^1].optionSquare.whereCapture);
    }

    [Fact]
    public void A_single_step_does_not_open_en_passant()
    {
        // The pawn starts one row further on, so a single step gives the same final position as
        // the double step does. Only the way it got there differs.
        using var h = new BoardHarness(4, 5, "k1,00,00,00", "00,00,00,00", "00,p1,00,00", "00,00,p2,00", "k2,00,00,00");
        var white = h.PieceAt<Pawn>(2, 3);

        h.Move(2, 3, 2, 4);
        h.PassTurn();

        Assert.False(white.enPassantable);
        Assert.DoesNotContain(V(2, 3), h.ValidMoves(h.PieceAt(3, 4)!));
    }

    /// <summary>
    /// Rows count from 1 with the first string, so White promotes on the last string and Black on
    /// the first. One case promotes by a capture, and two use the three-row board.
    /// </summary>
    public static TheoryData<string, int, string[], int, int, int, int> Promotions => new()
    {
        // rule, board height, layout, from, to: the pawn reaches its far row
        { "white pawn reaches the top row", 8, ["k1,00,00", "00,00,00", "00,00,00", "00,00,00", "00,00,00", "00,00,00", "00,p1,00", "k2,00,00"], 2, 7, 2, 8 },
        { "black pawn reaches the first row", 8, ["k1,00,00", "00,p2,00", "00,00,00", "00,00,00", "00,00,00", "00,00,00", "00,00,00", "k2,00,00"], 2, 2, 2, 1 },
        { "white pawn takes onto the top row", 5, ["k1,00,00", "00,00,00", "00,00,00", "00,p1,00", "k2,00,r2"], 2, 4, 3, 5 },
        { "black pawn on a board of three rows", 3, ["00,00,k1", "00,p2,00", "k2,00,00"], 2, 2, 2, 1 },
        { "white pawn on a board of three rows", 3, ["00,00,k1", "00,p1,00", "k2,00,00"], 2, 2, 2, 3 },
    };

    [Theory]
    [MemberData(nameof(Promotions))]
    public void A_pawn_on_its_far_row_becomes_a_fresh_queen_of_its_player(string rule, int height, string[] rows, int fromX, int fromY, int toX, int toY)
    {
        using var h = new BoardHarness(3, height, rows);
        var pawn = h.PieceAt<Pawn>(fromX, fromY);
        var owner = pawn.Player!;
        // White starts as the active side, so a black pawn needs the turn handed over first.
        if (owner == h.Black) h.PassTurn();
        // Read before the move, because the new queen takes the next free id.
        var nextId = h.Board.pieceIDGlobalCounter;

        h.Move(fromX, fromY, toX, toY);

        Assert.True(pawn.IsDestroyed, rule);
        var queen = h.PieceAt<Queen>(toX, toY);
        Assert.Same(owner, queen.Player);
        Assert.Equal(owner.CurrentPieceColor.Value, queen.pieceColor);
        Assert.Equal(nextId, queen.pieceID);
        // The queen starts with its first move unused, although the pawn had just moved.
        Assert.True(queen.firstMove && queen.isGameActive);
        Assert.Contains(queen, owner.ListPieces);
        Assert.DoesNotContain(pawn, owner.ListPieces);
        // The promotion costs nothing beyond the move that caused it.
        Assert.Equal(1, owner.moveActionCounter);
        Assert.True(h.Log.Contains("is overqualified"));
    }

    [Fact]
    public void On_a_board_of_two_rows_no_pawn_promotes()
    {
        using var h = new BoardHarness(3, 2, "p1,00,k1", "00,00,k2");
        var pawn = h.PieceAt<Pawn>(1, 1);

        // Row 2 is the last row here, yet the pawn stays a pawn.
        h.Move(1, 1, 1, 2);

        Assert.Same(pawn, h.PieceAt(1, 2));
    }

    /// <summary>
    /// The arguments are board height, forward direction, row and expected result. With height 8,
    /// direction 1 promotes on row 8 and direction -1 on row 1. On heights 2 and 1 even the last
    /// row ahead gives false.
    /// </summary>
    [Theory]
    [InlineData(8, 1, 8, true)]
    [InlineData(8, 1, 1, false)]
    [InlineData(8, -1, 1, true)]
    [InlineData(8, -1, 8, false)]
    [InlineData(8, 1, 7, false)]
    [InlineData(9, 1, 9, true)]
    [InlineData(9, -1, 1, true)]
    [InlineData(3, 1, 3, true)]
    [InlineData(3, 1, 1, false)]
    [InlineData(3, -1, 1, true)]
    [InlineData(2, 1, 2, false)]
    [InlineData(2, -1, 1, false)]
    [InlineData(1, 1, 1, false)]
    public void The_promotion_row_is_the_far_row_ahead(int height, int forwardY, int row, bool promotes) =>
        Assert.Equal(promotes, Pawn.IsPromotionRow(row, height, forwardY));
}
