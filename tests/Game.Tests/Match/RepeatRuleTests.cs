using Board;
using Data;
using Tavrin;

namespace Game.Tests.Match;

/// <summary>The repeat rule on a ledger filled by hand: which four units it reads and when it refuses.</summary>
public class RepeatRuleTests
{
    private static Vector2Int V(int x, int y) => new(x, y);
    private static readonly Vector2Int X = V(2, 2), Y = V(2, 3);

    private static MatchHarness Match() => new(new MatchSetup(5, 5, "k1,r1,t1,00,00", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00"));

    private static void Moves(ActionManager ledger, int piece, params Vector2Int[] squares)
    {
        foreach (var to in squares) ledger.RecordPieceMove(0, piece, new OptionSquare { coords = to });
    }

    [Theory]
    [InlineData(true, 4, true)]   // online: the last four units, every one of them
    [InlineData(true, 3, false)]  // fewer than four: anything goes
    [InlineData(false, 8, true)]  // local play: every second unit, both players' units in between
    [InlineData(false, 7, false)]
    public void A_piece_that_went_X_Y_X_Y_may_not_go_to_X_again(bool online, int units, bool refused)
    {
        using var h = Match();
        AppContextData.Instance.IsMultiplayer.Value = online;
        var step = online ? 1 : 2;
        // Oldest first, ending ... X, Y; in local play the opponent's pass follows each of the rook's moves.
        var path = new[] { X, Y, X, Y };
        var next = 4 - units / step;
        for (var j = 0; j < units; j++)
        {
            if ((units - j) % step == 0) Moves(h.Ledger, 7, path[next++]);
            else h.Ledger.RecordTurnFinish(1);
        }

        Assert.Equal(!refused, h.Ledger.IsMoveValid(0, 7, PieceName.Rook, [X]));
        Assert.True(h.Ledger.IsMoveValid(0, 7, PieceName.Rook, [V(4, 4)]));
        Assert.Equal(refused ? ["Cannot repeat a move more than twice!"] : [], h.Refusals);
    }

    [Fact]
    public void Another_piece_in_between_breaks_the_chain()
    {
        using var h = Match();
        AppContextData.Instance.IsMultiplayer.Value = true;
        Moves(h.Ledger, 7, X, Y);
        Moves(h.Ledger, 8, X);
        Moves(h.Ledger, 7, Y);

        Assert.True(h.Ledger.IsMoveValid(0, 7, PieceName.Rook, [X]));
    }

    [Theory]
    [InlineData(PieceName.Kinetic, false, true)]
    [InlineData(PieceName.Swapper, true, true)]  // the swapper's two squares may come in either order
    [InlineData(PieceName.Kinetic, true, false)] // the kinetic mage's may not
    public void A_push_or_swap_repeated_back_and_forth_is_refused(PieceName kind, bool reversed, bool refused)
    {
        using var h = Match();
        AppContextData.Instance.IsMultiplayer.Value = true;
        Vector2Int[] there = [V(3, 3), V(2, 3)], back = [V(2, 3), V(3, 3)];
        foreach (var locations in new[] { there, back, there, back })
            h.Ledger.RecordAbilityUse(0, 9, 0, locations, new OptionSquare(), false, kind);

        Vector2Int[] again = reversed ? [V(2, 3), V(3, 3)] : [V(3, 3), V(2, 3)];
        Assert.Equal(!refused, h.Ledger.IsMoveValid(0, 9, kind, again));
    }
}
