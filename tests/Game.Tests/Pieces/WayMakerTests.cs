/*
 * Tests the way-maker's portals on a small board, driven by clicks through `BoardHarness`. A first
 * portal waits in the mage's `currentPortalTunnel`; the second one links to it, clears that field
 * and raises the player's `tunnelCount`. Placing costs half an action and removing a whole one, so
 * a test that goes on after a full turn calls `ResetActionCount` or `PassTurn` first. `Place` and
 * `Remove` reopen the ability for every portal, and the results are read from the squares, the
 * counters and the ledger.
 */
using Board;
using Game.Tests.Board;
using Tavrin;
using static Game.Tests.Pieces.PieceActions;

namespace Game.Tests.Pieces;

/// <summary>The way-maker opens portal tunnels, half an action a portal; rays of every search pass through a finished tunnel.</summary>
public class WayMakerTests
{
    // The way-maker on (3, 1), a white rook on (1, 1); the black way-maker on (3, 5).
    private static readonly string[] Rows = ["r1,00,w1,00,k1", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,w2,00,00"];

    /// <summary>
    /// Gives null when the square has no portal, which the removal tests rely on.
    /// </summary>
    private static Portal? PortalAt(BoardHarness h, int x, int y) => h.Square(x, y).Portal;

    /// <summary>Opens the way-maker's ability and places a portal with a single click.</summary>
    private static void Place(BoardHarness h, Vector2Int mage, int x, int y)
    {
        h.OpenAbility(mage.x, mage.y);
        h.Target(x, y);
    }

    /// <summary>
    /// Clicks through the ability like `Place`, but picks the target as one to remove. A refused
    /// removal raises no error here, so the caller has to check the square or the counters.
    /// </summary>
    private static void Remove(BoardHarness h, Vector2Int mage, int x, int y)
    {
        h.OpenAbility(mage.x, mage.y);
        h.TargetToRemove(x, y);
    }

    /// <summary>
    /// Follows one tunnel from its waiting half to its finished state. The rook's moves are read
    /// before and after the second portal, so the new squares can come from nothing but the link.
    /// </summary>
    [Fact]
    public void Two_portals_make_a_tunnel_that_fills_the_turn_and_rays_pass_through_it()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var mage = h.PieceAt<WayMaker>(3, 1);

        Place(h, V(3, 1), 1, 3);
        var one = PortalAt(h, 1, 3)!;
        Assert.Same(one, mage.currentPortalTunnel);
        Assert.Same(one, one.portalOne);
        // The id is taken when the first portal is placed, not when the tunnel is finished: the
        // counter already stands at 1, and the second portal below takes over the same id.
        Assert.Equal((1, 1), (one.tunnelID, h.Board.tunnelIDCounter));
        Assert.Null(one.destinationPortal);
        Assert.Equal(0.5, h.White.abilityActionCounter);
        Assert.True(one.inactiveParticles[0].ActiveSelf && !one.activeParticles[0].ActiveSelf);
        // With one portal there is no exit yet. (4, 3) lies on neither the row nor the column of
        // the rook on (1, 1), so it can be reached through a tunnel alone.
        Assert.DoesNotContain(V(4, 3), h.ValidMoves(h.PieceAt(1, 1)!));

        Place(h, V(3, 1), 4, 2);
        var two = PortalAt(h, 4, 2)!;
        Assert.Same(two, one.destinationPortal);
        Assert.Same(one, two.destinationPortal);
        Assert.Same(two, one.portalTwo);
        Assert.Equal(1, two.tunnelID);
        Assert.Null(mage.currentPortalTunnel);
        Assert.Equal(1, h.White.tunnelCount);
        Assert.Equal(1, h.White.abilityActionCounter);
        Assert.True(one.activeParticles[0].ActiveSelf && two.activeParticles[0].ActiveSelf && !two.inactiveParticles[0].ActiveSelf);
        Assert.Equal(2, h.Ledger().Length);
        Assert.All(h.Ledger(), u => Assert.Equal((ActionType.Ability, PieceName.WayMaker), (u.actionType, u.pieceName)));

        // The rook's ray up its column enters at (1, 3) and goes on from (4, 2): (4, 3), (4, 4), (4, 5).
        var rookMoves = h.ValidMoves(h.PieceAt(1, 1)!);
        Assert.Contains(V(4, 3), rookMoves);
        Assert.Contains(V(4, 5), rookMoves);
        // The ray leaves its column at the entrance, so the square behind the portal is out of
        // reach although nothing stands on it.
        Assert.DoesNotContain(V(1, 4), rookMoves);
    }

    [Fact]
    public void Each_tunnel_takes_the_next_id_and_the_limit_stops_a_third()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var way = V(3, 1);
        Place(h, way, 3, 2);
        Place(h, way, 3, 3);
        // Two portals at 0.5 each have filled the turn, so the count is reset to let the second
        // tunnel be built.
        h.White.ResetActionCount();
        Place(h, way, 4, 2);
        Place(h, way, 5, 3);
        h.White.ResetActionCount();

        Place(h, way, 2, 2);

        Assert.Equal([1, 1, 2, 2], new[] { V(3, 2), V(3, 3), V(4, 2), V(5, 3) }.Select(c => PortalAt(h, c.x, c.y)!.tunnelID));
        Assert.Equal(2, h.White.tunnelCount);
        Assert.Null(PortalAt(h, 2, 2));
        // The refused portal costs nothing. The count was reset just before it, so 0 shows that
        // not even half an action was charged.
        Assert.Equal(0, h.White.abilityActionCounter);
        Assert.True(h.Log.Contains("tunnel count cannot exceed limit"));
    }

    [Fact]
    public void Removing_a_portal_of_a_finished_tunnel_removes_both_and_gives_the_tunnel_back()
    {
        using var h = new BoardHarness(5, 5, Rows);
        Place(h, V(3, 1), 1, 3);
        Place(h, V(3, 1), 4, 2);
        h.White.ResetActionCount();

        Remove(h, V(3, 1), 4, 2);

        Assert.Null(PortalAt(h, 4, 2));
        Assert.Null(PortalAt(h, 1, 3));
        Assert.Equal(0, h.White.tunnelCount);
        // A removal costs 1 where a placement costs 0.5, although two portals disappear here.
        Assert.Equal(1, h.White.abilityActionCounter);
        // The first qualifier of the newest ledger unit is set for a removal.
        Assert.True(h.Ledger()[^1].qualifiers[0]);
    }

    [Fact]
    public void Removing_a_lone_first_portal_forgets_the_waiting_tunnel_and_leaves_the_count_alone()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var mage = h.PieceAt<WayMaker>(3, 1);
        Place(h, V(3, 1), 1, 3);
        Remove(h, V(3, 1), 1, 3);
        Assert.NotNull(PortalAt(h, 1, 3));

        // Removing takes a whole action, which the half-spent turn no longer has; the next turn it does.
        h.White.ResetActionCount();
        Remove(h, V(3, 1), 1, 3);

        Assert.Null(PortalAt(h, 1, 3));
        Assert.Null(mage.currentPortalTunnel);
        // A lone portal was never counted as a tunnel, so taking it away gives none back.
        Assert.Equal(0, h.White.tunnelCount);
        Assert.Equal(1, h.White.abilityActionCounter);
    }

    [Fact]
    public void Removing_where_no_portal_stands_does_nothing_and_counts_nothing()
    {
        using var h = new BoardHarness(5, 5, Rows);

        Remove(h, V(3, 1), 2, 2);

        Assert.Equal(0, h.White.abilityActionCounter);
        Assert.Equal(0, h.White.tunnelCount);
    }

    /// <summary>
    /// The waiting half can vanish without its own mage acting, so the mage's next portal must
    /// start a new tunnel and not link to the one that is gone.
    /// </summary>
    [Fact]
    public void A_waiting_first_portal_removed_by_the_other_way_maker_leaves_a_fresh_tunnel_to_start()
    {
        using var h = new BoardHarness(5, 5, Rows);
        var white = h.PieceAt<WayMaker>(3, 1);
        Place(h, V(3, 1), 3, 3);
        h.PassTurn();
        Remove(h, V(3, 5), 3, 3);
        h.PassTurn();

        Place(h, V(3, 1), 2, 2);

        var portal = PortalAt(h, 2, 2)!;
        Assert.Same(portal, white.currentPortalTunnel);
        Assert.Null(portal.destinationPortal);
        // Id 1 went to the removed portal and is not handed out again, so the fresh tunnel gets 2.
        Assert.Equal(2, portal.tunnelID);
        Assert.Equal(0, h.White.tunnelCount);
        Assert.DoesNotContain(V(3, 3), h.ValidMoves(h.PieceAt(1, 1)!).Where(c => c.y == 3));
    }
}
