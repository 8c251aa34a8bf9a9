using Engine;
using Engine.Networking;
using Game.Tests.Match;
using Multiplayer;
using Tavrin;
using static Game.Tests.Net.LoopbackMatch;

namespace Game.Tests.Net;

/// <summary>
/// Two devices on the in-memory network, with the real networked player controllers between them: units and the
/// host's clock cross in the order they were made, a clock value never lands on the wrong turn, a time-out ends the
/// same turn on both devices, refused units change nothing, and the host admits one opponent.
/// </summary>
public sealed class PlayerNetworkControllerTests
{
    private const int White = 0, Black = 1;

    /// <summary>Runs the piece's move search and asks the board for the move at once, as a click on a marker does.</summary>
    private static void MoveNow(MatchHarness h, int fromX, int fromY, int toX, int toY)
    {
        var piece = h.PieceAt(fromX, fromY)!;
        piece.Clear();
        piece.GetMoveOptions();
        h.Board.CheckMovePiece(new Vector2Int(fromX, fromY), new Vector2Int(toX, toY), piece);
    }

    private static void AssertSameBoards(LoopbackMatch match)
    {
        var (host, guest) = match.Snapshots();
        Assert.Equal(host, guest);
    }

    [Fact]
    public void Units_cross_both_ways_and_the_host_clock_runs_once_a_frame_and_lands_on_the_guest()
    {
        using var match = new LoopbackMatch(Rooks);
        match.Frames(10);
        Assert.Equal((300f, 300f), match.Clock(White)); // the first turn is untimed: no clock runs or travels

        match.Host.Do(h => h.Move(8, 1, 8, 2));
        match.Sync();
        Assert.Equal("to move 1", match.Guest.Do(_ => TurnOrOver()));
        var start = match.Host.Do(_ => MatchHarness.Context.ActivePlayer.CurrentTime.Value);
        match.Frames(30);
        var (host, guest) = match.Clock(Black);
        Assert.Equal(start - 30 * LoopbackMatch.Frame, host, 3);
        Assert.Equal(host, guest); // the guest holds the value of the host's last frame
        Assert.Equal(300f, match.Clock(White).Guest);

        match.Guest.Do(h => h.Move(1, 8, 1, 7));
        match.Sync();
        AssertSameBoards(match);
        Assert.Equal("to move 0", match.Host.Do(_ => TurnOrOver()));
        match.Frames(5);
        var white = match.Clock(White);
        Assert.Equal(white.Host, white.Guest);
        Assert.True(white.Host < 300f);
        Assert.True(match.Host.Do(h => h.Log.Contains("[server] Client with id 1 moved a piece ")));
        Assert.True(match.Guest.Do(h => h.Log.Contains("[GController] replaying move from client 0: ")));
        Assert.True(match.Host.Do(h => h.Log.Contains("[GController] replaying move from client 1: ")));
        Assert.False(match.Guest.Do(h => h.Log.Contains("Refused a clock value")));
    }

    [Fact]
    public void A_unit_the_host_makes_late_in_a_frame_still_reaches_the_guest_before_the_clock_of_the_next_turn()
    {
        using var match = new LoopbackMatch(Rooks);
        match.Host.Do(h => h.Move(8, 1, 8, 2));
        match.Sync();
        match.Frames(40); // black's clock runs longer than white's will, so its value would not read as a rise
        match.Guest.Do(h => h.Move(1, 8, 1, 7));
        match.Sync();
        match.Frames(5);

        match.Host.Do(h => h.World.FindObjectOfType<LateActions>()!.Next(() => MoveNow(h, 8, 2, 8, 3)));
        match.Frames(1);
        match.Sync();

        AssertSameBoards(match);
        var white = match.Clock(White);
        Assert.Equal(white.Host, white.Guest);
        match.Frames(5);
        var black = match.Clock(Black);
        Assert.Equal(black.Host, black.Guest);
    }

    [Fact]
    public void Clock_values_that_reach_the_guest_after_its_own_move_belong_to_the_ended_turn_and_are_dropped()
    {
        using var match = new LoopbackMatch(Rooks);
        match.Host.Do(h => h.Move(8, 1, 8, 2));
        match.Sync();
        match.Frames(40);

        match.Host.Do(h => h.World.RunFrames(1, LoopbackMatch.Frame)); // one more value for black is on its way as black moves
        match.Guest.Do(h => MoveNow(h, 1, 8, 1, 7));
        match.Sync();

        Assert.True(match.Guest.Do(h => h.Log.Contains("it belongs to a turn that has ended on this device")));
        AssertSameBoards(match);
        var white = match.Clock(White);
        Assert.Equal(white.Host, white.Guest);
    }

    [Theory]
    [InlineData(White, 0)]
    [InlineData(White, 5)]
    [InlineData(Black, 0)]
    [InlineData(Black, 5)]
    public void A_player_who_runs_out_of_time_loses_the_same_turn_or_match_on_both_devices(int player, int increment)
    {
        using var match = new LoopbackMatch(Rooks with { IncrementSeconds = increment });
        match.Host.Do(h => h.Move(8, 1, 8, 2));
        match.Sync();
        if (player == White)
        {
            match.Guest.Do(h => h.Move(1, 8, 1, 7));
            match.Sync();
        }
        match.Host.Do(_ => MatchHarness.Context.Players[player].CurrentTime.Value = 0.25f);

        match.RunUntil(() => match.Host.Do(_ => TurnOrOver()) != $"to move {player}", "the time-out on the host");
        match.Sync();

        AssertSameBoards(match);
        var expected = increment == 0 ? $"over, winner {1 - player}" : $"to move {1 - player}";
        Assert.Equal(expected, match.Host.Do(_ => TurnOrOver()));
        Assert.Equal(expected, match.Guest.Do(_ => TurnOrOver()));
        Assert.Equal((increment == 0 ? 1 : 0, increment == 0 ? 1 : 0), (match.Host.Do(h => h.GameOvers), match.Guest.Do(h => h.GameOvers)));
        if (player == Black) Assert.True(match.Host.Do(h => h.Log.Contains("[GController] player 1 of client 1 is out of time")));
    }

    /// <summary>How the joining device fails to hand its player's time-out over.</summary>
    public enum SilentGuest
    {
        /// <summary>It runs no frames until the host has decided (a device that hangs), then catches up on what arrived.</summary>
        Frozen,
        /// <summary>It runs, but its clock no longer follows the host's values.</summary>
        Deaf,
    }

    [Theory]
    [InlineData(SilentGuest.Frozen, 0)]
    [InlineData(SilentGuest.Frozen, 5)]
    [InlineData(SilentGuest.Deaf, 0)]
    [InlineData(SilentGuest.Deaf, 5)]
    public void A_guest_that_hands_no_time_out_over_is_timed_out_by_the_host_after_a_bounded_wait_and_both_devices_agree(SilentGuest guest, int increment)
    {
        using var match = new LoopbackMatch(Rooks with { IncrementSeconds = increment });
        match.Host.Do(h => h.Move(8, 1, 8, 2));
        match.Sync();
        if (guest == SilentGuest.Deaf) match.Guest.Do(_ => MatchHarness.Context.StopTimer());
        match.Host.Do(_ => MatchHarness.Context.Players[Black].CurrentTime.Value = 0.1f);

        var waitFrames = (int)(PlayerNetworkController.OpponentTimeOutWait / LoopbackMatch.Frame);
        if (guest == SilentGuest.Frozen)
        {
            match.Host.Do(h => h.World.RunFrames(waitFrames - 10, LoopbackMatch.Frame));
            Assert.Equal("to move 1", match.Host.Do(_ => TurnOrOver())); // still waiting for the hand-over
            match.Host.Do(h => h.World.RunFrames(30, LoopbackMatch.Frame));
        }
        else
        {
            match.Frames(waitFrames - 10);
            Assert.Equal("to move 1", match.Host.Do(_ => TurnOrOver()));
            match.Frames(30);
        }
        match.Sync();

        var expected = increment == 0 ? "over, winner 0" : "to move 0";
        Assert.Equal(expected, match.Host.Do(_ => TurnOrOver()));
        Assert.Equal(expected, match.Guest.Do(_ => TurnOrOver()));
        Assert.True(match.Host.Do(h => h.Log.Contains("[GController] player 1 handed no time-out over within 5 seconds; the host's clock times it out")));
        // A deaf guest ends the turn on the host's word; a frozen one catches up on the clock, hands over late (refused), and ignores the word.
        var guestLine = guest == SilentGuest.Deaf ? "[GController] the host timed player 1 out" : "[GController] ignored the host's time-out";
        Assert.True(match.Guest.Do(h => h.Log.Contains(guestLine)), guestLine);
        AssertSameBoards(match);
        if (increment > 0)
        {
            match.Frames(20); // the host's clock now runs white's time, and the guest follows it again
            var white = match.Clock(White);
            Assert.True(white.Host < 300f);
            Assert.Equal(white.Host, white.Guest);
        }
    }

    [Fact]
    public void A_move_made_as_the_host_clock_runs_out_plays_on_both_devices_instead_of_the_time_out()
    {
        using var match = new LoopbackMatch(Rooks);
        match.Host.Do(h => h.Move(8, 1, 8, 2));
        match.Sync();
        match.Host.Do(_ => MatchHarness.Context.Players[Black].CurrentTime.Value = 0.1f);

        // Only the host runs on: black's clock reaches zero there, and the host waits for the guest to hand it over.
        match.Host.Do(h => h.World.RunFrames(30, LoopbackMatch.Frame));
        Assert.True(match.Host.Do(_ => MatchHarness.Context.Players[Black].CurrentTime.Value <= 0));
        Assert.Equal("to move 1", match.Host.Do(_ => TurnOrOver()));
        match.Guest.Do(h => MoveNow(h, 1, 8, 1, 7)); // black has not yet seen its clock run out
        match.Sync();

        AssertSameBoards(match);
        Assert.Equal("to move 0", match.Host.Do(_ => TurnOrOver()));
        Assert.NotNull(match.Host.Do(h => h.PieceAt(1, 7)));
    }

    [Fact]
    public void Clock_values_that_are_not_finite_or_rise_during_a_turn_are_refused_on_the_guest()
    {
        using var match = new LoopbackMatch(Rooks);
        match.Host.Do(h => h.Move(8, 1, 8, 2));
        match.Sync();
        match.Frames(10);
        var before = match.Clock(Black).Guest;

        match.Host.Do(_ => MatchHarness.Context.Players[Black].CurrentTime.Value = float.PositiveInfinity);
        match.Frames(2);
        Assert.Equal(before, match.Clock(Black).Guest);
        Assert.True(match.Guest.Do(h => h.Log.Contains("Refused a clock value from the host that is not a finite number")));

        match.Host.Do(_ => MatchHarness.Context.Players[Black].CurrentTime.Value = before + 60);
        match.Frames(2);
        Assert.Equal(before, match.Clock(Black).Guest);
        Assert.True(match.Guest.Do(h => h.Log.Contains("Refused a clock value from the host that rises during the turn")));
    }

    [Theory]
    [InlineData(true, White, "player 0 plays on this device")] // the guest sends a unit of the host's player
    [InlineData(true, Black, "player 1 is not the player to move")] // the guest moves out of turn
    [InlineData(false, Black, "player 1 plays on this device")] // the host sends a unit of the guest's player
    public void A_unit_of_the_wrong_player_or_out_of_turn_changes_nothing_on_either_device(bool fromGuest, int player, string refusal)
    {
        using var match = new LoopbackMatch(Rooks);
        var before = match.Snapshots();
        var (sender, receiver) = fromGuest ? (match.Guest, match.Host) : (match.Host, match.Guest);

        sender.Do(h =>
        {
            var rook = h.Board.allPieces.First(p => p.Player!.PlayerIndex.Value == player && p.pieceName == PieceName.Rook);
            var unit = new ActionUnit { actionType = ActionType.Move, playerID = player };
            unit.pieceIDs[0] = rook.pieceID;
            unit.optionSquare.coords = rook.Coords + new Vector2Int(0, player == White ? 1 : -1);
            Own(h).AnnounceMovedPieceServerRpc(unit);
        });
        match.Sync();

        Assert.Equal(before, match.Snapshots());
        Assert.True(receiver.Do(h => h.Log.Contains(refusal)));
    }

    [Fact]
    public void The_guest_greets_once_and_a_call_on_an_object_it_does_not_own_is_not_sent()
    {
        using var match = new LoopbackMatch(Rooks);
        var greeting = match.Host.Do(h => h.Log.Lines.Where(l => l.Text.StartsWith("[server] We got a hello", StringComparison.Ordinal)).ToList());
        var guestObject = match.Guest.Do(h => LoopbackMatch.Own(h).NetworkObjectId);
        Assert.Equal($"[server] We got a hello from a PlayerNetworkController with id {guestObject}, owned by the user with client id 1",
            Assert.Single(greeting).Text);

        var before = match.Snapshots();
        match.Guest.Do(h =>
        {
            var unit = new ActionUnit { actionType = ActionType.NextTurn, playerID = White };
            LoopbackMatch.Others(h).AnnounceMovedPieceServerRpc(unit);
        });
        match.Sync();

        Assert.True(match.Guest.Do(h => h.Log.Contains("Only the owner can invoke a ServerRpc that requires ownership!")));
        Assert.False(match.Host.Do(h => h.Log.Contains("[server] Client with id 1 moved a piece ")));
        Assert.Equal(before, match.Snapshots());
    }

    [Fact]
    public void The_host_admits_one_opponent_and_disconnects_a_second_client_whose_player_object_goes_everywhere()
    {
        using var match = new LoopbackMatch(Rooks);
        var third = match.Join(Rooks with { OnlineIndex = 1 }, host: false);
        match.RunUntil(() =>
        {
            third.Do(h => h.World.RunFrames(1, LoopbackMatch.Frame));
            return !third.Do(h => Network(h).IsListening);
        }, "the second client's refusal");
        match.Sync();

        Assert.Equal(new ulong[] { 0, 1 }, match.Host.Do(h => Network(h).ConnectedClientIds.ToArray()));
        Assert.True(match.Host.Do(h => h.Log.Contains("[server] Refused client 2: this match already has its opponent, client 1")));
        Assert.Equal(2, match.Guest.Do(h => Network(h).SpawnedObjects.Count));
        Assert.Equal(2, match.Host.Do(h => Network(h).SpawnedObjects.Count));

        match.Host.Do(h => h.Move(8, 1, 8, 2));
        match.Sync();
        AssertSameBoards(match);
        Assert.Equal("to move 1", match.Guest.Do(_ => TurnOrOver()));
    }

    /// <summary>Who is to move, or who won, on the device the call runs on.</summary>
    private static string TurnOrOver() => MatchHarness.Context.IsGameOver
        ? "over, winner " + MatchHarness.Context.Winner?.PlayerIndex.Value
        : "to move " + MatchHarness.Context.ActivePlayer.PlayerIndex.Value;
}
