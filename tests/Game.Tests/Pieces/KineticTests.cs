/*
 * Plays the kinetic mage's ability, which takes two marker clicks. The first click stores the
 * chosen piece in pieceActedOn, sets kineticActivated and replaces the markers with the squares
 * that piece can be pushed to. The second click moves the piece, writes one ledger entry, counts
 * one ability action and clears that state. Other tests check what the push sets off on arrival:
 * fire on the square, or promotion on a pawn's far row.
 */
using Game.Tests.Board;
using Tavrin;
using static Game.Tests.Pieces.PieceActions;

namespace Game.Tests.Pieces;

/// <summary>The kinetic mage pushes a piece one square: first click the piece, then where it goes.</summary>
public class KineticTests
{
    // The kinetic mage on (1, 1); a black rook two squares to its right.
    private static readonly string[] Rows = ["t1,00,r2,00,k1", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00"];

    [Fact]
    public void The_first_click_picks_the_piece_and_shows_its_pushes_the_second_pushes_it()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var mage = h.PieceAt<Kinetic>(1, 1);
        var rook = h.PieceAt(3, 1)!;

        h.OpenAbility(1, 1);
        h.Target(3, 1);

        Assert.Same(rook, mage.pieceActedOn);
        Assert.True(mage.kineticActivated);
        // Picking a piece is only half an action, so nothing is recorded yet.
        Assert.Empty(h.Ledger());
        // The rook stands on the first row, so only five of its eight neighbours exist, and all
        // five are open.
        Assert.Equal(new[] { V(2, 1), V(4, 1), V(2, 2), V(3, 2), V(4, 2) }.ToHashSet(), h.MarkedSquares());
        Assert.All(h.MarkedSquares(), c => Assert.Equal("Depth One Validation Marker(Clone)", h.Square(c.x, c.y).markers[0].Name));

        h.Target(4, 2);

        Assert.Same(rook, h.PieceAt(4, 2));
        Assert.Null(h.PieceAt(3, 1));
        Assert.Equal(1, h.White.abilityActionCounter);
        var unit = Assert.Single(h.Ledger());
        Assert.Equal((ActionType.Ability, PieceName.Kinetic), (unit.actionType, unit.pieceName));
        // The destination comes first and the square the piece left comes second.
        Assert.Equal([V(4, 2), V(3, 1)], unit.locations);
        Assert.False(mage.kineticActivated);
        Assert.Null(mage.pieceActedOn);
        Assert.Null(h.White.ActivePiece);
        Assert.Empty(h.MarkedSquares());
    }

    [Fact]
    public void A_piece_beside_the_mage_cannot_be_pushed_onto_the_mage()
    {
        using var h = new BoardHarness(5, 5, "t1,r2,00,00,k1", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00");

        h.OpenAbility(1, 1);
        h.Target(2, 1);

        // The rook on (2, 1) has five neighbours on the board; the mage's own square (1, 1) is the
        // one left out.
        Assert.Equal(new[] { V(3, 1), V(1, 2), V(2, 2), V(3, 2) }.ToHashSet(), h.MarkedSquares());
    }

    /// <summary>
    /// The two numbers are the slow-death counter before and after the push. A healthy piece goes
    /// from 0 to 3, while one already at 2 drops to 1 and does not start again at 3.
    /// </summary>
    public static TheoryData<string, char, int, int, bool> FirePushes => new()
    {
        // rule, piece letter, slow death before, slow death after, burns
        { "a pushed rook starts a three-turn slow death", 'r', 0, 3, true },
        { "a piece already dying loses a turn", 'r', 2, 1, true },
        { "the invincible scout does not burn but dies slowly all the same", 's', 0, 3, false },
    };

    [Theory]
    [MemberData(nameof(FirePushes))]
    public void A_push_onto_a_burning_square_puts_the_fire_out_and_starts_a_slow_death(string rule, char letter, int before, int after, bool burns)
    {
        using var h = new BoardHarness(5, 5, $"t1,00,{letter}2,00,k1", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00");
        var piece = h.PieceAt(3, 1)!;
        // Gives the piece a running slow death by hand; the flag and the counter have to be set
        // together.
        if (before > 0)
        {
            piece.statusEffects.isSlowDeath = true;
            piece.statusEffects.slowDeath = before;
        }
        h.SetOnFire(4, 1);

        var mage = h.PieceAt<Kinetic>(1, 1);
        h.OpenAbility(1, 1);
        h.Target(3, 1);
        // A burning destination gets its own marker, not the usual one for the second step.
        Assert.Equal("Fire Validation Marker(Clone)", h.Square(4, 1).markers[0].Name);
        // The second marker click, without the frames after it, so the burning shows before the indicators update.
        h.Board.UseAbility(mage, h.Square(4, 1));

        Assert.Same(piece, h.PieceAt(4, 1));
        Assert.True(piece.statusEffects.isSlowDeath, rule);
        Assert.Equal(after, piece.statusEffects.slowDeath);
        // Only the scout skips the burning flag; its slow death starts like the rook's.
        Assert.Equal(burns, piece.statusEffects.onFire);
        Assert.False(h.Square(4, 1).OnFire());

        // The burning flag lasts only until the next frames run, while the slow death and its
        // indicator remain.
        h.World.RunFrames(3, BoardHarness.Frame);
        Assert.False(piece.statusEffects.onFire);
        Assert.Null(piece.statusEffects.Transform.Find(StatusEffects.FireIndicatorName));
        Assert.NotNull(piece.statusEffects.Transform.Find(StatusEffects.SlowDeathIndicatorName));
    }

    [Fact]
    public void A_pawn_pushed_onto_its_far_row_promotes()
    {
        // The board is three wide and five high, so row 5 is White's far row. The pawn on (2, 4)
        // is one push away from it.
        using var h = new BoardHarness(3, 5, "00,00,k1", "00,00,00", "00,00,00", "t1,p1,00", "00,00,k2");
        var pawn = h.PieceAt<Pawn>(2, 4);

        h.OpenAbility(1, 4);
        h.Target(2, 4);
        h.Target(2, 5);

        // Promotion replaces the piece, so the old pawn object is destroyed and a queen stands on
        // the square.
        Assert.True(pawn.IsDestroyed);
        Assert.Same(h.White, h.PieceAt<Queen>(2, 5).Player);
    }
}
