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
}
