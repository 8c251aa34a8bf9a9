/*
 * Opens the ability of the mage on (1, 1) and checks which squares get markers and what each kind
 * of click on a target does. The marker test needs only a board; the others use a match harness,
 * because they also check whether the turn passes from White to Black. Fires are placed directly
 * by the harness, so no turn is spent lighting them.
 */
using Game.Tests.Board;
using Game.Tests.Match;
using static Game.Tests.Pieces.PieceActions;

namespace Game.Tests.Pieces;

/// <summary>The fire mage sets empty squares on fire within three steps and puts fires out.</summary>
public class FireMageTests
{
    /// <summary>
    /// White's rook on (2, 1) and Black's piece on (1, 2) stand right beside the mage, blocking the
    /// nearest square along the row and the column.
    /// </summary>
    private static readonly string[] Rows = ["i1,r1,00,00,k1", "p2,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,k2"];

    [Fact]
    public void Its_markers_cover_the_empty_squares_within_three_steps_also_behind_pieces()
    {
        using var h = new BoardHarness(5, 5, Rows);

        h.OpenAbility(1, 1);

        // Three directions of three steps give nine squares; the two occupied ones drop out,
        // leaving seven, with (3, 1) and (1, 3) reached past the neighbours.
        Assert.Equal(new[] { V(3, 1), V(4, 1), V(1, 3), V(1, 4), V(2, 2), V(3, 3), V(4, 4) }.ToHashSet(), h.MarkedSquares());
    }

    [Fact]
    public void A_single_click_on_a_burning_square_does_nothing_and_leaves_the_turn_running()
    {
        using var h = new MatchHarness(new MatchSetup(5, 5, Rows));
        h.SetOnFire(3, 1);

        h.OpenAbility(1, 1);
        h.Target(3, 1);

        Assert.True(h.Square(3, 1).OnFire());
        Assert.Equal(0, h.White.abilityActionCounter);
        Assert.Same(h.White, MatchHarness.Context.ActivePlayer);
    }

    [Fact]
    public void A_double_click_on_a_square_without_fire_ends_the_turn_and_changes_nothing()
    {
        using var h = new MatchHarness(new MatchSetup(5, 5, Rows));

        h.OpenAbility(1, 1);
        h.TargetToRemove(3, 3);

        Assert.False(h.Square(3, 3).OnFire());
        Assert.Same(h.Black, MatchHarness.Context.ActivePlayer);
        // The action is still recorded, with its first qualifier set, although there was no fire
        // to remove.
        Assert.True(h.Ledger.actionUnitLedger[^1].qualifiers[0]);
    }

    [Fact]
    public void A_right_click_on_a_burning_square_puts_the_fire_out_and_ends_the_turn()
    {
        using var h = new MatchHarness(new MatchSetup(5, 5, Rows));
        h.SetOnFire(3, 1);

        h.OpenAbility(1, 1);
        h.TargetToRemoveByRightClick(3, 1);

        Assert.False(h.Square(3, 1).OnFire());
        Assert.Same(h.Black, MatchHarness.Context.ActivePlayer);
    }

    [Fact]
    public void A_right_click_on_a_piece_puts_its_markers_away_and_selects_nothing()
    {
        using var h = new MatchHarness(new MatchSetup(5, 5, Rows));
        h.OpenAbility(1, 1);
        // Without this check the test would pass even if the ability had never shown markers.
        Assert.NotEmpty(h.MarkedSquares());

        h.RightClick(1, 1);

        Assert.Empty(h.MarkedSquares());
        Assert.Same(h.White, MatchHarness.Context.ActivePlayer);
        Assert.Equal(0, h.White.abilityActionCounter);
    }
}
