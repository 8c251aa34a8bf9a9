/*
 * Tests of clicks, double clicks and drags on a five by five board, run through BoardHarness,
 * which simulates the pointer and advances frames. Each test builds its own harness from Rows,
 * acts with Click, DoubleClick or Drag, then reads back markers, pieces, counters and the action
 * ledger. A move by clicking takes two clicks, first the piece and then a marked square. Mages
 * need frames to pass as well, because a first click is held until the double-click window closes.
 */
using Board;
using Data;
using Menus.InGameMenu;
using Tavrin;

namespace Game.Tests.Board;

/// <summary>Clicks, double clicks and drags on the real board, through the pointer dispatch.</summary>
public class PointerTests
{
    private static Vector2Int V(int x, int y) => new(x, y);

    private const string Row1 = "r1,00,00,i1,k1";
    /// <summary>
    /// The first string is y = 1 and the first cell x = 1, so white has a rook at (1,1), a fire
    /// mage at (4,1) and a king at (5,1). Black has a pawn at (1,5) and a king at (5,5). Expected
    /// squares in the tests follow from these positions.
    /// </summary>
    private static readonly string[] Rows = [Row1, "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "p2,00,00,00,k2"];

    [Fact]
    public void Clicking_a_piece_shows_markers_on_its_moves_and_clicking_an_empty_square_clears_them()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var clicked = new List<PieceClickedArgs>();
        h.Board.OnPieceClicked.AddListener(clicked.Add);

        h.Click(1, 1);

        // The rook runs up column 1 as far as the enemy pawn at (1,5), which it may take, and
        // along row 1 to (3,1), where its own mage at (4,1) stops it.
        Assert.Equal(new[] { V(1, 2), V(1, 3), V(1, 4), V(1, 5), V(2, 1), V(3, 1) }.ToHashSet(), h.MarkedSquares());
        Assert.NotNull(h.Square(1, 1).moveIndicator);
        var args = Assert.Single(clicked);
        Assert.Equal(("Rook", "30", PieceColor.White), (args.PieceName, args.PieceCost, args.PieceColor));

        h.Click(3, 3);
        Assert.Empty(h.MarkedSquares());
    }

    [Fact]
    public void Clicking_a_piece_of_the_side_not_to_move_raises_the_event_but_shows_no_markers()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var clicked = 0;
        h.Board.OnPieceClicked.AddListener(_ => clicked++);

        h.Click(1, 5);

        // The event is raised before or apart from the turn check, so listeners hear of a click on
        // either side's piece.
        Assert.Equal(1, clicked);
        Assert.Empty(h.MarkedSquares());
    }

    [Fact]
    public void A_marker_click_moves_the_piece_and_takes_what_stands_there()
    {
        using var h = new BoardHarness(5, 5, Rows);
        // Fetched before the clicks, because afterwards (1,5) holds the rook and the taken pawn
        // can no longer be found through the board.
        var pawn = h.PieceAt(1, 5)!;

        h.Click(1, 1);
        h.Click(1, 5);

        Assert.IsType<Rook>(h.PieceAt(1, 5));
        Assert.Null(h.PieceAt(1, 1));
        Assert.True(pawn.IsDestroyed);
        Assert.DoesNotContain(pawn, h.Black.ListPieces);
        Assert.Empty(h.MarkedSquares());
        Assert.Equal(1, h.White.moveActionCounter);
        // Two clicks leave one ledger entry: selecting the rook is not recorded, the move is.
        var unit = Assert.Single(h.Board.actionManager.actionUnitLedger);
        Assert.Equal((ActionType.Move, V(1, 5)), (unit.actionType, unit.optionSquare.coords));
    }

    [Fact]
    public void Dragging_a_piece_onto_one_of_its_squares_moves_it_and_anywhere_else_puts_it_back()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var rook = h.PieceAt(1, 1)!;

        // (3,3) shares neither row nor column with the rook, so the drop is refused. The position
        // check matters because a drag shifts the transform even when the square's occupant stays
        // the same.
        h.Drag(1, 1, 3, 3);
        Assert.Same(rook, h.PieceAt(1, 1));
        Assert.Equal(h.Square(1, 1).Transform.Position, rook.Transform.Position);
        Assert.Empty(h.Board.actionManager.actionUnitLedger);

        h.Drag(1, 1, 1, 4);
        Assert.Same(rook, h.PieceAt(1, 4));
        Assert.Equal(V(1, 4), rook.Coords);
        Assert.Equal(h.Square(1, 4).Transform.Position, rook.Transform.Position);
        Assert.Empty(h.MarkedSquares());
    }

    [Fact]
    public void A_piece_of_the_side_not_to_move_does_not_follow_a_drag()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var pawn = h.PieceAt(1, 5)!;

        // (1,4) is a square this pawn may normally step to, so the turn alone is what holds it
        // back.
        h.Drag(1, 5, 1, 4);

        Assert.Same(pawn, h.PieceAt(1, 5));
        Assert.Equal(h.Square(1, 5).Transform.Position, pawn.Transform.Position);
    }

    [Fact]
    public void A_mage_answers_a_single_click_after_the_double_click_window()
    {
        using var h = new BoardHarness(5, 5, Rows);

        // With no frames after the click the double-click window is still open, so the mage must
        // not have answered yet.
        h.Click(4, 1, framesAfter: 0);
        Assert.Empty(h.MarkedSquares());

        h.World.RunFrames(20, BoardHarness.Frame);
        Assert.Contains(V(4, 4), h.MarkedSquares());
        // Assert.All passes on an empty set, so the Contains check before it is what proves there
        // are markers.
        Assert.All(h.MarkedSquares(), c => Assert.Equal("Validation Marker(Clone)", h.Square(c.x, c.y).markers[0].Name));
    }

    [Fact]
    public void A_double_click_on_a_mage_opens_its_ability_and_the_pending_single_click_does_nothing()
    {
        using var h = new BoardHarness(5, 5, Rows);

        h.DoubleClick(4, 1);
        // Thirty frames outlast the window. A single click left pending would have answered by now
        // and put plain markers in place of the ability ones.
        h.World.RunFrames(30, BoardHarness.Frame);

        var mage = h.PieceAt(4, 1)!;
        Assert.Same(mage, h.White.ActivePiece);
        Assert.All(h.MarkedSquares(), c => Assert.Equal("Ability Marker(Clone)", h.Square(c.x, c.y).markers[0].Name));
        // The king at (5,1) is white's own and no target. From (4,1) the ability reaches (4,4) up
        // the column and (1,4) along the diagonal through (3,2) and (2,3).
        Assert.DoesNotContain(V(5, 1), h.MarkedSquares());
        Assert.Contains(V(4, 4), h.MarkedSquares());
        Assert.Contains(V(1, 4), h.MarkedSquares());
    }

    [Fact]
    public void A_single_click_on_a_fire_mage_ability_marker_sets_the_square_on_fire_and_a_double_click_puts_it_out()
    {
        using var h = new BoardHarness(5, 5, Rows);
        h.DoubleClick(4, 1);
        h.World.RunFrames(30, BoardHarness.Frame);

        // An ability marker also waits to tell one click from two, hence the 30 frames before the
        // fire is checked.
        h.Click(4, 3, framesAfter: 30);
        Assert.True(h.Square(4, 3).OnFire());
        Assert.Equal(1, h.White.abilityActionCounter);
        Assert.Empty(h.MarkedSquares());

        // The first ability raised the counter to 1. Clearing the counts lets white act again
        // without a change of turn.
        h.White.ResetActionCount();
        h.DoubleClick(4, 1);
        h.World.RunFrames(30, BoardHarness.Frame);
        h.DoubleClick(4, 3);
        h.World.RunFrames(30, BoardHarness.Frame);
        Assert.False(h.Square(4, 3).OnFire());
        var units = h.Board.actionManager.actionUnitLedger;
        // The first qualifier tells the two uses apart in the ledger: false for the single click
        // that lit the square, true for the double click that put it out.
        Assert.Equal([false, true], units.Select(u => u.qualifiers[0]));
    }

    [Fact]
    public void A_move_marker_through_fire_is_a_fire_marker_and_the_move_burns_the_piece()
    {
        using var h = new BoardHarness(5, 5, Rows);
        h.SetOnFire(1, 2);

        h.Click(1, 1);
        // (1,3) is not burning itself, but the way there crosses the fire at (1,2). The path along
        // row 1 to (2,1) does not, so it keeps the plain marker.
        Assert.Equal("Fire Validation Marker(Clone)", h.Square(1, 3).markers[0].Name);
        Assert.Equal("Validation Marker(Clone)", h.Square(2, 1).markers[0].Name);

        h.Click(1, 3);
        var rook = h.PieceAt(1, 3)!;
        Assert.True(rook.statusEffects.onFire);
        Assert.False(h.Square(1, 2).OnFire());
        // The status is set by the move itself, while the indicator object is looked for after two
        // more frames.
        h.World.RunFrames(2, BoardHarness.Frame);
        Assert.NotNull(rook.statusEffects.Transform.Find(StatusEffects.FireIndicatorName));
    }

    [Fact]
    public void A_frozen_piece_cannot_move_and_shows_its_turns_left()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var rook = h.PieceAt(1, 1)!;
        rook.statusEffects.frozen = 3;
        h.World.RunFrames(2, BoardHarness.Frame);

        h.Click(1, 1);
        // (1,3) is open to this rook when it is not frozen, so staying at (1,1) is due to the
        // status.
        h.Click(1, 3);

        Assert.Same(rook, h.PieceAt(1, 1));
        var indicator = rook.statusEffects.Transform.Find(StatusEffects.FrozenIndicatorName)!;
        Assert.Equal("3", indicator.Object.GetComponentInChildren<Engine.TextRenderer>()!.Text);
        Assert.True(h.Log.Contains("To appreciate the beauty of a snowflake"));
    }

    [Fact]
    public void Online_a_device_acts_only_with_its_own_pieces_and_only_on_its_turn()
    {
        using var h = new BoardHarness(5, 5, Rows);
        h.Board.Multiplayer = true;
        // The index counts from 0, so 1 makes this the black player's device while white is to
        // move.
        h.Board.PlayerNetworkIndex = 1;

        h.Click(1, 5);
        // Unlike in a local game, the device's own piece shows its markers out of turn. Clicking
        // one must still move nothing and record nothing.
        Assert.Contains(V(1, 4), h.MarkedSquares());
        h.Click(1, 4);
        Assert.Same(h.Black, h.PieceAt(1, 5)!.Player);
        Assert.Empty(h.Board.actionManager.actionUnitLedger);

        InGameContextData.Instance.SwitchPlayer();
        h.Click(1, 5);
        h.Click(1, 4);
        Assert.Same(h.Black, h.PieceAt(1, 4)!.Player);
    }
}
