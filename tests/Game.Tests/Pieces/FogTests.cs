/*
 * Exercises fog by building a five by five BoardHarness, acting through clicks or direct calls on
 * the mage, and then reading the scene. Fogged collects the squares that carry a fog object, and
 * Block computes the squares a cloud should cover, so most checks compare two sets. White is the
 * side viewing the board in these tests, so a hidden white piece keeps alpha 1 while a hidden
 * black one drops to 0. Tests that act twice clear the action count in between, because a cloud
 * that changes something uses up the ability action.
 */
using Board;
using Game.Tests.Board;
using Tavrin;
using static Game.Tests.Pieces.PieceActions;

namespace Game.Tests.Pieces;

/// <summary>The fog mage covers and uncovers 3 by 3 blocks; fog hides pieces from the other team; a scout lifts it.</summary>
public class FogTests
{
    // The fog mage on (1, 1); a white rook on (2, 3) and a black rook on (4, 4) lie in the block around (3, 3).
    private static readonly string[] Rows = ["g1,00,00,00,k1", "00,00,00,00,00", "00,r1,00,00,00", "00,00,00,r2,00", "k2,00,00,00,00"];

    /// <summary>
    /// Reads the scene and not the mage's own list: a square counts when its RootFog has a child
    /// named "Fog". The set makes the order of the squares irrelevant.
    /// </summary>
    private static HashSet<Vector2Int> Fogged(BoardHarness h) =>
        h.Board.Squares.Where(s => s.RootFog.Find("Fog") is not null).Select(s => s.coords).ToHashSet();

    /// <summary>
    /// Builds the nine squares around a centre and drops those outside 1 to size on either axis.
    /// Block(3, 3) keeps all nine, while a centre of (1, 1) would keep four. One size serves both
    /// axes, so it fits square boards only.
    /// </summary>
    private static HashSet<Vector2Int> Block(int x, int y, int size = 5) =>
        (from dx in new[] { -1, 0, 1 } from dy in new[] { -1, 0, 1 }
         let c = V(x + dx, y + dy) where c.x >= 1 && c.y >= 1 && c.x <= size && c.y <= size select c).ToHashSet();

    [Fact]
    public void A_fog_cloud_covers_the_block_and_hides_the_enemy_piece_in_it_from_this_side_only()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var mage = h.PieceAt<FogMage>(1, 1);
        var white = h.PieceAt(2, 3)!;
        var black = h.PieceAt(4, 4)!;

        h.OpenAbility(1, 1);
        h.Target(3, 3);

        // The cloud spans columns and rows 2 to 4, which takes in both rooks but not the mage on
        // (1, 1).
        Assert.Equal(Block(3, 3), Fogged(h));
        Assert.Equal(Block(3, 3), mage.AffectedLocations.ToHashSet());
        // The clicked centre comes first in the list, so this check depends on order, unlike the
        // set comparison above.
        Assert.Equal(V(3, 3), mage.AffectedLocations[0]);
        Assert.Equal(9, mage.AffectedLocations.Count);
        // The hidden flag is set for both teams; only the alpha below tells them apart.
        Assert.True(white.statusEffects.hidden && black.statusEffects.hidden);
        Assert.Same(h.Square(2, 3).RootPiece, white.Transform.Parent);
        Assert.Same(h.Square(4, 4).RootPiece, black.Transform.Parent);
        Assert.Equal(1, white.CanvasGroup!.Alpha);
        Assert.Equal(0, black.CanvasGroup!.Alpha);
        Assert.Equal(1, h.White.abilityActionCounter);
        var unit = Assert.Single(h.Ledger());
        // The ledger entry has one location more than the nine affected squares, because its first
        // location is repeated at the end.
        Assert.Equal(10, unit.locations.Length);
        Assert.Equal(unit.locations[0], unit.locations[^1]);
    }

    [Fact]
    public void A_cloud_at_the_corner_covers_only_the_squares_that_exist_and_may_cover_the_mage()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var mage = h.PieceAt<FogMage>(1, 1);

        h.OpenAbility(1, 1);
        h.Target(1, 1);

        // Five of the nine squares around (1, 1) fall off the board, which leaves these four.
        Assert.Equal(new[] { V(1, 1), V(1, 2), V(2, 1), V(2, 2) }.ToHashSet(), Fogged(h));
        Assert.True(mage.statusEffects.hidden);
        Assert.Equal(1, mage.CanvasGroup!.Alpha);
    }

    [Fact]
    public void Fog_laid_over_fog_changes_only_the_clear_squares_and_a_cloud_that_changes_nothing_is_not_counted()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var mage = h.PieceAt<FogMage>(1, 1);
        // Lays fog through the harness and not the ability, so White's action count is still zero
        // when the mage acts.
        foreach (var c in Block(3, 3)) h.Fog(c.x, c.y);

        // (2, 2), (2, 3) and (3, 2) are already covered; only (1, 2) lies outside columns 2 to 4,
        // so it alone is reported.
        mage.UseAbility([V(2, 2), V(2, 3), V(1, 2), V(3, 2)]);
        Assert.Equal([V(1, 2)], mage.AffectedLocations);
        Assert.Equal(1, h.White.abilityActionCounter);

        // Clears the count from the first cloud, so that a zero below can only come from the
        // second one.
        h.White.ResetActionCount();
        mage.UseAbility([V(3, 3), V(2, 2), V(4, 4)]);
        Assert.Empty(mage.AffectedLocations);
        Assert.Equal(0, h.White.abilityActionCounter);
    }

    [Fact]
    public void Fog_laid_on_a_covered_block_through_the_board_leaves_the_turn_running()
    {
        using var h = new BoardHarness(5, 5, Rows);
        foreach (var c in Block(3, 3)) h.Fog(c.x, c.y);

        h.OpenAbility(1, 1);
        h.Target(3, 3);

        // A cloud that changes nothing still enters the ledger but does not use the ability
        // action.
        Assert.Equal(0, h.White.abilityActionCounter);
        Assert.Single(h.Ledger());
        // The mage can still walk to (1, 2), which shows that the turn was not spent. The extra
        // frames let its delayed single click arrive before the target is clicked.
        h.Click(1, 1, framesAfter: 30);
        h.Target(1, 2);
        Assert.IsType<FogMage>(h.PieceAt(1, 2));
    }

    [Fact]
    public void A_double_click_lifts_the_fog_of_the_block_and_shows_the_pieces_there()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var black = h.PieceAt(4, 4)!;
        h.OpenAbility(1, 1);
        h.Target(3, 3);
        // The first cloud used White's ability action, so the count is cleared to let the same
        // mage act again.
        h.White.ResetActionCount();
        // This square lies outside the block around (3, 3), so it must keep its fog when the block
        // is cleared.
        h.Fog(5, 5);

        h.OpenAbility(1, 1);
        h.TargetToRemove(3, 3);

        Assert.Equal([V(5, 5)], Fogged(h));
        Assert.False(black.statusEffects.hidden);
        Assert.Equal(1, black.CanvasGroup!.Alpha);
        Assert.Same(h.Square(4, 4).RootPiece, black.Transform.Parent);
        Assert.Equal(9, h.PieceAt<FogMage>(1, 1).AffectedLocations.Count);
        // The first qualifier of the ledger entry is true for a removal.
        Assert.True(h.Ledger()[^1].qualifiers[0]);
        Assert.Equal(1, h.White.abilityActionCounter);
    }

    [Fact]
    public void A_scout_lifts_the_fog_from_its_square_and_the_four_beside_it_and_shows_who_stood_there()
    {
        using var h = new BoardHarness(5, 5, "s1,00,00,00,k1", "00,00,00,00,00", "00,00,00,r2,00", "00,00,00,00,00", "k2,00,00,00,00");
        foreach (var c in Block(3, 3)) h.Fog(c.x, c.y);
        var rook = h.PieceAt(4, 3)!;
        // Fog was laid under a standing rook, so the rook enters its own square again to take on
        // the hidden state that the alpha check below needs.
        rook.MoveToSquare(new OptionSquare { coords = V(4, 3) });
        h.Black.ResetActionCount();
        Assert.Equal(0, rook.CanvasGroup!.Alpha);

        h.Move(1, 1, 3, 3);

        // From the block of nine, the landing square (3, 3) and its four straight neighbours are
        // cleared, leaving the corners. (2, 2) stays fogged although the scout slid across it.
        Assert.Equal(new[] { V(2, 2), V(2, 4), V(4, 2), V(4, 4) }.ToHashSet(), Fogged(h));
        Assert.False(rook.statusEffects.hidden);
        Assert.Equal(1, rook.CanvasGroup.Alpha);
        Assert.False(h.PieceAt(3, 3)!.statusEffects.hidden);
    }
}
