/*
 * Tests of buying a piece, calling CheckPurchasePiece directly with a shop card and a target
 * square. ShopPiece builds the card for white, and each test then checks the target square, along
 * with gold, counters or the messages raised through OnInvalidMove. A refusal shows itself as one
 * message and an empty square.
 */
using Board;
using Tavrin;

namespace Game.Tests.Board;

/// <summary>Shop purchases through the board: the gold, budget and piece-count refusals and what a purchase places.</summary>
public class PurchaseTests
{
    private static Vector2Int V(int x, int y) => new(x, y);

    private static Piece ShopPiece(BoardHarness h, PieceName kind)
    {
        // The shop card's display piece: owned by the active player, not on the board.
        var o = h.World.Instantiate(h.Board.TemplateFor(kind));
        var piece = o.GetComponent<Piece>()!;
        piece.SetOwner(h.White);
        piece.pieceName = kind;
        piece.SetPieceAttributes();
        return piece;
    }

    [Fact]
    public void A_purchase_pays_places_an_inactive_piece_and_counts_the_action()
    {
        using var h = new BoardHarness(4, 4, "k1,00,00,00", "00,00,00,00", "00,00,00,00", "00,00,00,k2");
        var invalid = new List<string>();
        h.Board.actionManager.OnInvalidMove.AddListener(invalid.Add);

        h.Board.CheckPurchasePiece(ShopPiece(h, PieceName.Rook), V(2, 1));

        var rook = Assert.IsType<Rook>(h.PieceAt(2, 1));
        // A rook costs 30, so 70 left means the harness gives white 100 to start with.
        Assert.Equal(70, h.White.CurrentGold.Value);
        Assert.False(rook.isGameActive);
        Assert.Same(h.White, rook.Player);
        Assert.Equal(1, h.White.createPieceCounter);
        Assert.Empty(invalid);
    }

    [Fact]
    public void A_purchase_onto_fire_burns_the_new_piece_and_puts_the_fire_out()
    {
        using var h = new BoardHarness(4, 4, "k1,00,00,00", "00,00,00,00", "00,00,00,00", "00,00,00,k2");
        h.SetOnFire(2, 1);
        var card = ShopPiece(h, PieceName.Pawn);
        card.statusEffects.onFire = true;

        h.Board.CheckPurchasePiece(card, V(2, 1));
        h.World.RunFrames(1);

        Assert.True(h.PieceAt(2, 1)!.statusEffects.onFire);
        Assert.False(h.Square(2, 1).OnFire());
    }

    /// <summary>
    /// A pawn costs 12, so 10 gold is too little. With 100 gold, one piece already created this
    /// turn is refused with the same gold message. Eighteen own pieces hit the cap, while 17 leave
    /// room for exactly one more.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 17, "Not enough gold!")]
    [InlineData(100, 1, 17, "Not enough gold!")]
    [InlineData(100, 0, 18, "You can only have 18 pieces on board!")]
    [InlineData(100, 0, 17, null)]
    public void A_purchase_is_refused_without_gold_budget_or_room(int gold, int created, int ownPieces, string? refusal)
    {
        // Row 1 holds the king and nine pawns, ten pieces in all. Row 2 adds the rest and pads to
        // ten cells: 17 gives seven pawns and three blanks. The sum works for totals from 10 to
        // 20.
        var row1 = string.Join(",", Enumerable.Repeat("p1", 9).Prepend("k1"));
        var row2 = string.Join(",", Enumerable.Repeat("p1", ownPieces - 10).Concat(Enumerable.Repeat("00", 20 - ownPieces)));
        using var h = new BoardHarness(10, 4, row1, row2, "00,00,00,00,00,00,00,00,00,00", "00,00,00,00,00,00,00,00,00,k2");
        h.White.CurrentGold.Value = gold;
        h.White.createPieceCounter = created;
        var invalid = new List<string>();
        h.Board.actionManager.OnInvalidMove.AddListener(invalid.Add);

        h.Board.CheckPurchasePiece(ShopPiece(h, PieceName.Pawn), V(5, 3));

        Assert.Equal(refusal is null ? [] : [refusal], invalid);
        // (5,3) is empty in the layout, so a piece there can only come from the purchase.
        Assert.Equal(refusal is null, h.PieceAt(5, 3) is not null);
    }
}
