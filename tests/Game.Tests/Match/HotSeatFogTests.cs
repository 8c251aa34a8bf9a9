using Tavrin;

namespace Game.Tests.Match;

/// <summary>
/// Fog in a match on one device: the board shows what the player to move may see, so fogged pieces of the other player
/// are hidden and the view changes at every turn; pieces that come onto fog by a purchase or a promotion are hidden too.
/// </summary>
public class HotSeatFogTests
{
    private static float Alpha(Piece piece) => piece.CanvasGroup!.Alpha;

    [Fact]
    public void Fogged_pieces_show_to_their_own_player_while_that_player_is_to_move()
    {
        // The fog mage's cloud around (3, 4) covers white's rook on (2, 4) and black's rook on (4, 5).
        using var h = new MatchHarness(new MatchSetup(6, 6,
            "k1,00,g1,00,00,00",
            "00,00,00,00,00,00",
            "00,00,00,00,00,00",
            "00,r1,00,00,00,00",
            "00,00,00,r2,00,00",
            "00,00,00,00,00,k2"));
        var white = h.PieceAt<Rook>(2, 4);
        var black = h.PieceAt<Rook>(4, 5);

        h.OpenAbility(3, 1);
        h.Target(3, 4);
        Assert.True(white.statusEffects.hidden && black.statusEffects.hidden);

        // Black is to move: black sees its own rook in the fog, not white's.
        Assert.Same(h.Black, MatchHarness.Context.ActivePlayer);
        Assert.Equal((0f, 1f), (Alpha(white), Alpha(black)));
        h.Pass();
        Assert.Equal((1f, 0f), (Alpha(white), Alpha(black)));
        h.Pass();
        Assert.Equal((0f, 1f), (Alpha(white), Alpha(black)));

        // Black's rook leaves the fog and shows to both; white's rook stays hidden from black.
        h.Move(4, 5, 6, 5);
        Assert.False(black.statusEffects.hidden);
        Assert.Equal((1f, 1f), (Alpha(white), Alpha(black)));
        h.Pass();
        Assert.Equal((0f, 1f), (Alpha(white), Alpha(black)));
    }

    [Fact]
    public void A_move_into_fog_leaves_no_last_move_mark_for_the_player_to_move_next()
    {
        using var h = new MatchHarness(new MatchSetup(6, 6,
            "k1,00,g1,00,00,00",
            "00,00,00,00,00,00",
            "00,00,00,00,00,00",
            "r1,00,00,00,00,00",
            "00,00,00,00,00,00",
            "00,00,00,00,00,k2"));
        h.OpenAbility(3, 1);
        h.Target(3, 4);
        h.Pass();

        // White's rook goes into the fog; black, now to move, gets no mark of where it went (the use case marks every
        // square of a carried-out action).
        h.Move(1, 4, 2, 4);
        Assert.Same(h.Black, MatchHarness.Context.ActivePlayer);
        h.Board.PlaceLastMove(new Vector2Int(2, 4));
        h.Board.PlaceLastMove(new Vector2Int(1, 4));
        Assert.Null(h.Square(2, 4).moveIndicator);
        Assert.NotNull(h.Square(1, 4).moveIndicator);
    }

    [Fact]
    public void A_piece_bought_or_promoted_onto_fog_is_hidden_in_it()
    {
        // The fog mage reaches (2, 3), whose cloud covers white's home squares (1..3, 2..4), and (4, 8), whose cloud
        // covers the pawn's promotion square.
        using var h = new MatchHarness(new MatchSetup(8, 8,
            "k1,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00",
            "00,g1,00,00,00,00,00,00",
            "00,00,00,p1,00,00,00,00",
            "00,00,00,00,00,00,00,k2") { StartingGold = 30 });

        h.OpenAbility(2, 6);
        h.Target(4, 8);
        h.Pass();
        h.Move(4, 7, 4, 8);
        var queen = h.PieceAt<Queen>(4, 8);
        Assert.True(queen.statusEffects.hidden);
        Assert.Same(h.Square(4, 8).RootPiece, queen.Transform.Parent);
        Assert.Equal(0, Alpha(queen));
        h.Pass();
        Assert.Equal(1, Alpha(queen));

        h.OpenAbility(2, 6);
        h.Target(2, 3);
        h.Pass();
        h.Buy(PieceName.Pawn, 2, 2);
        var bought = h.PieceAt<Pawn>(2, 2);
        Assert.True(bought.statusEffects.hidden);
        Assert.Same(h.Square(2, 2).RootPiece, bought.Transform.Parent);
        Assert.Same(h.Black, MatchHarness.Context.ActivePlayer);
        Assert.Equal(0, Alpha(bought));
        h.Pass();
        Assert.Equal(1, Alpha(bought));
    }
}
