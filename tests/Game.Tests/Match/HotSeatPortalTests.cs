using Board;
using Tavrin;

namespace Game.Tests.Match;

/// <summary>
/// Way-makers of both players in a match on one device: a tunnel counts against the player who built it, whoever
/// removes it, and no count drops below zero; a way-maker waits for its second portal until that waiting portal itself
/// is removed, whatever else is.
/// </summary>
public class HotSeatPortalTests
{
    // White's way-maker on (3, 1) and black's on (3, 6) both reach (3, 3); (1, 3), (2, 2), (4, 2) and (3, 2) lie in
    // white's reach, (1, 4) and (5, 4) in black's.
    private static MatchSetup Setup => new(6, 6,
        "k1,00,w1,00,00,00",
        "00,00,00,00,00,00",
        "00,00,00,00,00,00",
        "00,00,00,00,00,00",
        "00,00,00,00,00,00",
        "00,00,w2,00,00,k2");

    private static void Place(MatchHarness h, int mageX, int mageY, int x, int y)
    {
        h.OpenAbility(mageX, mageY);
        h.Target(x, y);
    }

    private static void Remove(MatchHarness h, int mageX, int mageY, int x, int y)
    {
        h.OpenAbility(mageX, mageY);
        h.TargetToRemove(x, y);
    }

    [Fact]
    public void Removing_the_other_player_s_portals_changes_only_the_builder_s_count_and_no_one_s_wait_but_the_builder_s()
    {
        using var h = new MatchHarness(Setup);
        var whiteMage = h.PieceAt<WayMaker>(3, 1);
        var blackMage = h.PieceAt<WayMaker>(3, 6);

        // White's tunnel (1, 3)-(3, 3) fills white's turn; black places a first portal on (1, 4) and passes.
        Place(h, 3, 1, 1, 3);
        Place(h, 3, 1, 3, 3);
        Assert.Equal((1.0, 0.0), (h.White.tunnelCount, h.Black.tunnelCount));
        Place(h, 3, 6, 1, 4);
        var waiting = h.Square(1, 4).Portal!;
        Assert.Same(waiting, blackMage.currentPortalTunnel);
        h.Pass();
        h.Pass();

        // Black removes white's tunnel: white gets its tunnel back; black's count and black's wait stay as they were.
        Remove(h, 3, 6, 3, 3);
        Assert.Null(h.Square(3, 3).Portal);
        Assert.Null(h.Square(1, 3).Portal);
        Assert.Equal((0.0, 0.0), (h.White.tunnelCount, h.Black.tunnelCount));
        Assert.Same(waiting, blackMage.currentPortalTunnel);
        h.Pass();

        // Black's second portal joins the waiting one.
        Place(h, 3, 6, 5, 4);
        Assert.Same(h.Square(5, 4).Portal, waiting.destinationPortal);
        Assert.Null(blackMage.currentPortalTunnel);
        Assert.Equal((0.0, 1.0), (h.White.tunnelCount, h.Black.tunnelCount));
        h.Pass();

        // White's lone first portal on (3, 3), removed by black: no count changes, and white's wait ends with it.
        Place(h, 3, 1, 3, 3);
        Assert.NotNull(whiteMage.currentPortalTunnel);
        h.Pass();
        Remove(h, 3, 6, 3, 3);
        Assert.Null(h.Square(3, 3).Portal);
        Assert.Null(whiteMage.currentPortalTunnel);
        Assert.Equal((0.0, 1.0), (h.White.tunnelCount, h.Black.tunnelCount));

        // So each player may still build up to the limit of two tunnels, and no more.
        Place(h, 3, 1, 1, 3);
        Place(h, 3, 1, 3, 3);
        h.Pass();
        Place(h, 3, 1, 2, 2);
        Place(h, 3, 1, 4, 2);
        Assert.Equal(2.0, h.White.tunnelCount);
        h.Pass();
        Place(h, 3, 1, 3, 2);
        Assert.Null(h.Square(3, 2).Portal);
        Assert.True(h.Log.Contains("tunnel count cannot exceed limit"));
    }
}
