/*
 * Plays effects that depend on turns changing, using a MatchHarness in which a completed action
 * hands the turn over by itself. Pass ends a turn without acting, so a test can count turns
 * exactly. The checks then read the counters and flags on the pieces, or which player is active.
 */
using Game.Tests.Match;
using Tavrin;
using static Game.Tests.Pieces.PieceActions;

namespace Game.Tests.Pieces;

/// <summary>What the pieces leave for the turn changes: frost running down, burning, en-passant exposure, half-action portals.</summary>
public class TurnEffectTests
{
    [Fact]
    public void A_frozen_piece_sits_out_three_of_its_owner_turns_and_moves_on_the_fourth()
    {
        using var h = new MatchHarness(new MatchSetup(5, 5, "o1,00,00,00,k1", "00,00,00,00,00", "00,00,00,00,00", "r2,00,00,00,00", "00,00,00,00,k2"));
        var rook = h.PieceAt<Rook>(1, 4);
        h.OpenAbility(1, 1);
        h.Target(1, 4);

        var seen = new List<int>();
        // The freeze ended White's turn, so each round starts with Black: a refused move, Black's
        // pass, then White's pass. The counter is read before the move and gives 3, 2 and 1.
        for (var turn = 0; turn < 3; turn++)
        {
            seen.Add(rook.statusEffects.frozen);
            h.Move(1, 4, 2, 4);
            Assert.Same(rook, h.PieceAt(1, 4));
            h.Pass();
            h.Pass();
        }
        // The counter has run out by Black's fourth turn, so the same move now succeeds.
        h.Move(1, 4, 2, 4);

        Assert.Equal([3, 2, 1], seen);
        Assert.Same(rook, h.PieceAt(2, 4));
        h.World.RunFrames(2, Board.BoardHarness.Frame);
        Assert.Null(rook.statusEffects.Transform.Find(StatusEffects.FrozenIndicatorName));
    }

    [Theory]
    [InlineData("r1", false)]
    [InlineData("s1", true)]
    public void A_piece_that_ran_through_fire_burns_up_when_its_turn_ends_unless_invincible(string mover, bool survives)
    {
        using var h = new MatchHarness(new MatchSetup(5, 5, $"{mover},00,00,00,k1", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,k2"));
        var piece = h.PieceAt(1, 1)!;
        h.SetOnFire(1, 2);

        // The piece slides across the burning (1, 2) and stops on (1, 4). Passing through puts the
        // fire out, and ending the turn destroys the rook but not the scout.
        h.Move(1, 1, 1, 4);

        Assert.False(h.Square(1, 2).OnFire());
        Assert.Equal(survives, !piece.IsDestroyed);
        Assert.Same(h.Black, MatchHarness.Context.ActivePlayer);
    }

    [Fact]
    public void En_passant_is_open_only_in_the_turn_right_after_the_double_step()
    {
        using var h = new MatchHarness(new MatchSetup(4, 6,
            "k1,00,00,00", "00,p1,00,00", "00,00,00,00", "00,00,p2,00", "00,00,00,00", "00,00,00,k2"));
        var white = h.PieceAt<Pawn>(2, 2);

        h.Move(2, 2, 2, 4);
        Assert.True(white.enPassantable);
        // Black's one chance is this turn; passing it closes the exposure.
        h.Pass();
        Assert.False(white.enPassantable);
        h.Pass();

        // The capture that would have been open a turn earlier now leaves the white pawn standing.
        h.Move(3, 4, 2, 3);
        Assert.Same(white, h.PieceAt(2, 4));
    }

    [Fact]
    public void A_first_portal_leaves_the_turn_running_and_the_second_ends_it()
    {
        using var h = new MatchHarness(new MatchSetup(5, 5, "00,00,w1,00,k1", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,k2"));

        h.OpenAbility(3, 1);
        h.Target(3, 3);
        Assert.Same(h.White, MatchHarness.Context.ActivePlayer);
        // The turn is still White's, but after the first portal the way maker may not walk, so it
        // stays on (3, 1).
        h.Move(3, 1, 3, 2);
        Assert.IsType<WayMaker>(h.PieceAt(3, 1));

        h.OpenAbility(3, 1);
        h.Target(1, 3);

        Assert.Same(h.Black, MatchHarness.Context.ActivePlayer);
        // The portal on (3, 3) leads to the one on (1, 3), and the pair counts as one tunnel.
        Assert.Equal(V(1, 3), h.Square(3, 3).Portal!.destinationPortal!.Object.GetComponentInParent<global::Board.Square>()!.coords);
        Assert.Equal(1, h.White.tunnelCount);
    }
}
