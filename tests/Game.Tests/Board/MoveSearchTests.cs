/*
 * Sets up small boards through BoardHarness, runs a piece's search and inspects the options it
 * leaves behind. ValidMoves clears the piece, searches for moves and returns the coordinates of
 * the valid options, while piece.optionSquares also keeps options that are not valid, keyed by
 * square. Ability searches are started directly with GetAbilityOptions. Fire, tunnels and pawn or
 * king flags must be set before the search, since the options record the board as it stood then.
 * Coordinates start at 1, with y counting the layout rows.
 */
using Board;
using Tavrin;

namespace Game.Tests.Board;

/// <summary>The decision-tree search finds the squares each kind may reach, through fire, portals and fog.</summary>
public class MoveSearchTests
{
    private static Vector2Int V(int x, int y) => new(x, y);

    /// <summary>"1,2 3,1" as a set of coordinates.</summary>
    private static HashSet<Vector2Int> Squares(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(',')).Select(p => V(int.Parse(p[0]), int.Parse(p[1]))).ToHashSet();

    /// <summary>
    /// The expected squares are separated by spaces, and an empty text means no move at all. In the
    /// mage's case the rooks at (4, 1) and (1, 4) stand three steps away and are left out, while
    /// the empty (4, 4) at the same reach is included.
    /// </summary>
    public static TheoryData<string, int, int, string[], string> StandardMoves => new()
    {
        // kind, piece at (x, y), layout (row 1 first), valid destinations other than the piece's own square
        { "rook stops at its own piece and takes the first enemy", 1, 1, ["r1,00,p2,k1", "00,00,00,00", "p1,00,00,00", "00,00,00,k2"], "1,2 2,1 3,1" },
        { "knight jumps over a wall of pieces", 1, 1, ["h1,p1,00,00,k1", "p1,p1,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00"], "2,3 3,2" },
        { "camel jumps three and one", 1, 1, ["c1,00,00,00,k1", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00"], "2,4 4,2" },
        { "bishop cannot take the invincible scout", 1, 1, ["b1,00,00,k1", "00,00,00,00", "00,00,s2,00", "k2,00,00,00"], "2,2" },
        { "a king takes the scout", 1, 1, ["k1,00,00", "00,s2,00", "00,00,k2"], "1,2 2,1 2,2" },
        { "white pawn: one or two ahead and the diagonal capture", 2, 2, ["k1,00,00,00,00", "00,p1,00,00,00", "00,00,r2,00,00", "00,00,00,00,00", "k2,00,00,00,00"], "2,3 2,4 3,3" },
        { "blocked pawn keeps only its capture", 2, 2, ["k1,00,00,00,00", "00,p1,00,00,00", "00,p2,r2,00,00", "00,00,00,00,00", "k2,00,00,00,00"], "3,3" },
        { "black pawn moves down the board", 2, 4, ["k1,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "00,p2,00,00,00", "k2,00,00,00,00"], "2,3 2,2" },
        { "pawn cannot take straight ahead or an own piece", 2, 1, ["k1,p1,r1", "00,r2,00", "00,00,k2"], "" },
        { "mage moves three onto empty squares and never captures", 1, 1, ["i1,00,00,r2,k1", "00,00,00,00,00", "00,00,00,00,00", "r2,00,00,00,00", "k2,00,00,00,00"], "2,1 3,1 1,2 1,3 2,2 3,3 4,4" },
        { "scout slides and jumps onto empty squares only", 1, 1, ["s1,r2,00,00,k1", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00"], "1,2 1,3 1,4 2,2 3,3 4,4 5,5 2,3 3,2" },
    };

    [Theory]
    [MemberData(nameof(StandardMoves))]
    public void The_search_finds_the_squares_of_a_standard_move(string rule, int x, int y, string[] rows, string expected)
    {
        // The board size is taken from the layout itself: the cells of the first row and the
        // number of rows.
        using var h = new BoardHarness(rows[0].Split(',').Length, rows.Length, rows);
        var piece = h.PieceAt(x, y)!;

        var moves = h.ValidMoves(piece);

        // Every search over the move steps holds the own square; the pawn's searches use other steps.
        Assert.True(moves.Remove(V(x, y)) == piece is not Pawn, rule);
        // Both sides are sets without a dependable order, so they are sorted before being compared
        // as sequences.
        Assert.Equal(Squares(expected).OrderBy(v => (v.x, v.y)), moves.OrderBy(v => (v.x, v.y)));
    }

    [Fact]
    public void A_capture_names_the_captured_square_and_ends_the_ray()
    {
        using var h = new BoardHarness(4, 4, "r1,00,p2,k1", "00,00,00,00", "00,00,00,00", "00,00,00,k2");
        var rook = h.PieceAt(1, 1)!;
        h.ValidMoves(rook);

        Assert.Equal(V(3, 1), rook.optionSquares[V(3, 1)].whereCapture);
        // Since board coordinates start at 1, (0, 0) is no square and can stand for "captures
        // nothing".
        Assert.Equal(Vector2Int.Zero, rook.optionSquares[V(2, 1)].whereCapture);
        // The key is missing altogether, not just marked invalid: the ray ended at (3, 1) and
        // never looked at the king behind.
        Assert.False(rook.optionSquares.ContainsKey(V(4, 1)));
    }

    [Theory]
    [InlineData("r1,00,00,00,00,00,00,k1", "00,00,00,00,00,00,00,00", true)]
    [InlineData("s1,00,00,00,00,00,00,k1", "00,00,00,00,00,00,00,00", false)]
    public void A_ray_through_fire_burns_what_stops_beyond_it_and_puts_the_last_fire_out(string row1, string row2, bool burns)
    {
        using var h = new BoardHarness(8, 3, row1, row2, "k2,00,00,00,00,00,00,00");
        h.SetOnFire(3, 1);
        var piece = h.PieceAt(1, 1)!;
        h.ValidMoves(piece);
        // Takes x from 2 to 6, so along[0] is the square before the fire and along[1] is the
        // burning square itself, which counts as reached by the fire just like those beyond it.
        var along = Enumerable.Range(2, 5).Select(x => piece.optionSquares[V(x, 1)]).ToArray();

        Assert.False(along[0].willCatchFire);
        Assert.Equal(Vector2Int.Zero, along[0].willDestroyFireAt);
        Assert.All(along.Skip(1), o => Assert.Equal(V(3, 1), o.willDestroyFireAt));
        Assert.All(along.Skip(1), o => Assert.Equal(burns, o.willCatchFire));
        Assert.True(along.All(o => o.isValid));
    }

    [Fact]
    public void A_ray_jumps_through_a_portal_at_the_same_distance_and_goes_on_from_the_exit()
    {
        using var h = new BoardHarness(5, 5, "r1,00,00,00,k1", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00");
        // The rook's upward ray enters at (1, 3) and comes out at (4, 2).
        h.Tunnel(V(1, 3), V(4, 2));
        var rook = h.PieceAt(1, 1)!;
        var moves = h.ValidMoves(rook);

        Assert.Equal(2, rook.optionSquares[V(1, 3)].distance);
        // The jump itself costs no step: entrance and exit are both at 2, and two further steps up
        // from (4, 2) make (4, 4) a 4.
        Assert.Equal(2, rook.optionSquares[V(4, 2)].distance);
        // The ray keeps its direction through the tunnel, which is why it goes on up column 4 and
        // never gets to (1, 4).
        Assert.Equal(V(0, 1), rook.optionSquares[V(4, 2)].movementVector);
        Assert.Equal(4, rook.optionSquares[V(4, 4)].distance);
        Assert.Contains(V(4, 5), moves);
        Assert.DoesNotContain(V(1, 4), moves);
    }

    [Fact]
    public void A_ray_uses_each_tunnel_once_and_a_one_step_jump_onto_a_portal_reaches_its_exit()
    {
        using var h = new BoardHarness(5, 5, "r1,h1,00,00,k1", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00");
        // Both ends lie on the rook's own column, so the ray could enter the tunnel again at (1,
        // 4). It has to carry on to (1, 5) instead, and (1, 3) between the ends is passed over.
        h.Tunnel(V(1, 2), V(1, 4));
        var rookMoves = h.ValidMoves(h.PieceAt(1, 1)!);
        Assert.Contains(V(1, 4), rookMoves);
        Assert.Contains(V(1, 5), rookMoves);
        Assert.DoesNotContain(V(1, 3), rookMoves);

        // From (2, 1) the knight can jump to (3, 3), where this portal stands. The exit (5, 4) is
        // no knight's jump away, so it can be reached only through the tunnel.
        h.Tunnel(V(3, 3), V(5, 4));
        var knightMoves = h.ValidMoves(h.PieceAt(2, 1)!);
        Assert.Contains(V(5, 4), knightMoves);
    }

    [Fact]
    public void The_fog_mage_reaches_every_square_within_three_steps_with_the_3_by_3_block_as_children()
    {
        using var h = new BoardHarness(5, 5, "00,00,00,00,k1", "00,00,00,00,00", "00,00,g1,00,00", "00,00,00,00,00", "k2,00,00,00,00");
        var mage = h.PieceAt(3, 3)!;
        mage.GetAbilityOptions();

        // From the centre of a 5 by 5 board each of the eight rays has two squares before the
        // edge: 8 * 2 plus the mage's own square is 17.
        Assert.Equal(17, mage.optionSquares.Count);
        Assert.All(mage.optionSquares.Values, o => Assert.True(o.isValid && o.displayMarker));
        Assert.True(mage.optionSquares.ContainsKey(V(3, 3)));
        Assert.True(mage.optionSquares.ContainsKey(V(1, 5)), "pieces do not block the fog's rays");
        var corner = mage.optionSquares[V(1, 1)];
        // The block around a corner is cut off at the edge, leaving four of nine squares. The
        // comparison includes order: neighbours first, the square itself last.
        Assert.Equal([V(1, 2), V(2, 1), V(2, 2), V(1, 1)], corner.optionSquareChildren.Select(c => c.coords));
        // Children are not valid choices by themselves; they hang on their parent, one search
        // level down.
        Assert.All(corner.optionSquareChildren, c => Assert.True(c.searchDepth == 1 && !c.isValid && c.parentOptionSquare == corner));
    }

    [Fact]
    public void A_piece_that_moves_into_fog_is_hidden_from_the_other_team_only()
    {
        using var h = new BoardHarness(4, 4, "r1,00,00,k1", "00,00,00,00", "00,00,00,00", "r2,00,00,k2");
        h.Fog(1, 2);
        h.Fog(1, 3);
        var white = h.PieceAt(1, 1)!;
        var black = h.PieceAt(1, 4)!;

        // The option carries just its destination, so the fog, not a flag from a search, is what
        // hides the piece.
        white.MoveToSquare(new OptionSquare { coords = V(1, 2) });
        black.MoveToSquare(new OptionSquare { coords = V(1, 3) });

        Assert.Same(white, h.PieceAt(1, 2));
        Assert.Same(h.Square(1, 2).RootPiece, white.Transform.Parent);
        // Being hidden and being drawn are separate: the white piece has the status and still
        // shows at alpha 1, while the black one is at alpha 0.
        Assert.True(white.statusEffects.hidden);
        Assert.Equal(1, white.CanvasGroup!.Alpha);
        Assert.Equal(0, black.CanvasGroup!.Alpha);

        // Leaving the fog must undo the hiding, and on the clear square the piece hangs under
        // RootPreFogPiece rather than RootPiece.
        black.MoveToSquare(new OptionSquare { coords = V(2, 3) });
        Assert.Equal(1, black.CanvasGroup.Alpha);
        Assert.Same(h.Square(2, 3).RootPreFogPiece, black.Transform.Parent);
    }

    [Fact]
    public void A_king_castles_with_an_unmoved_rook_across_empty_squares()
    {
        using var h = new BoardHarness(8, 2, "00,00,00,00,k1,00,00,r1", "00,00,00,00,k2,00,00,00");
        var king = h.PieceAt<King>(5, 1);
        var moves = h.ValidMoves(king);

        var castle = king.optionSquares[V(7, 1)];
        Assert.True(castle.willCastle && castle.isValid);
        // The castle option sits on the king's destination; child 0 is the square where the rook
        // stands and child 1 the one the king passes over. Their order in the array matters here.
        Assert.Equal(V(8, 1), castle.optionSquareChildrenArray[0]!.coords);
        Assert.Equal(V(6, 1), castle.optionSquareChildrenArray[1]!.coords);
        // No rook stands on the left side, so (3, 1) is no valid move although its option exists
        // and shows a marker.
        Assert.DoesNotContain(V(3, 1), moves);
        Assert.True(king.optionSquares[V(3, 1)].displayMarker, "the castle ray shows the empty squares of the row");

        // The second search clears the first one's options, so the castle cannot linger from
        // before. The check accepts either a missing option or an invalid one.
        king.firstMove = false;
        h.ValidMoves(king);
        Assert.False(king.optionSquares.TryGetValue(V(7, 1), out var none) && none.isValid);
    }

    [Fact]
    public void A_piece_between_king_and_rook_stops_the_castle()
    {
        using var h = new BoardHarness(8, 2, "00,00,00,00,k1,h1,00,r1", "00,00,00,00,k2,00,00,00");
        var king = h.PieceAt<King>(5, 1);
        h.ValidMoves(king);
        // The knight on (6, 1) ends the ray next to the king, so no option for (7, 1) is recorded,
        // valid or not.
        Assert.False(king.optionSquares.ContainsKey(V(7, 1)));
    }

    [Fact]
    public void A_pawn_beside_an_enemy_pawn_open_to_en_passant_may_take_it_from_behind()
    {
        using var h = new BoardHarness(4, 5, "k1,00,00,00", "00,00,00,00", "00,00,00,00", "00,p1,p2,00", "k2,00,00,00");
        var white = h.PieceAt<Pawn>(2, 4);
        var black = h.PieceAt<Pawn>(3, 4);
        black.firstMove = false;

        // The square (2, 3) is a diagonal step onto an empty square, which a pawn may not take
        // without a capture.
        Assert.DoesNotContain(V(2, 3), h.ValidMoves(black));

        // Set by hand in place of playing white's double step; the search must run again to see
        // it.
        white.enPassantable = true;
        var moves = h.ValidMoves(black);
        Assert.Contains(V(2, 3), moves);
        // The captured pawn stands beside the destination, so whereCapture differs from the
        // option's own square here.
        Assert.Equal(V(2, 4), black.optionSquares[V(2, 3)].whereCapture);
    }

    [Fact]
    public void A_pawn_double_step_is_marked_as_opening_en_passant()
    {
        using var h = new BoardHarness(3, 4, "k1,00,00", "00,p1,00", "00,00,00", "k2,00,00");
        var pawn = h.PieceAt(2, 2)!;
        h.ValidMoves(pawn);
        // The mark belongs to the option and not to the pawn: the single step to (2, 3) from the
        // same search goes without it.
        Assert.True(pawn.optionSquares[V(2, 4)].willEnPassantable);
        Assert.False(pawn.optionSquares[V(2, 3)].willEnPassantable);
    }

    [Fact]
    public void The_kinetic_mage_reaches_the_first_piece_on_each_ray_and_its_empty_neighbours_as_children()
    {
        using var h = new BoardHarness(5, 5, "t1,00,r2,00,k1", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00");
        var mage = h.PieceAt(1, 1)!;
        Assert.DoesNotContain(V(1, 1), h.ValidMoves(mage));
        Assert.True(mage.optionSquares.ContainsKey(V(1, 1)), "its own square is an option, never a valid one");

        // Drops the move options first, so that what is checked next comes from the ability search
        // alone.
        mage.Clear();
        mage.GetAbilityOptions();
        Assert.True(mage.optionSquares[V(3, 1)].isValid);
        var pushes = mage.optionSquares[V(3, 1)].optionSquareChildren.Select(c => c.coords).ToHashSet();
        // The rook at (3, 1) stands on the bottom row, so three of its eight neighbours are off
        // the board and these five, all empty, remain.
        Assert.Equal(new[] { V(3, 2), V(4, 1), V(2, 1), V(4, 2), V(2, 2) }.ToHashSet(), pushes);
    }

    [Fact]
    public void A_later_option_for_the_same_square_replaces_the_earlier_one()
    {
        using var h = new BoardHarness(3, 3, "r1,00,k1", "00,00,00", "k2,00,00");
        var rook = h.PieceAt(1, 1)!;
        h.ValidMoves(rook);
        // The dictionary has room for one option per square, and the distance of 20 tells which of
        // them was left on the rook's own square.
        Assert.Equal(20, rook.optionSquares[V(1, 1)].distance);
    }
}
