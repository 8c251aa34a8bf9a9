/*
 * Checks the frost mage from marker to effect: which squares it may target, what a hit records,
 * and what a frozen piece is then refused. The tests go through OpenAbility and Target, then read
 * the frozen counter, the ledger and the square markers. Freezing belongs to White's turn, so a
 * test of the victim's own actions has to pass the turn first.
 */
using Game.Tests.Board;
using Tavrin;
using static Game.Tests.Pieces.PieceActions;

namespace Game.Tests.Pieces;

/// <summary>The frost mage freezes enemy pieces; a frozen piece can neither move nor use its ability.</summary>
public class FrostTests
{
    // The frost mage on (1, 1); a white rook on (1, 3); a black fire mage on (3, 3) and a black rook on (4, 1).
    private static readonly string[] Rows = ["o1,00,00,r2,k1", "00,00,00,00,00", "r1,00,i2,00,00", "00,00,00,00,00", "k2,00,00,00,00"];

    [Fact]
    public void A_frost_mage_freezes_an_enemy_piece_for_three_turns_and_it_shows_the_count()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var rook = h.PieceAt(4, 1)!;

        h.OpenAbility(1, 1);
        h.Target(4, 1);

        Assert.Equal(3, rook.statusEffects.frozen);
        Assert.Equal(1, h.White.abilityActionCounter);
        var unit = Assert.Single(h.Ledger());
        Assert.Equal([V(4, 1)], unit.locations);
        h.World.RunFrames(2, BoardHarness.Frame);
        var indicator = rook.statusEffects.Transform.Find(StatusEffects.FrozenIndicatorName)!;
        Assert.Equal("3", indicator.Object.GetComponentInChildren<Engine.TextRenderer>()!.Text);
    }

    [Fact]
    public void Own_pieces_get_no_frost_marker_and_an_empty_marker_does_nothing()
    {
        using var h = new BoardHarness(5, 5, Rows);

        h.OpenAbility(1, 1);
        var marked = h.MarkedSquares();
        // White's rook on (1, 3) is left out, yet the empty square (1, 2) in front of it is
        // marked, so a marker does not promise a target.
        Assert.DoesNotContain(V(1, 3), marked);
        Assert.Contains(V(4, 1), marked);
        Assert.Contains(V(3, 3), marked);
        Assert.Contains(V(1, 2), marked);

        h.Target(1, 2);

        Assert.Empty(h.Ledger());
        Assert.Equal(0, h.White.abilityActionCounter);
        Assert.All(h.Board.allPieces, p => Assert.Equal(0, p.statusEffects.frozen));
    }

    [Fact]
    public void A_frozen_piece_can_neither_move_nor_use_its_ability()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var fireMage = h.PieceAt(3, 3)!;
        h.OpenAbility(1, 1);
        h.Target(3, 3);
        // Black must be the active side here; otherwise the refusals below could come from the
        // turn and not from the frost.
        h.PassTurn();

        h.Drag(3, 3, 3, 4);
        Assert.Same(fireMage, h.PieceAt(3, 3));

        h.OpenAbility(3, 3);
        // The frozen mage still shows its markers; the refusal comes only when one is clicked.
        Assert.Contains(V(3, 4), h.MarkedSquares());
        h.Target(3, 4);

        Assert.False(h.Square(3, 4).OnFire());
        // The one entry is White's freeze, so the fire mage's attempt left no record.
        Assert.Single(h.Ledger());
        Assert.True(h.Log.Contains("To appreciate the beauty of a snowflake"));
    }

    [Fact]
    public void The_frost_mage_square_gets_no_marker_even_when_a_portal_sends_a_ray_back_to_it()
    {
        using var h = new BoardHarness(5, 5, "00,00,00,00,k1", "00,o1,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00");
        // The tunnel ends lie on either side of the mage: a ray going right enters at (3, 2),
        // leaves at (1, 2) and reaches (2, 2) again.
        h.Tunnel(V(3, 2), V(1, 2));
        var mage = h.PieceAt(2, 2)!;

        h.OpenAbility(2, 2);

        // The mage's own square is a valid option, so the missing marker below is due to the
        // marking step and not to an absent option.
        Assert.True(mage.optionSquares.TryGetValue(V(2, 2), out var own) && own.isValid, "the ray came back through the tunnel");
        Assert.DoesNotContain(V(2, 2), h.MarkedSquares());
    }
}
