/*
 * Checks what the end of a turn and the end of a match do to pieces, gold, clocks and the winner.
 * Each test lays out a board from text rows, sets state directly or acts through the harness, then
 * reads back the board, the players and MatchHarness.Context. That context hangs on the type and
 * not on the harness instance, so a test reads it while its own harness, held by a using
 * declaration, is still alive.
 */
using Data;
using Tavrin;

namespace Game.Tests.Match;

/// <summary>What happens between turns: burning pieces, the win check, a forced end, and that nothing passes after the end.</summary>
public class TurnFlowTests
{
    private static MatchHarness Match(params string[] rows) => new(new MatchSetup(5, 5, rows));

    /// <summary>
    /// Row 1 comes first and squares are addressed as (x, y) from 1, so r1 stands at (2, 1) and r2
    /// at (2, 5).
    /// </summary>
    private static readonly string[] Rows = ["k1,r1,i1,p1,00", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,r2,00,00,00"];

    [Fact]
    public void Every_burning_piece_goes_at_the_end_of_a_turn_whoever_owns_it_and_wherever_it_stands_in_the_list()
    {
        using var h = Match(Rows);
        var burning = new[] { h.PieceAt(2, 1)!, h.PieceAt(3, 1)!, h.PieceAt(4, 1)!, h.PieceAt(2, 5)! };
        foreach (var piece in burning) piece.statusEffects.onFire = true;

        h.Pass();

        Assert.All(burning, p => Assert.True(p.IsDestroyed));
        // Six pieces less the four burning ones leaves the two kings, which is why the match goes
        // on.
        Assert.Equal(2, h.Board.allPieces.Count);
        Assert.False(MatchHarness.Context.IsGameOver);
    }

    [Fact]
    public void When_both_kings_burn_in_one_turn_the_match_ends_once_and_player_0_is_named_the_winner()
    {
        using var h = Match(Rows);
        h.PieceAt(1, 1)!.statusEffects.onFire = true;
        h.PieceAt(1, 5)!.statusEffects.onFire = true;

        h.Pass();

        Assert.True(MatchHarness.Context.IsGameOver);
        Assert.Equal(1, h.GameOvers);
        Assert.Same(h.White, MatchHarness.Context.Winner);
        // Both log lines are needed to show that each king's loss was noticed, although only one
        // end was raised.
        Assert.True(h.Log.Contains("Player 0 is kingless!") && h.Log.Contains("Player 1 is kingless!"));
    }

    [Fact]
    public void A_forced_end_names_a_winner_once_and_a_second_one_changes_nothing()
    {
        using var h = Match(Rows);

        h.Board.ForceGameOver();
        var winner = MatchHarness.Context.Winner;
        h.Board.ForceGameOver();

        Assert.True(MatchHarness.Context.IsGameOver);
        // Either player may be the winner here; what is fixed is that the second call keeps the
        // first choice.
        Assert.Contains(winner, MatchHarness.Context.Players);
        Assert.Same(winner, MatchHarness.Context.Winner);
        Assert.Equal(1, h.GameOvers);
        Assert.All(MatchHarness.Context.Players, p => Assert.Equal(0, p.actionCounterLimit));
    }

    [Fact]
    public void Once_the_match_is_over_no_move_ability_purchase_or_pass_passes()
    {
        using var h = Match(Rows);
        h.Board.ForceGameOver();

        h.Move(2, 1, 2, 3);
        h.OpenAbility(3, 1);
        h.Target(3, 3);
        h.Buy(PieceName.Pawn, 5, 1);
        h.Pass();
        // Pass goes through the harness while NextTurn is called on the board itself, so the
        // counter must stay at 0 by both routes.
        h.Board.NextTurn();

        Assert.Empty(h.Ledger.actionUnitLedger);
        Assert.False(h.Square(3, 3).OnFire());
        Assert.Null(h.PieceAt(5, 1));
        Assert.Equal(0, h.Board.turnCounter);
    }

    /// <summary>
    /// With 17 own pieces the board holds 18 once Black's king is counted, and the purchase still
    /// passes: the limit is per player.
    /// </summary>
    [Theory]
    [InlineData(17, null)]
    [InlineData(18, "You can only have 18 pieces on board!")]
    [InlineData(19, "You can only have 18 pieces on board!")]
    public void A_purchase_needs_fewer_than_18_own_pieces(int ownPieces, string? refusal)
    {
        using var h = new MatchHarness(new MatchSetup(10, 10,
            "k1,00,00,00,00,00,00,00,00,00", "00,00,00,00,00,00,00,00,00,00", "00,00,00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00,00,00", "00,00,00,00,00,00,00,00,00,00", "00,00,00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00,00,00", "00,00,00,00,00,00,00,00,00,00", "00,00,00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00,00,k2") { StartingGold = 100 });
        // The king is already one piece, so 19 means 18 pawns: (2, 4) to (10, 4), then (1, 5) to
        // (9, 5). Row 1 stays clear for the purchase at (5, 1).
        for (var i = 1; i < ownPieces; i++) h.Board.PlacePiece(h.White, PieceName.Pawn, 1 + i % 10, 4 + i / 10);

        h.Buy(PieceName.Pawn, 5, 1);

        Assert.Equal(refusal is null ? [] : [refusal], h.Refusals);
        Assert.Equal(refusal is null, h.PieceAt(5, 1) is not null);
    }

    [Fact]
    public void A_scout_on_a_gold_mine_earns_nothing_and_the_first_turn_change_adds_no_increment()
    {
        using var h = new MatchHarness(new MatchSetup(5, 5, "k1,s1,r1,00,00", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00")
        {
            StartingGold = 0, UpkeepGold = 1, IncrementSeconds = 5,
            GoldMines = [new Databases.GoldDatum { Location = new Vector2Int(2, 1), Income = 7 }, new Databases.GoldDatum { Location = new Vector2Int(3, 1), Income = 3 }],
        });

        h.Pass();
        h.Pass();

        // Upkeep of 1 plus 3 from the rook's mine; the scout's mine would have made it 11.
        Assert.Equal(1 + 3, h.White.CurrentGold.Value);
        Assert.Equal(1, h.Black.CurrentGold.Value);
        // White's turn ended at the first change and Black's at the second, so only Black gains
        // the 5 seconds.
        Assert.Equal(300, h.White.CurrentTime.Value, 0.1);
        Assert.Equal(305, h.Black.CurrentTime.Value, 0.1);
    }
}
