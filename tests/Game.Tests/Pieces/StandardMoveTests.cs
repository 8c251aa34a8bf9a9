/*
 * Checks the movement rules of the standard pieces on a real board. Most cases are rows of one
 * table, each with a layout, a drag and whether it is allowed, and a single theory plays them all.
 * An allowed drag must move the piece, take any enemy there and spend one move action; a refused
 * one must leave the board and ledger as they were. Two separate tests use clicks in place of
 * dragging, for a camel's capture and for the limit of one move in a turn.
 */
using Game.Tests.Board;
using Tavrin;
using static Game.Tests.Pieces.PieceActions;

namespace Game.Tests.Pieces;

/// <summary>The standard pieces move, take and are refused on the real board, by dragging them.</summary>
public class StandardMoveTests
{
    // Five by five boards; white (player 1) moves first. Row 1 is the first line.
    private const string Empty5 = "00,00,00,00,00";

    /// <summary>
    /// Each string is one row from the first upwards, and each cell is a letter and a player
    /// number, with 00 for empty. So "00,00,p2,00,00" as the third string puts a black pawn on (3,
    /// 3). Each layout holds a king for both sides, and the dragged piece is white because White
    /// moves first. Many rules come in pairs on the same layout, such as the rook that may take on
    /// (1, 3) but may not go past it to (1, 4).
    /// </summary>
    public static TheoryData<string, string[], int, int, int, int, bool> Moves => new()
    {
        // rule, layout, from, to, allowed
        { "rook slides along its row", ["r1,00,00,00,k1", Empty5, Empty5, Empty5, "k2,00,00,00,00"], 1, 1, 4, 1, true },
        { "rook takes the first enemy on its column", ["r1,00,00,00,k1", Empty5, "p2,00,00,00,00", Empty5, "k2,00,00,00,00"], 1, 1, 1, 3, true },
        { "rook does not pass a piece", ["r1,00,00,00,k1", Empty5, "p2,00,00,00,00", Empty5, "k2,00,00,00,00"], 1, 1, 1, 4, false },
        { "rook does not move diagonally", ["r1,00,00,00,k1", Empty5, Empty5, Empty5, "k2,00,00,00,00"], 1, 1, 2, 2, false },
        { "bishop slides along the diagonal", ["b1,00,00,00,k1", Empty5, Empty5, Empty5, "00,00,00,00,k2"], 1, 1, 4, 4, true },
        { "bishop does not move straight", ["b1,00,00,00,k1", Empty5, Empty5, Empty5, "00,00,00,00,k2"], 1, 1, 1, 3, false },
        { "queen slides straight", ["q1,00,00,00,k1", Empty5, Empty5, Empty5, "00,00,00,00,k2"], 1, 1, 1, 5, true },
        { "queen slides diagonally and takes", ["q1,00,00,00,k1", Empty5, "00,00,p2,00,00", Empty5, "00,00,00,00,k2"], 1, 1, 3, 3, true },
        { "queen does not jump", ["q1,00,00,00,k1", "00,p1,00,00,00", Empty5, Empty5, "00,00,00,00,k2"], 1, 1, 3, 3, false },
        { "queen does not take its own piece", ["q1,p1,00,00,k1", Empty5, Empty5, Empty5, "00,00,00,00,k2"], 1, 1, 2, 1, false },
        { "knight jumps over a wall", ["h1,p1,00,00,k1", "p1,p1,00,00,00", Empty5, Empty5, "k2,00,00,00,00"], 1, 1, 2, 3, true },
        { "knight takes where it lands", ["h1,00,00,00,k1", Empty5, "00,p2,00,00,00", Empty5, "k2,00,00,00,00"], 1, 1, 2, 3, true },
        { "knight does not slide", ["h1,00,00,00,k1", Empty5, Empty5, Empty5, "k2,00,00,00,00"], 1, 1, 1, 2, false },
        { "camel jumps three and one over pieces", ["c1,p1,00,00,k1", "p1,p1,00,00,00", "p1,p1,00,00,00", Empty5, "k2,00,00,00,00"], 1, 1, 2, 4, true },
        { "camel does not jump like a knight", ["c1,00,00,00,k1", Empty5, Empty5, Empty5, "k2,00,00,00,00"], 1, 1, 2, 3, false },
        { "king steps one square", ["00,00,00,00,00", "00,00,k1,00,00", Empty5, Empty5, "k2,00,00,00,00"], 3, 2, 4, 3, true },
        { "king does not step two", ["00,00,00,00,00", "00,00,k1,00,00", Empty5, Empty5, "k2,00,00,00,00"], 3, 2, 3, 4, false },
        { "king takes the invincible scout", ["00,00,00,00,00", "00,00,k1,00,00", "00,00,s2,00,00", Empty5, "k2,00,00,00,00"], 3, 2, 3, 3, true },
        { "rook cannot take the scout", ["r1,00,00,00,k1", Empty5, "s2,00,00,00,00", Empty5, "k2,00,00,00,00"], 1, 1, 1, 3, false },
        { "scout slides onto an empty square", ["s1,00,00,00,k1", Empty5, Empty5, Empty5, "k2,00,00,00,00"], 1, 1, 4, 4, true },
        { "scout jumps like a knight", ["s1,p1,00,00,k1", "p1,p1,00,00,00", Empty5, Empty5, "k2,00,00,00,00"], 1, 1, 3, 2, true },
        { "scout never takes", ["s1,00,00,00,k1", Empty5, "p2,00,00,00,00", Empty5, "k2,00,00,00,00"], 1, 1, 1, 3, false },
        { "pawn steps forward", [Empty5, "00,p1,00,00,k1", Empty5, Empty5, "k2,00,00,00,00"], 2, 2, 2, 3, true },
        { "pawn steps two on its first move", [Empty5, "00,p1,00,00,k1", Empty5, Empty5, "k2,00,00,00,00"], 2, 2, 2, 4, true },
        { "pawn steps no more than two", ["00,p1,00,00,k1", Empty5, Empty5, Empty5, "k2,00,00,00,00"], 2, 1, 2, 4, false },
        { "pawn does not pass a piece on its double step", [Empty5, "00,p1,00,00,k1", "00,h2,00,00,00", Empty5, "k2,00,00,00,00"], 2, 2, 2, 4, false },
        { "pawn takes diagonally ahead", [Empty5, "00,p1,00,00,k1", "00,00,h2,00,00", Empty5, "k2,00,00,00,00"], 2, 2, 3, 3, true },
        { "pawn does not take straight ahead", [Empty5, "00,p1,00,00,k1", "00,h2,00,00,00", Empty5, "k2,00,00,00,00"], 2, 2, 2, 3, false },
        { "pawn does not step diagonally onto an empty square", [Empty5, "00,p1,00,00,k1", Empty5, Empty5, "k2,00,00,00,00"], 2, 2, 3, 3, false },
        { "pawn does not take the scout", [Empty5, "00,p1,00,00,k1", "00,00,s2,00,00", Empty5, "k2,00,00,00,00"], 2, 2, 3, 3, false },
        { "pawn does not step backwards", [Empty5, "00,p1,00,00,k1", Empty5, Empty5, "k2,00,00,00,00"], 2, 2, 2, 1, false },
    };

    /// <summary>
    /// The rule text is passed to the main assertions, so a failing row names the rule it broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_dragged_piece_moves_only_where_its_kind_may(string rule, string[] rows, int fromX, int fromY, int toX, int toY, bool allowed)
    {
        using var h = new BoardHarness(5, 5, rows);
        var piece = h.PieceAt(fromX, fromY)!;
        // Fetched before the drag, because afterwards the square may hold the moved piece. It is
        // null when the destination is empty.
        var target = h.PieceAt(toX, toY);

        h.Drag(fromX, fromY, toX, toY);

        if (allowed)
        {
            Assert.True(piece == h.PieceAt(toX, toY), rule);
            Assert.Null(h.PieceAt(fromX, fromY));
            // The piece's own coordinates must agree with the square that now holds it.
            Assert.Equal(V(toX, toY), piece.Coords);
            Assert.False(piece.firstMove);
            // An empty destination passes at once; otherwise the piece that stood there must have
            // been destroyed.
            Assert.True(target is null || target.IsDestroyed, rule + ": the enemy there is taken");
            // A capture is logged as one plain move and not as a second entry.
            Assert.Equal(ActionType.Move, Assert.Single(h.Ledger()).actionType);
            Assert.Equal(1, h.White.moveActionCounter);
        }
        else
        {
            // The piece must be back on its starting square after the refused drag.
            Assert.True(piece == h.PieceAt(fromX, fromY), rule);
            // Also covers the queen dragged onto its own pawn, which must survive.
            Assert.True(target is null || !target.IsDestroyed, rule);
            Assert.Empty(h.Ledger());
            // A refused drag must not use up the first move.
            Assert.True(piece.firstMove);
        }
    }

    [Fact]
    public void A_camel_takes_an_enemy_where_it_lands()
    {
        // The pawn is one column across and three rows up from the camel, which is the length of
        // its jump.
        using var h = new BoardHarness(5, 5, "c1,00,00,00,k1", Empty5, Empty5, "00,p2,00,00,00", "k2,00,00,00,00");
        var pawn = h.PieceAt(2, 4)!;

        h.Move(1, 1, 2, 4);

        Assert.IsType<Camel>(h.PieceAt(2, 4));
        Assert.True(pawn.IsDestroyed);
        // The taken pawn must leave the board's piece list as well as being destroyed.
        Assert.DoesNotContain(pawn, h.Board.allPieces);
    }

    [Fact]
    public void A_move_spends_the_turn_so_a_second_move_is_refused()
    {
        using var h = new BoardHarness(5, 5, "r1,00,00,00,k1", Empty5, Empty5, Empty5, "k2,00,00,00,00");
        var rook = h.PieceAt(1, 1)!;

        h.Move(1, 1, 1, 3);
        // An open rook move of one square, so only the spent turn can refuse it. This harness
        // leaves White active, and the count of moves is not cleared in between.
        h.Move(1, 3, 1, 4);

        Assert.Equal(V(1, 3), rook.Coords);
        // Only the first move was recorded.
        Assert.Single(h.Ledger());
    }
}
