using Board;
using Databases;
using Tavrin;

namespace Game.Tests.Match;

/// <summary>
/// Hot-seat matches played by clicks on the real board, each from its first move until a king is gone or a clock has
/// run out. Every action fills a turn, so the script alternates white (rows 1 up) and black.
/// </summary>
public class ScriptedMatchTests
{
    private static Vector2Int V(int x, int y) => new(x, y);

    [Fact]
    public void Castling_en_passant_promotion_the_repeat_rule_and_gold_until_the_king_is_taken()
    {
        using var h = new MatchHarness(new MatchSetup(8, 8,
            "r1,00,00,00,k1,00,00,00",
            "00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00",
            "00,00,00,p1,00,00,00,00",
            "00,00,00,00,00,00,00,00",
            "00,00,00,00,p2,00,p1,00",
            "00,00,00,00,00,00,00,k2")
        {
            StartingGold = 10, UpkeepGold = 2, GoldMines = [new GoldDatum { Location = V(5, 6), Income = 5 }],
        });

        // White castles long: the king lands two squares over, the rook beside it on the inner side.
        h.Move(5, 1, 3, 1);
        Assert.IsType<King>(h.PieceAt(3, 1));
        Assert.IsType<Rook>(h.PieceAt(4, 1));
        Assert.Same(h.Black, MatchHarness.Context.ActivePlayer);
        Assert.Equal((10, 12), (h.White.CurrentGold.Value, h.Black.CurrentGold.Value));

        // Black's double step beside the white pawn; white takes it en passant and lands on the gold mine.
        h.Move(5, 7, 5, 5);
        var blackPawn = h.PieceAt<Pawn>(5, 5);
        Assert.True(blackPawn.enPassantable);
        h.Move(4, 5, 5, 6);
        Assert.True(blackPawn.IsDestroyed);
        Assert.Null(h.PieceAt(5, 5));
        Assert.IsType<Pawn>(h.PieceAt(5, 6));

        // The mine pays white at its next upkeep, with the upkeep gold.
        h.Pass();
        Assert.Equal(12 + 5 + 2, h.White.CurrentGold.Value);

        // A pawn on the last row becomes a queen.
        h.Move(7, 7, 7, 8);
        var queen = h.PieceAt<Queen>(7, 8);
        Assert.Same(h.White, queen.Player);
        h.Pass();

        // The rook goes back and forth twice; the third time is refused and the turn stays.
        foreach (var y in new[] { 2, 1, 2, 1 })
        {
            h.Move(4, y == 2 ? 1 : 2, 4, y);
            h.Pass();
        }
        h.Move(4, 1, 4, 2);
        Assert.Equal(["Cannot repeat a move more than twice!"], h.Refusals);
        Assert.IsType<Rook>(h.PieceAt(4, 1));
        Assert.Same(h.White, MatchHarness.Context.ActivePlayer);

        // The queen takes the king: the match is over, white has won, and nothing moves any more.
        h.Move(7, 8, 8, 8);
        Assert.True(MatchHarness.Context.IsGameOver);
        Assert.Same(h.White, MatchHarness.Context.Winner);
        Assert.Equal(1, h.GameOvers);
        Assert.True(h.Log.Contains("Player 1 is kingless!"));
        var units = h.Ledger.actionUnitLedger.Count;
        h.Pass();
        h.Move(8, 8, 8, 7);
        Assert.Equal(units, h.Ledger.actionUnitLedger.Count);
        Assert.False(MatchHarness.Context.IsRunning);
    }

    [Fact]
    public void Every_mage_fire_frost_fog_slow_death_a_purchase_and_a_portal_until_the_king_is_taken()
    {
        using var h = new MatchHarness(MatchSetup.EveryMage);
        var blackRook = h.PieceAt<Rook>(3, 7);
        var knight = h.PieceAt<Knight>(5, 5);
        var bishop = h.PieceAt<Bishop>(6, 5);
        var blackPawn = h.PieceAt<Pawn>(2, 6);

        // Fire: white sets (3, 5) on fire; black's rook steps into it and burns up as its turn ends.
        h.OpenAbility(3, 2);
        h.Target(3, 5);
        Assert.True(h.Square(3, 5).OnFire());
        h.Move(3, 7, 3, 5);
        Assert.True(blackRook.IsDestroyed);
        Assert.True(h.Log.Contains("flaming booty"));

        // Frost: the knight is frozen for three of black's turns and cannot move.
        h.OpenAbility(5, 2);
        h.Target(5, 5);
        Assert.Equal(3, knight.statusEffects.frozen);
        h.Move(5, 5, 4, 3);
        Assert.Same(knight, h.PieceAt(5, 5));
        Assert.True(h.Log.Contains("To appreciate the beauty of a snowflake"));
        Assert.Equal([BoardManager.FrozenRefusal], h.Refusals); // the player is told why
        h.Refusals.Clear();
        h.Pass();
        Assert.Equal(2, knight.statusEffects.frozen);

        // Fog: a cloud over (5..7, 4..6) hides black's knight and bishop from white; black, to move now, sees them.
        h.OpenAbility(6, 2);
        h.Target(6, 5);
        Assert.NotNull(h.Square(7, 6).RootFog.Find("Fog"));
        Assert.True(bishop.statusEffects.hidden);
        Assert.Equal(1, bishop.CanvasGroup!.Alpha);
        h.Pass();
        Assert.Equal(0, bishop.CanvasGroup!.Alpha);

        // Kinetic: a fresh fire at (3, 5), then black's pawn is pushed into it and starts a slow death.
        h.OpenAbility(3, 2);
        h.Target(3, 5);
        h.Pass();
        Assert.Equal(0, knight.statusEffects.frozen);
        h.OpenAbility(2, 4);
        h.Target(2, 6);
        h.Target(3, 5);
        Assert.Same(blackPawn, h.PieceAt(3, 5));
        Assert.True(blackPawn.statusEffects.isSlowDeath);
        Assert.False(h.Square(3, 5).OnFire());
        h.Pass();
        Assert.Equal(2, blackPawn.statusEffects.slowDeath);

        // Way-maker: two portals, half an action each, make one tunnel and fill one turn.
        h.OpenAbility(4, 4);
        h.Target(1, 4);
        Assert.Same(h.White, MatchHarness.Context.ActivePlayer);
        h.OpenAbility(4, 4);
        h.Target(7, 7);
        Assert.Same(h.Square(7, 7).Portal, h.Square(1, 4).Portal!.destinationPortal);
        Assert.Equal(1, h.White.tunnelCount);
        h.Pass();
        Assert.Equal(1, blackPawn.statusEffects.slowDeath);

        // A purchase: a swapper on the home row, for 22 gold, asleep until white's next turn.
        var gold = h.White.CurrentGold.Value;
        h.Buy(PieceName.Swapper, 2, 1);
        var swapper = h.PieceAt<Swapper>(2, 1);
        Assert.Equal(gold - 22, h.White.CurrentGold.Value);
        h.Pass();
        Assert.True(blackPawn.IsDestroyed);
        Assert.True(h.Log.Contains("kinetic penalty"));
        Assert.True(swapper.isGameActive);

        // Swapper: the king and the fire mage trade squares.
        var king = h.PieceAt<King>(1, 1);
        h.OpenAbility(2, 1);
        h.Target(1, 1);
        h.Target(3, 2);
        Assert.Same(king, h.PieceAt(3, 2));
        Assert.IsType<FireMage>(h.PieceAt(1, 1));
        h.Pass();

        // The rook runs into the portal at (1, 4), comes out at (7, 7) and takes the king on (7, 8).
        h.Move(1, 3, 7, 8);
        Assert.IsType<Rook>(h.PieceAt(7, 8));
        Assert.True(MatchHarness.Context.IsGameOver);
        Assert.Same(h.White, MatchHarness.Context.Winner);
        Assert.Equal(1, h.GameOvers);
        Assert.Empty(h.Refusals);
    }

    private static readonly string[] KingsAndRooks = ["k1,r1,00,00", "00,00,00,00", "00,00,00,00", "k2,r2,00,00"];

    [Fact]
    public void With_an_increment_each_turn_change_adds_it_and_running_out_only_loses_the_turn()
    {
        using var h = new MatchHarness(new MatchSetup(4, 4, KingsAndRooks) { Minutes = 1, IncrementSeconds = 5 });
        var context = MatchHarness.Context;

        // The first turn is untimed, and its end adds no increment.
        Assert.False(context.IsRunning);
        h.Wait(3);
        h.Move(2, 1, 3, 1);
        Assert.Equal(60, h.White.CurrentTime.Value, 0.01);
        Assert.True(context.IsRunning);

        h.Wait(10);
        Assert.Equal(50, h.Black.CurrentTime.Value, 0.5);
        h.Move(2, 4, 3, 4);
        Assert.Equal(55, h.Black.CurrentTime.Value, 0.5);

        // White thinks too long: the turn passes to black, with white's increment; the match goes on.
        h.Wait(61);
        Assert.Same(h.Black, context.ActivePlayer);
        Assert.True(h.White.IsAlive.Value);
        Assert.InRange(h.White.CurrentTime.Value, 4.5f, 5f);
        Assert.False(context.IsGameOver);
        Assert.Equal(0, h.GameOvers);
    }

    [Fact]
    public void Without_an_increment_running_out_of_time_loses_the_match_once()
    {
        using var h = new MatchHarness(new MatchSetup(4, 4, KingsAndRooks) { Minutes = 1 });
        var context = MatchHarness.Context;
        var finished = 0;
        context.OnTimerFinished.AddListener(() => finished++);

        h.Move(2, 1, 3, 1);
        h.Wait(65);

        Assert.False(h.Black.IsAlive.Value);
        Assert.Equal(0, h.Black.CurrentTime.Value);
        Assert.Equal(1, finished);
        Assert.True(context.IsGameOver);
        Assert.Same(h.White, context.Winner);
        Assert.Equal(1, h.GameOvers);
        Assert.False(context.IsRunning);
    }
}
