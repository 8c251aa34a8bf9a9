/*
 * Plays whole matches through the shop and checks both what the screen shows and what the board
 * records. Each test builds its own MatchScreen, opens the shop, then clicks, drags or flicks
 * cards by pointer and reads back pieces, gold, highlighted and marked squares and the action
 * ledger. Highlights cover the whole home rows, while markers lie on the squares a choice can
 * really go to. A purchase ends the buyer's turn, so the order of purchases and passes decides
 * whose home rows are offered next. A card at rest has an anchored position of zero.
 */
using System.Numerics;
using Board;
using Databases;
using Engine;
using Tavrin;
using Vector2Int = Tavrin.Vector2Int;

namespace Game.Tests.MatchScreen;

/// <summary>The shop's cards: what they show, where they offer a piece, and that they always go back to the drawer clean.</summary>
public class ShopCardTests
{
    private static Vector2Int V(int x, int y) => new(x, y);

    /// <summary>
    /// Pairs each x from 1 to width with each given y, so Rows(6, 1, 2, 3) gives 6 × 3 = 18
    /// squares. Columns and rows both count from 1. Returning a set lets the tests compare squares
    /// without depending on the order in which the screen lists them.
    /// </summary>
    private static HashSet<Vector2Int> Rows(int width, params int[] rows) =>
        Enumerable.Range(1, width).SelectMany(x => rows.Select(y => V(x, y))).ToHashSet();

    [Fact]
    public void A_cards_piece_shows_its_kinds_picture_from_the_first_frame_and_takes_no_piece_id()
    {
        // A single frame after loading is enough: the pictures and prices must already be right
        // before any input or later update.
        using var m = new MatchScreen(ScreenMatch.Small, framesAfterLoad: 1);
        var theme = m.World.Content.Load<ListThemeProfiles>(ListThemeProfiles.ResourcePath).GetDefaultThemeProfile()!;
        foreach (var kind in new[] { PieceName.Pawn, PieceName.Knight, PieceName.Rook })
            Assert.Same(theme.GetPieceTheme(kind).spriteWhitePiece, m.Card(kind).PieceImage.Sprite);
        Assert.Equal(new[] { "12", "24", "30" }, m.Shop.Panels.Select(p => p.PriceText));
        // The counter holds the next id to be given out. It is read before the shop opens, so the
        // purchase below can be compared with it: id 4 for the pawn, and 5 left in the counter.
        // Had a card's own piece taken an id, both numbers would be higher.
        var idsOnTheBoard = m.Board.pieceIDGlobalCounter;
        Assert.Equal(4, idsOnTheBoard);

        m.OpenShop();
        // Choosing the knight first checks that a choice which is then abandoned for the pawn uses
        // up no id either.
        m.ClickCard(PieceName.Knight);
        m.DragCard(PieceName.Pawn, 2, 2);

        var bought = m.PieceAt(2, 2)!;
        Assert.Equal(idsOnTheBoard, bought.pieceID); // the next id, as on the other device
        Assert.Equal(idsOnTheBoard + 1, m.Board.pieceIDGlobalCounter);
        Assert.Same(theme.GetPieceTheme(PieceName.Rook).spriteBlackPiece, m.Card(PieceName.Rook).PieceImage.Sprite); // black to move
    }

    [Fact]
    public void The_highlights_lie_on_every_home_row_square_are_never_hit_and_only_free_squares_get_markers()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        m.OpenShop();

        m.ClickCard(PieceName.Pawn);

        Assert.Equal(Rows(6, 1, 2, 3), m.HighlightedSquares());
        // The home rows hold 18 squares, but the king on (1, 1) and the rook on (6, 1) occupy two,
        // which leaves 16 markers.
        Assert.Equal(Rows(6, 1, 2, 3).Where(c => c != V(1, 1) && c != V(6, 1)).ToHashSet(), m.MarkedSquares());
        Assert.False(m.Notice.IsShowing);
        Assert.All(m.Highlights(), h => Assert.Empty(h.GetComponentsInChildren<HitBox>(true)));
        // (3, 2) is one of the highlighted squares, so a highlight that took pointer hits would
        // turn up in this list.
        var hits = m.World.Events.RaycastAll(m.ScreenPoint(3, 2));
        Assert.DoesNotContain(hits, h => h.Object.Name.StartsWith("Spawn Square", StringComparison.Ordinal));
    }

    [Fact]
    public void A_board_wider_than_ten_columns_offers_every_column()
    {
        // The first string is row 1 and its first entry column 1, so the kings stand on (1, 1) and
        // (12, 6). With six rows, White's three home rows and Black's three meet without a gap.
        var wide = new ScreenMatch(12, 6,
            "k1,00,00,00,00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00,00,00,00,k2");
        using var m = new MatchScreen(wide);
        m.OpenShop();

        m.ClickCard(PieceName.Pawn);
        Assert.Equal(Rows(12, 1, 2, 3), m.HighlightedSquares());

        // The last column is clicked as well as counted, so a highlight that is drawn but cannot
        // be bought on would fail here. The purchase also hands the turn to Black.
        m.ClickSquare(12, 3);
        Assert.IsType<Pawn>(m.PieceAt(12, 3));
        m.ClickCard(PieceName.Rook); // black's turn: the last three rows
        Assert.Equal(Rows(12, 4, 5, 6), m.HighlightedSquares());
    }

    [Fact]
    public void Another_card_a_board_piece_or_a_turn_change_takes_a_cards_highlights_and_markers_away()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        m.OpenShop();

        m.ClickCard(PieceName.Pawn);
        m.ClickCard(PieceName.Knight);
        // Six columns by three rows make 18; leftovers from the pawn would bring the count to 36.
        Assert.Equal(18, m.Highlights().Count); // the knight's only, not the pawn's as well
        Assert.Empty(m.Card(PieceName.Pawn).spawnSquares);

        m.ClickSquare(6, 1); // the rook on the board
        Assert.Empty(m.Highlights());
        // From (6, 1) the rook runs up column 6 to row 8, seven squares, and left along row 1 to
        // (2, 1), four squares, where its own king on (1, 1) stops it.
        Assert.Equal(new[] { V(6, 2), V(6, 3), V(6, 4), V(6, 5), V(6, 6), V(6, 7), V(6, 8), V(5, 1), V(4, 1), V(3, 1), V(2, 1) }.ToHashSet(),
            m.MarkedSquares());

        // Selecting the rook cleared the highlights, so a card is chosen again to give the turn
        // change something to remove.
        m.ClickCard(PieceName.Knight);
        Assert.NotEmpty(m.Highlights());
        m.Click("Pass Turn");
        Assert.Empty(m.Highlights());
        Assert.Empty(m.MarkedSquares());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_card_dragged_onto_a_home_square_within_a_few_frames_buys_the_piece_there(int frames)
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        m.OpenShop();

        m.FlickCard(PieceName.Pawn, 3, 2, frames);

        Assert.IsType<Pawn>(m.PieceAt(3, 2));
        // 40 gold at the start less the pawn's price of 12 leaves 28, so the flick paid once.
        Assert.Equal(28, m.White.CurrentGold.Value);
        Assert.Equal(Vector2.Zero, m.Card(PieceName.Pawn).Object.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void A_drag_the_pointer_system_gives_up_puts_the_card_back_and_clears_the_board()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        m.OpenShop();
        var card = m.Card(PieceName.Pawn);

        // Without the release the pointer stays down. The three checks that follow prove the drag
        // is really under way, otherwise the clean state asserted later could pass without any
        // drag.
        m.DragCard(PieceName.Pawn, 3, 2, release: false);
        Assert.True(card.IsDragging);
        Assert.NotEqual(Vector2.Zero, card.Object.RectTransform!.AnchoredPosition);
        Assert.NotEmpty(m.Highlights());

        // The drag is cancelled before the button comes up, so the release finds no drag to
        // complete and must not count as a drop on (3, 2).
        m.World.Events.CancelDrag();
        m.World.Input.Release();
        m.Step(4);

        Assert.False(card.IsDragging);
        Assert.Equal(Vector2.Zero, card.Object.RectTransform!.AnchoredPosition);
        Assert.Empty(m.Highlights());
        Assert.Empty(m.MarkedSquares());
        Assert.Null(m.PieceAt(3, 2));
        Assert.Equal(40, m.White.CurrentGold.Value);
    }

    [Fact]
    public void A_card_held_when_the_shop_stops_being_draggable_goes_back_at_once_and_buys_nothing_on_release()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        m.OpenShop();
        var card = m.Card(PieceName.Pawn);
        m.DragCard(PieceName.Pawn, 3, 2, release: false);

        // The pointer is still down here. The card has to be home within these two steps, before
        // any release could send it back.
        m.Shop.SetInteractable(false);
        m.Step(2);
        Assert.Equal(Vector2.Zero, card.Object.RectTransform!.AnchoredPosition);
        Assert.Empty(m.Highlights());
        Assert.Empty(m.MarkedSquares());

        // The pointer moves on to a second free home square before letting go, so both the old and
        // the new position are checked for a stray purchase.
        m.World.Input.MoveTo(m.ScreenPoint(4, 2));
        m.World.Input.Release();
        m.Step(6);
        Assert.Null(m.PieceAt(3, 2));
        Assert.Null(m.PieceAt(4, 2));
        Assert.Empty(m.Board.actionManager.actionUnitLedger);
        Assert.Equal(Vector2.Zero, card.Object.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void A_drop_off_the_offered_squares_buys_nothing_and_the_card_goes_back()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        m.OpenShop();

        // The two drops fail for different reasons: row 5 lies outside home rows 1 to 3, while (1,
        // 1) lies inside them but is occupied.
        m.DragCard(PieceName.Pawn, 3, 5); // not a home row
        m.DragCard(PieceName.Pawn, 1, 1); // the own king's square

        Assert.Null(m.PieceAt(3, 5));
        Assert.IsType<King>(m.PieceAt(1, 1));
        Assert.Empty(m.Board.actionManager.actionUnitLedger);
        Assert.Equal(Vector2.Zero, m.Card(PieceName.Pawn).Object.RectTransform!.AnchoredPosition);
        Assert.Empty(m.Highlights());
    }

    [Fact]
    public void A_purchase_onto_a_burning_square_carries_the_fire_and_a_later_one_from_the_same_card_does_not()
    {
        using var m = new MatchScreen(ScreenMatch.Small with { StartingGold = 100 });
        Game.Tests.Board.BoardHarness.SetOnFire(m.World, m.Square(3, 2));
        m.OpenShop();

        m.DragCard(PieceName.Pawn, 3, 2);
        // White's purchase gave Black the turn, so this is Black passing. White then moves again
        // and row 2 is a home row for the second pawn.
        m.Click("Pass Turn");
        m.DragCard(PieceName.Pawn, 4, 2);

        var purchases = m.Board.actionManager.actionUnitLedger.Where(u => u.actionType == ActionType.Create).ToList();
        // Both purchases come from the same card, so a fire flag left over from the first would
        // show up as true on (4, 2).
        Assert.Equal(new[] { (V(3, 2), true), (V(4, 2), false) }, purchases.Select(u => (u.locations[0], u.optionSquare.willCatchFire)));
        Assert.Null(m.PieceAt(3, 2)); // it burned at the end of the turn it was bought in
        Assert.False(m.PieceAt(4, 2)!.statusEffects.onFire);
    }

    [Fact]
    public void A_right_click_on_a_spawn_marker_or_a_card_puts_the_choice_down_and_buys_nothing()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        m.OpenShop();

        m.ClickCard(PieceName.Pawn);
        m.World.Input.RightClick(m.ScreenPoint(3, 2));
        m.Step(6);
        Assert.Null(m.PieceAt(3, 2));
        Assert.Empty(m.MarkedSquares());
        Assert.Empty(m.Highlights());

        // The first right click dropped the choice, so the card is chosen afresh before the card
        // itself is right-clicked.
        m.ClickCard(PieceName.Pawn);
        m.World.Input.RightClick(m.Screen.CenterOf(m.Card(PieceName.Pawn).Object));
        m.Step(6);
        Assert.Empty(m.MarkedSquares());
        Assert.Empty(m.Highlights());
        Assert.Empty(m.Board.actionManager.actionUnitLedger);
    }

    [Fact]
    public void Clicking_and_dragging_a_card_over_and_over_sets_its_piece_up_once_and_it_still_buys_for_the_player_to_move()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        m.OpenShop();
        var pawn = Assert.IsType<Pawn>(m.Card(PieceName.Pawn).Piece);
        // ToList takes a copy. Compared with itself, the live list would pass even if repeated
        // set-up had appended the same steps again.
        var steps = pawn.forwardMovementVector.ToList();
        // Set-up lines logged up to now are skipped later; only new ones would mean the piece was
        // set up again.
        var logLines = m.Log.Lines.Count;

        for (var i = 0; i < 5; i++)
        {
            m.ClickCard(PieceName.Pawn);
            m.DragCard(PieceName.Pawn, 3, 5); // off the home rows: buys nothing
        }

        Assert.Equal(steps, pawn.forwardMovementVector);
        Assert.DoesNotContain(m.Log.Lines.Skip(logLines), l => l.Text.StartsWith("1: ", StringComparison.Ordinal)); // the pawn's set-up line
        // None of the five rounds bought anything, so White is still to move and this pass brings
        // in Black, whose home rows 6 to 8 include (4, 7).
        m.Click("Pass Turn");
        m.DragCard(PieceName.Pawn, 4, 7);
        Assert.Same(m.Black, m.PieceAt(4, 7)!.Player);
    }

    [Fact]
    public void A_card_with_no_free_square_on_the_home_rows_says_so_in_the_notice_for_refused_actions()
    {
        // All 18 squares of White's home rows are filled, and the rows from the fourth on are kept
        // from the small match.
        var full = ScreenMatch.Small with
        {
            Rows = ["k1,p1,p1,p1,p1,r1", "p1,p1,p1,p1,p1,p1", "p1,p1,p1,p1,p1,p1", .. ScreenMatch.Small.Rows.Skip(3)],
        };
        using var m = new MatchScreen(full);
        m.OpenShop();

        m.ClickCard(PieceName.Knight);

        Assert.True(m.Notice.IsShowing);
        Assert.Equal("No free square on your home rows!", m.Notice.Text);
        // The notice holding the text is not enough; the screen must show it too.
        Assert.True(m.Screen.Shows(m.Notice.Text));
        Assert.Empty(m.MarkedSquares());
    }
}
