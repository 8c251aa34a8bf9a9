/*
 * Tests of the squares beneath the pieces, on boards of two or three columns. They cover the map
 * that holds the squares, the markers a square creates and removes, the listener that counts
 * clicks on a marker, and the last-move indicator. Some call the square or board directly, others
 * go through the harness's pointer clicks.
 */
using Board;
using Tavrin;

namespace Game.Tests.Board;

/// <summary>The square map's bounds and order, marker clicks with the mage double-click rule, and last-move indicators.</summary>
public class SquareTests
{
    private static Vector2Int V(int x, int y) => new(x, y);

    [Fact]
    public void The_square_map_refuses_coordinates_off_the_board_and_walks_x_major()
    {
        using var h = new BoardHarness(2, 3, "k1,00", "00,00", "00,k2");
        var map = h.Board.Squares;

        Assert.Null(map.Get(0, 0));
        Assert.Null(map.Get(3, 1));
        Assert.Null(map.Get(1, -1));
        var square = map.Get(1, 1)!;
        // A refused Set must return false and leave the square's own coordinates as they were.
        Assert.False(map.Set(0, 2, square));
        Assert.Equal(V(1, 1), square.coords);
        // The board is 2 wide and 3 high. y runs fastest, so column 1 is walked from bottom index
        // to top before column 2 begins.
        Assert.Equal([V(1, 1), V(1, 2), V(1, 3), V(2, 1), V(2, 2), V(2, 3)], map.Select(s => s.coords));
        using var walk = map.GetEnumerator();
        Assert.Throws<NotSupportedException>(walk.Reset);
    }

    /// <summary>
    /// For a mage, clicks 12 frames apart merge into one report with count 2, while 18 frames give
    /// two reports of 1. A standard piece has no double click, so even 12 frames give two single
    /// reports.
    /// </summary>
    [Theory]
    [InlineData(PieceType.Mage, 12, new[] { 2 })]
    [InlineData(PieceType.Mage, 18, new[] { 1, 1 })]
    [InlineData(PieceType.Standard, 12, new[] { 1, 1 })]
    public void A_mage_marker_tells_a_double_click_from_two_single_clicks(PieceType type, int framesBetween, int[] expected)
    {
        using var h = new BoardHarness(3, 3, "k1,00,00", "00,00,00", "00,00,k2");
        var marker = h.Square(2, 2).InstantiateMarker(new OptionSquare { coords = V(2, 2) }, isAbility: true);
        var listener = marker.GetComponent<MarkerClickListener>()!;
        listener.PieceType = type;
        var reported = new List<int>();
        listener.OnMarkerClicked.AddListener(args => reported.Add(args.ClickCount));

        // Two frames of the gap are taken as spent by the clicking itself, so 12 asks for 10 more
        // and 18 for 16. The 30 frames after the second click let a held single click be reported.
        h.Click(2, 2, framesAfter: framesBetween - 2);
        h.Click(2, 2, framesAfter: 30);

        Assert.Equal(expected, reported);
        Assert.Equal(V(2, 2), listener.Coords);
    }

    [Fact]
    public void A_marker_shows_fire_before_depth_and_depth_before_ability()
    {
        using var h = new BoardHarness(3, 3, "k1,00,00", "00,00,00", "00,00,k2");
        var square = h.Square(2, 2);
        string Marker(OptionSquare o, bool ability) => square.InstantiateMarker(o, ability).Name;

        // Each call drops the strongest remaining trait, so the name shows which one wins: fire,
        // then depth, then ability, then the plain marker.
        Assert.Equal("Fire Validation Marker(Clone)", Marker(new OptionSquare { willCatchFire = true, searchDepth = 1 }, true));
        Assert.Equal("Depth One Validation Marker(Clone)", Marker(new OptionSquare { searchDepth = 1 }, true));
        Assert.Equal("Ability Marker(Clone)", Marker(new OptionSquare(), true));
        Assert.Equal("Validation Marker(Clone)", Marker(new OptionSquare(), false));
        Assert.Equal(4, square.markers.Count);
        square.DestroyMarker();
        Assert.Empty(square.markers);
        // Destroyed children may still be listed under the root, so they are subtracted. Zero
        // means no living marker is left.
        Assert.Equal(0, square.RootMarker.ChildCount - square.RootMarker.Children.Count(c => c.Object.IsDestroyed));
    }

    [Fact]
    public void Last_move_indicators_persist_until_cleared_and_are_not_shown_for_a_move_into_unseen_fog()
    {
        using var h = new BoardHarness(3, 3, "k1,00,00", "00,00,00", "00,00,k2");
        var square = h.Square(2, 2);

        h.Board.PlaceLastMove(V(2, 2));
        // Called with false, this leaves a last-move indicator standing; ClearLastMoveIndicators
        // is what removes it.
        square.DestroyMoveIndicator(false);
        Assert.NotNull(square.moveIndicator);
        h.Board.ClearLastMoveIndicators();
        Assert.Null(square.moveIndicator);

        h.Fog(3, 2);
        h.Board.PlaceLastMove(V(3, 2));
        Assert.Null(h.Square(3, 2).moveIndicator);
        Assert.True(h.Log.Contains("Don't show last move indicator!"));
    }

    [Fact]
    public void A_piece_that_blocks_no_pointer_lets_the_click_through_to_its_square()
    {
        using var h = new BoardHarness(3, 3, "r1,00,00", "00,00,00", "k1,00,k2");
        var rook = h.PieceAt(1, 1)!;
        h.Click(1, 1);
        Assert.NotEmpty(h.MarkedSquares());

        // The rook no longer catches the pointer, so the click lands on the square behind it and
        // clears the markers, as a click on an empty square does.
        rook.SetInteractable(false);
        h.Click(1, 1);
        Assert.Empty(h.MarkedSquares());
    }
}
