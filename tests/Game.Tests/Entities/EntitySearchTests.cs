/*
 * Checks which squares a piece's search offers and what each option records: captures, fire,
 * portals, en passant and castling. Most tests give a piece simple straight rays through the Rays
 * helper, which also runs the search, and then read the results from piece.OptionSquares. Pawn
 * tests use the pawn's own search, and the castling tests build a SearchBehaviourEntity step by
 * step and run it themselves. Entries in OptionSquares may be invalid, so ValidTargets or
 * Helpers.GetOptionSquare is used where only legal targets count.
 */
using Board;
using Entities;
using Entities.Others;
using Entities.Pieces;
using Entities.Utils;
using Tavrin;
using static Game.Tests.Entities.EntityFixture;

namespace Game.Tests.Entities;

/// <summary>Where the entity search differs from the board's, and the shared search rules it repeats.</summary>
public class EntitySearchTests
{
    /// <summary>Gives a piece rook-like rays so the default tree can be exercised on any kind.</summary>
    private static PieceEntity Rays(PieceEntity piece, int range, params Vector2Int[] vectors)
    {
        // These settings must be in place before GetMoveOptions runs, since that call fills
        // OptionSquares from them.
        piece.MovementVectors = [.. vectors];
        piece.MaxDistance = range;
        piece.CanAttackMove = true;
        piece.GetMoveOptions();
        return piece;
    }

    [Fact]
    public void A_ray_stops_before_an_own_piece_and_ends_on_an_opponent_with_a_capture()
    {
        // Row y = 1: own knight at (1, 1), rook at (3, 1), black pawn at (5, 1), black king at (6, 1).
        var f = new EntityFixture("h1,00,r1,00,p2,k2", 6, 1);
        var rook = Rays(f.At(3, 1), 8, V(1, 0), V(-1, 0));

        // To the right the ray takes (4, 1), captures on (5, 1) and never reaches the king behind
        // it; to the left it takes (2, 1) and stops short of the knight.
        Assert.Equal([V(2, 1), V(4, 1), V(5, 1)], ValidTargets(rook));
        Assert.Equal(V(5, 1), rook.OptionSquares[V(5, 1)].whereCapture);
        // Zero stands for no capture. It cannot be mistaken for a square, because board
        // coordinates start at 1.
        Assert.Equal(Vector2Int.Zero, rook.OptionSquares[V(4, 1)].whereCapture);
        Assert.False(rook.OptionSquares.ContainsKey(V(1, 1)));
        Assert.False(rook.OptionSquares.ContainsKey(V(6, 1)));
    }

    [Fact]
    public void Without_attack_a_ray_ends_at_an_opponent_without_an_option()
    {
        var f = new EntityFixture("r1,00,p2", 3, 1);
        var rook = f.At(1, 1);
        // Rays is not used here because it would switch CanAttackMove on, and the case needs it
        // left off.
        rook.MovementVectors = [V(1, 0)];
        rook.MaxDistance = 8;

        rook.GetMoveOptions();

        Assert.Equal([V(2, 1)], ValidTargets(rook));
    }

    [Fact]
    public void Players_with_the_same_team_id_but_different_player_ids_are_opponents()
    {
        var f = new EntityFixture("r1,00,p2", 3, 1);
        // With equal team ids, only the player can tell the sides apart, and the rook may still
        // capture.
        f.Black.TeamId = f.White.TeamId;

        var rook = Rays(f.At(1, 1), 8, V(1, 0));

        Assert.Equal(V(3, 1), rook.OptionSquares[V(3, 1)].whereCapture);
        Assert.True(f.Move(rook, 3, 1));
        Assert.Single(f.Board.RemovedPieces);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_burning_square_burns_every_later_square_of_the_ray_even_for_an_invincible_piece(bool invincible)
    {
        var f = new EntityFixture("r1,00,00,00,00", 5, 1);
        f.Board.Squares[V(3, 1)].IsOnFire = true;
        var rook = f.At(1, 1);
        rook.invincible = invincible;

        Rays(rook, 8, V(1, 0));

        // Fire on (3, 1) marks that square and the ones after it, and each of them remembers (3,
        // 1) as the fire to put out; (2, 1) comes earlier and keeps Zero. The comparison is
        // ordered, so it also fixes that options are stored from near to far.
        Assert.Equal(
            [(V(2, 1), false, Vector2Int.Zero), (V(3, 1), true, V(3, 1)), (V(4, 1), true, V(3, 1)), (V(5, 1), true, V(3, 1))],
            rook.OptionSquares.Values.Select(o => (o.coords, o.willCatchFire, o.willDestroyFireAt)));
    }

    [Fact]
    public void The_fire_to_put_out_is_the_last_one_crossed()
    {
        var f = new EntityFixture("r1,00,00,00,00", 5, 1);
        f.Board.Squares[V(2, 1)].IsOnFire = true;
        f.Board.Squares[V(4, 1)].IsOnFire = true;

        var rook = Rays(f.At(1, 1), 8, V(1, 0));

        // The squares (2, 1) and (3, 1) point to the first fire, (4, 1) and (5, 1) to the second,
        // because a newly crossed fire replaces the one remembered.
        Assert.Equal([V(2, 1), V(2, 1), V(4, 1), V(4, 1)], rook.OptionSquares.Values.Select(o => o.willDestroyFireAt));
    }

    [Theory]
    [InlineData("k1")]
    [InlineData("q1")]
    [InlineData("t1")]
    [InlineData("w1")]
    [InlineData("g1")]
    public void An_option_on_the_pieces_own_square_is_never_valid(string cell)
    {
        var f = new EntityFixture(cell + ",00", 2, 1);
        // The zero vector keeps the ray on (1, 1) through its whole range of 3, which is why the
        // stored option has distance 3. The second vector shows that a normal step still works
        // beside it.
        var piece = Rays(f.At(1, 1), 3, V(0, 0), V(1, 0));

        var own = piece.OptionSquares[V(1, 1)];
        Assert.False(own.isValid);
        Assert.True(own.displayMarker);
        Assert.Equal(3, own.distance);
        // The lookup gives null although an entry is stored under this key, so the presence of a
        // key does not mean that the move is legal.
        Assert.Null(Helpers.GetOptionSquare(V(1, 1), piece.OptionSquares));
        Assert.True(piece.OptionSquares[V(2, 1)].isValid);
    }

    [Fact]
    public void The_occupant_of_a_square_is_the_first_piece_placed_there()
    {
        // An own rook and an enemy pawn share (2, 1); the rook was placed first, so the square counts as own.
        var f = new EntityFixture("r1,r1,p2", 3, 1);
        // Setting Coords puts both pieces on one square. Fetch neither with At(2, 1) afterwards,
        // since it expects exactly one piece there.
        f.At(3, 1).Coords = V(2, 1);

        var rook = Rays(f.At(1, 1), 8, V(1, 0));

        Assert.Empty(ValidTargets(rook));
    }

    [Fact]
    public void A_ray_through_a_portal_continues_from_the_exit_at_the_same_distance_and_takes_each_tunnel_once()
    {
        // Column x = 1, rook at (1, 1); portal on (1, 2) leading to (3, 2); on the exit column another end of the
        // same tunnel at (3, 4) leads back, but the ray may not take tunnel 7 twice.
        var f = new EntityFixture("r1,00,00\n00,00,00\n00,00,00\n00,00,00\n00,00,00", 3, 5);
        SetPortal(f, V(1, 2), V(3, 2), tunnel: 7);
        SetPortal(f, V(3, 4), V(1, 4), tunnel: 7);

        var rook = Rays(f.At(1, 1), 4, V(0, 1));

        // Entry and exit both have distance 1, so the jump costs no step. From (3, 2) the ray goes
        // on to (3, 4) at distance 3, ignores the used tunnel there and ends on (3, 5) at distance
        // 4; (1, 4) never appears.
        Assert.Equal(
            [(V(1, 2), 1), (V(3, 2), 1), (V(3, 3), 2), (V(3, 4), 3), (V(3, 5), 4)],
            rook.OptionSquares.Values.Select(o => (o.coords, o.distance)));
    }

    [Fact]
    public void A_one_step_ray_that_lands_on_a_portal_also_yields_the_exit()
    {
        var f = new EntityFixture("h1,00,00\n00,00,00\n00,00,00", 3, 3);
        SetPortal(f, V(2, 3), V(3, 1), tunnel: 0);

        var knight = Rays(f.At(1, 1), 1, V(1, 2));

        // The range of 1 is spent on reaching (2, 3), yet the exit (3, 1) is offered as well. A
        // tunnel id of 0 works like any other.
        Assert.Equal([V(2, 3), V(3, 1)], ValidTargets(knight));
    }

    [Fact]
    public void A_pawn_beside_an_enemy_pawn_open_to_en_passant_may_take_it_from_behind()
    {
        // White pawn (2, 2), black pawn (3, 2) that the caller marked en passant; the capture lands on (3, 3).
        var f = new EntityFixture("00,00,00\n00,p1,p2\n00,00,00", 3, 3);
        var white = f.At(2, 2);
        var black = (PawnEntity)f.At(3, 2);
        black.EnPassantable = true;

        white.GetMoveOptions();
        var option = Assert.IsType<OptionSquare>(Helpers.GetOptionSquare(V(3, 3), white.OptionSquares));
        // The capture square differs from the landing square: White arrives on (3, 3) while the
        // pawn taken stands on (3, 2). A capture that looked only at the destination would find
        // nothing.
        Assert.Equal(V(3, 2), option.whereCapture);

        Assert.True(f.Move(white, 3, 3));
        Assert.Equal([black], f.Board.RemovedPieces);
    }

    /// <summary>
    /// The first row has an enemy pawn without the flag, the second an own pawn with it; both
    /// conditions are needed together.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void En_passant_needs_an_enemy_pawn_with_the_flag(bool flag, bool ownPawn)
    {
        var f = new EntityFixture(ownPawn ? "00,00,00\n00,p1,p1\n00,00,00" : "00,00,00\n00,p1,p2\n00,00,00", 3, 3);
        ((PawnEntity)f.At(3, 2)).EnPassantable = flag;
        var white = f.At(2, 2);

        white.GetMoveOptions();

        // The pawn has not moved, but its double step would end on (2, 4), outside the three rows,
        // so only the single step remains.
        Assert.Equal([V(2, 3)], ValidTargets(white));
    }

    [Fact]
    public void An_unmoved_pawns_double_step_is_marked_en_passantable()
    {
        var f = new EntityFixture("p1\n00\n00", 1, 3);
        var pawn = f.At(1, 1);

        pawn.GetMoveOptions();

        Assert.False(pawn.OptionSquares[V(1, 2)].willEnPassantable);
        Assert.True(pawn.OptionSquares[V(1, 3)].willEnPassantable);
    }

    [Fact]
    public void The_castle_search_takes_its_distance_from_the_board_width()
    {
        // 8 wide: the king on (5, 1) castles to (7, 1), the rook on (8, 1) lands on (6, 1).
        var f = new EntityFixture("00,00,00,00,k1,00,00,r1", 8, 1);
        var king = f.At(5, 1);
        // The order is to add the castling condition, build the full search and then run
        // searchFunction, which writes into the king's OptionSquares.
        var search = new SearchBehaviourEntity(king, [V(1, 0)], 8, f.Board, false, 0);
        search.BuildCastleSearchTreeCondition();
        search.BuildDefaultFullSearch();

        search.searchFunction!();

        var castle = Assert.IsType<OptionSquare>(Helpers.GetOptionSquare(V(7, 1), king.OptionSquares));
        Assert.True(castle.willCastle);
        // The castling option carries the rook's part of the move: first the square it leaves,
        // then the square it lands on. The second is the very object stored for (6, 1), which is
        // invalid there, so the king cannot choose it as a plain step.
        Assert.Equal(V(8, 1), castle.optionSquareChildrenArray[0]!.coords);
        Assert.Same(king.OptionSquares[V(6, 1)], castle.optionSquareChildrenArray[1]);
        Assert.False(king.OptionSquares[V(6, 1)].isValid);
    }

    [Fact]
    public void A_moved_rook_gives_no_castling_square()
    {
        var f = new EntityFixture("00,00,00,00,k1,00,00,r1", 8, 1);
        var king = f.At(5, 1);
        // The board is the same as in the previous test; only the rook's first-move flag differs,
        // and that alone removes the castling option.
        f.At(8, 1).IsFirstMove = false;
        var search = new SearchBehaviourEntity(king, [V(1, 0)], 8, f.Board, false, 0);
        search.BuildCastleSearchTreeCondition();
        search.BuildDefaultFullSearch();

        search.searchFunction!();

        Assert.Null(Helpers.GetOptionSquare(V(7, 1), king.OptionSquares));
    }

    /// <summary>
    /// Both portal ends are stored on the entry square and the exit square is left untouched, so a
    /// call links one way only. The entry has to be a square of the board.
    /// </summary>
    private static void SetPortal(EntityFixture f, Vector2Int entry, Vector2Int exit, int tunnel)
    {
        var square = f.Board.Squares[entry];
        square.Portal = new PortalEntity { TunnelID = tunnel, Coords = entry, DesinationCoords = exit };
        square.DestinationPortal = new PortalEntity { TunnelID = tunnel, Coords = exit, DesinationCoords = exit };
    }
}
