/*
 * Plays moves, passes and an ability on a 5 by 5 board and checks which units the ledger stores
 * and which squares OnActionManifested reports. Listeners are added before the first action, since
 * they hear only of what follows. The last test covers the clock value taken over from the host.
 */
using Data;
using Tavrin;

namespace Game.Tests.Match;

/// <summary>What the ledger records and what carrying a unit out reports, in which order.</summary>
public class ActionLedgerTests
{
    /// <summary>
    /// Each string is a row and each cell a column, both counted from 1, and the digit tells the
    /// player: r1 stands on (2, 1), g1 on (4, 1) and k2 on (1, 5).
    /// </summary>
    private static MatchHarness Match() => new(new MatchSetup(5, 5, "k1,r1,00,g1,00", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00"));

    [Fact]
    public void A_move_that_fills_the_turn_has_changed_the_turn_before_the_manifested_event_names_its_squares()
    {
        using var h = Match();
        var reports = new List<(Vector2Int[] Squares, int ToMove)>();
        // The player to move is read inside the listener, so it shows the state at the moment of
        // the event, not after the move has returned.
        h.Ledger.OnActionManifested.AddListener(s => reports.Add((s, MatchHarness.Context.ActivePlayer.PlayerIndex.Value)));

        h.Move(2, 1, 2, 4);

        var (squares, toMove) = Assert.Single(reports);
        Assert.Equal([new Vector2Int(2, 1), new Vector2Int(2, 4)], squares);
        Assert.Equal(1, toMove);
        var unit = Assert.Single(h.Ledger.actionUnitLedger);
        // The name is King although the rook moved, so a Move unit's pieceName does not tell which
        // piece it was.
        Assert.Equal((0, ActionType.Move, PieceName.King, 0), (unit.actionID, unit.actionType, unit.pieceName, unit.playerID));
    }

    [Fact]
    public void A_pass_reports_no_squares_and_a_fog_cloud_reports_the_squares_it_changed_and_the_mage()
    {
        using var h = Match();
        var reports = new List<Vector2Int[]>();
        h.Ledger.OnActionManifested.AddListener(reports.Add);

        h.Pass();
        Assert.Empty(reports);
        // The second pass brings the turn back to white, who owns the mage on (4, 1).
        h.Pass();

        h.OpenAbility(4, 1);
        h.Target(4, 2);
        var squares = Assert.Single(reports);
        Assert.Equal(new Vector2Int(4, 1), squares[^1]);
        // The block (3..5, 1..3) once each: the clicked square comes twice in the unit, but changes only once.
        Assert.Equal(9, squares[..^1].Distinct().Count());
        // Nine changed squares and the mage's own make ten. The mage stands inside the block, so
        // (4, 1) occurs twice.
        Assert.Equal(10, squares.Length);
        Assert.Equal([0, 1, 2], h.Ledger.actionUnitLedger.Select(u => u.actionID));
    }

    [Fact]
    public void The_host_clock_value_is_taken_over_and_a_value_that_is_not_a_number_is_refused()
    {
        using var h = new MatchHarness(new MatchSetup(5, 5, "k1,r1,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00") { OnlineIndex = 1 });
        var context = InGameContextData.Instance;
        context.StartTimer();

        context.UpdateTimeFromServer(123.5f);
        context.UpdateTimeFromServer(float.NaN);

        // The not-a-number value came second, so an unchanged clock shows that it was dropped.
        Assert.Equal(123.5f, h.White.CurrentTime.Value);
        Assert.True(h.Log.Contains("Refused a clock value"));
    }
}
