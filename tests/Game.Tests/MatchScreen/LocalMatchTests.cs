/*
 * Checks turns, clocks, moves, purchases and the end of a match by pressing what a player would
 * press and then reading panels, squares and players back. Each test builds its own MatchScreen,
 * which fills the shared application context, resets the match context, loads the scene and is
 * disposed at the end. Time passes only when frames are run, 60 to a second: Click runs 4 after
 * its press and ClickSquare 6 by default, while slides, locks and clocks need an explicit Step or
 * StepUntil. White is player 0, holds panel 0 and moves first, so a test about Black's turn begins
 * with a pass.
 */
using Board;
using Menus.InGameMenu;
using Tavrin;

namespace Game.Tests.MatchScreen;

/// <summary>A match on one device, played through the match screen's controls and the board.</summary>
public class LocalMatchTests
{
    private static Vector2Int V(int x, int y) => new(x, y);

    [Fact]
    public void The_panels_name_both_players_without_ratings_and_swap_lit_and_dimmed_at_each_pass()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        var (near, far) = (m.Panel(0), m.Panel(1));

        Assert.Equal(("Player 1", "Player 2"), (near.NameText, far.NameText));
        Assert.False(near.EloShown);
        Assert.False(far.EloShown);
        // Tuples compare both panels at once, near before far: full alpha belongs to the player to
        // move, so the pair must flip with each pass.
        Assert.Equal((1f, InGamePlayerInfoItem.DimmedAlpha), (near.StatsAlpha, far.StatsAlpha));
        Assert.Equal((1f, InGamePlayerInfoItem.DimmedAlpha), (near.HeaderAlpha, far.HeaderAlpha));
        Assert.True(far.IsTurned);
        Assert.False(near.IsTurned);
        Assert.True(m.Screen.Shows("Gold: 40"));

        m.Click("Pass Turn");
        m.Step(20);
        Assert.Same(m.Black, MatchScreen.Context.ActivePlayer);
        Assert.Equal((InGamePlayerInfoItem.DimmedAlpha, 1f), (near.StatsAlpha, far.StatsAlpha));
        Assert.Equal((InGamePlayerInfoItem.DimmedAlpha, 1f), (near.HeaderAlpha, far.HeaderAlpha));
        // The shop follows the player to move, so its colour has to change along with the panels.
        Assert.Equal(PieceColor.Black, m.Shop.CurrentShopPieceColor.Value);

        m.Click("Pass Turn");
        m.Step(20);
        Assert.Same(m.White, MatchScreen.Context.ActivePlayer);
        Assert.Equal((1f, InGamePlayerInfoItem.DimmedAlpha), (near.StatsAlpha, far.StatsAlpha));
        Assert.Equal(PieceColor.White, m.Shop.CurrentShopPieceColor.Value);
    }

    [Fact]
    public void The_clock_of_the_player_to_move_runs_and_the_increment_is_added_when_the_turn_ends()
    {
        using var m = new MatchScreen(ScreenMatch.Small with { Minutes = 5, IncrementSeconds = 3 });
        // 60 frames are one second of play, enough for a running clock to show a loss.
        m.Step(60);
        Assert.Equal(300, m.White.CurrentTime.Value); // the match's first turn is untimed
        Assert.Equal("05:00", m.Panel(0).TimeText);

        m.Click("Pass Turn");
        m.Step(120);
        Assert.InRange(m.Black.CurrentTime.Value, 297.5f, 298f); // two seconds and the click's frames
        // The label rounds down: with the click's 4 frames, 124 frames take about 2.07 seconds,
        // and the 297.93 left reads 04:57.
        Assert.Equal("04:57", m.Panel(1).TimeText);
        Assert.Equal(300, m.White.CurrentTime.Value); // no increment for the first turn's end

        // Read before the pass, because the clock still runs until the click lands; the 0.2
        // seconds allowed below stand for up to 12 such frames.
        var before = m.Black.CurrentTime.Value;
        m.Click("Pass Turn");
        Assert.InRange(m.Black.CurrentTime.Value, before + 3 - 0.2f, before + 3);
        m.Step(60);
        // The click's 4 frames and these 60 cost White about 1.07 seconds, leaving 298.93, shown
        // as 04:58.
        Assert.InRange(m.White.CurrentTime.Value, 298.8f, 299f);
        Assert.Equal("04:58", m.Panel(0).TimeText);
    }

    [Fact]
    public void Without_increment_the_player_whose_clock_runs_out_loses_the_match()
    {
        // At speed 30 the one-minute clock is used up in about two seconds of play, well within
        // the five seconds StepUntil waits before it throws.
        using var m = new MatchScreen(ScreenMatch.Small with { Minutes = 1, ClockSpeed = 30 });
        m.Click("Pass Turn");

        m.StepUntil(() => m.OpenGameOver() is not null, "the game-over popup", seconds: 5);
        Assert.False(m.Black.IsAlive.Value);
        Assert.Equal("00:00", m.Panel(1).TimeText);
        Assert.Same(m.White, MatchScreen.Context.Winner);
        Assert.True(m.Screen.Shows("Player 1 Won!"));
    }

    [Fact]
    public void With_an_increment_a_clock_that_runs_out_only_loses_the_turn()
    {
        using var m = new MatchScreen(ScreenMatch.Small with { Minutes = 1, IncrementSeconds = 5, ClockSpeed = 30 });
        m.Click("Pass Turn");

        // No one clicks here, so the turn can come back to White only through Black's clock
        // running out.
        m.StepUntil(() => MatchScreen.Context.ActivePlayer == m.White, "the turn to pass back", seconds: 5);
        Assert.True(m.Black.IsAlive.Value);
        Assert.False(MatchScreen.Context.IsGameOver);
        // One frame takes 30 / 60 = 0.5 seconds off a clock at this speed, which is the width of
        // the range.
        Assert.InRange(m.Black.CurrentTime.Value, 4.5f, 5f); // out of time, then the increment
        Assert.Null(m.OpenGameOver());
        Assert.True(m.Panel(0).IsLit);
        Assert.False(m.Panel(1).IsLit);
    }

    [Fact]
    public void A_move_by_click_and_marker_is_made_and_its_two_squares_are_marked_as_the_last_move()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        // The first click selects White's rook and lays its markers; column 6 is open from row 2
        // to row 7, so (6, 4) is among them.
        m.ClickSquare(6, 1);
        Assert.Contains(V(6, 4), m.MarkedSquares());

        m.ClickSquare(6, 4);

        Assert.IsType<Rook>(m.PieceAt(6, 4));
        Assert.Same(m.Black, MatchScreen.Context.ActivePlayer);
        // The order counts: the square left comes first, then the square reached.
        Assert.Equal(new[] { V(6, 1), V(6, 4) }, m.Board.LastMoveIndicators.Select(s => s.coords));
        Assert.NotNull(m.Square(6, 1).moveIndicator);
        Assert.NotNull(m.Square(6, 4).moveIndicator);

        // Black's pawn steps one row down, and its pair must replace White's instead of joining
        // it, so the indicator on (6, 1) has to go.
        m.Move(2, 7, 2, 6);
        Assert.Equal(new[] { V(2, 7), V(2, 6) }, m.Board.LastMoveIndicators.Select(s => s.coords));
        Assert.Null(m.Square(6, 1).moveIndicator);
    }

    [Fact]
    public void In_hot_seat_only_the_pieces_of_the_player_to_move_answer_a_click_or_a_double_click()
    {
        // The first string is row 1, so a piece's x is its place in the string and its y is the
        // string's number: i1 stands on (2, 1), i2 on (1, 8).
        using var m = new MatchScreen(new ScreenMatch(6, 8,
            "k1,i1,c1,g1,00,00",
            "00,00,00,00,00,00",
            "00,00,00,00,00,00",
            "00,00,00,00,00,00",
            "00,00,00,00,00,00",
            "00,00,00,00,00,00",
            "00,00,00,00,00,00",
            "i2,00,00,00,00,k2"));
        m.Click("Pass Turn");
        m.Step(20);
        Assert.Same(m.Black, MatchScreen.Context.ActivePlayer);

        // Player 1's camel, fog mage and fire mage on Player 2's turn: no moves, no ability.
        foreach (var (x, y) in new[] { (3, 1), (4, 1), (2, 1) })
        {
            m.ClickSquare(x, y, framesAfter: 30); // past a mage's double-click wait
            Assert.Empty(m.MarkedSquares());
        }
        m.DoubleClickSquare(2, 1);
        Assert.Empty(m.MarkedSquares());
        // The double click must not select the mage for its owner either, even though no marker
        // appeared.
        Assert.Null(m.White.ActivePiece);

        // Player 2's own pieces answer.
        m.DoubleClickSquare(1, 8);
        Assert.Same(m.PieceAt(1, 8), m.Black.ActivePiece);
        Assert.All(m.MarkedSquares(), c => Assert.Equal("Ability Marker(Clone)", m.Square(c.x, c.y).markers[0].Name));
        // Assert.All passes on an empty set, so this line is what proves that the mage laid
        // markers at all.
        Assert.NotEmpty(m.MarkedSquares());
        m.ClickSquare(3, 3); // an empty square puts the selection down
        m.ClickSquare(6, 8);
        Assert.Contains(V(6, 7), m.MarkedSquares());

        // And on Player 1's next turn, Player 2's do not.
        m.Click("Pass Turn");
        m.Step(20);
        m.ClickSquare(6, 8);
        Assert.Empty(m.MarkedSquares());
        m.ClickSquare(3, 1, framesAfter: 30);
        Assert.NotEmpty(m.MarkedSquares());
    }

    [Fact]
    public void Capturing_the_king_ends_the_match_with_the_winners_popup_whose_close_button_waits_a_second()
    {
        using var m = new MatchScreen(ScreenMatch.Small);

        // The rook runs up the open column 6 and takes the king in one move.
        m.Move(6, 1, 6, 8);

        var popup = m.OpenGameOver();
        Assert.NotNull(popup);
        Assert.True(m.Screen.Shows("Player 1 Won!"));
        Assert.Equal(new[] { "Player 1", "Player 2" }, popup.ProfileViews.Select(v => v.NameText));
        Assert.False(popup.CloseInteractable, m.Screen.Describe());
        // With these 30 frames the next click comes little more than half a second after the
        // capture, inside the lock; the 40 further down carry the test past the full second.
        m.Step(30);
        m.Click("Close");
        Assert.NotNull(m.OpenGameOver()); // still locked half a second in

        m.Step(40);
        Assert.True(m.Screen.IsEnabled("Close"));
        m.Click("Close");
        Assert.Null(m.OpenGameOver());
        // The ended board offers no pass and no shop; the menu still leads out.
        Assert.False(m.Screen.IsEnabled("Pass Turn"));
        Assert.False(m.Shop.IsDraggable);
        Assert.True(m.Screen.IsEnabled("Menu"));
    }

    [Fact]
    public void A_match_that_is_over_shuts_its_shop_and_takes_no_more_gold_or_turns_and_the_menu_still_leads_out()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        m.OpenShop();
        Assert.True(m.Shop.IsShopShowing);

        m.Click("End Match");
        m.StepUntil(() => m.OpenGameOver() is not null, "the game-over popup");
        // 70 frames outlast the one-second lock on the popup's Close button; a click before that
        // would leave the popup open.
        m.Step(70);
        m.Click("Close");
        m.Step(40);

        Assert.False(m.Shop.IsShopShowing);
        // The flag alone could change while the drawer stayed out, so its resting position is
        // checked too.
        Assert.Equal(InGameShopMenuView.DrawerClosedX, m.Shop.Drawer.AnchoredPosition.X);
        foreach (var control in new[] { "Shop", "+50 Gold", "End Match", "Pass Turn" })
            Assert.False(m.Screen.IsEnabled(control), control);
        // Taken before the clicks on the disabled controls, so that any gold they still gave would
        // show.
        var gold = MatchScreen.Context.ActivePlayer.CurrentGold.Value;
        m.Click("+50 Gold");
        m.Click("Shop");
        m.Step(40);
        Assert.Equal(gold, MatchScreen.Context.ActivePlayer.CurrentGold.Value);
        Assert.False(m.Shop.IsShopShowing);
        Assert.True(m.Screen.IsEnabled("Menu"));
    }

    [Fact]
    public void The_shop_opens_and_a_card_dropped_on_a_free_home_square_buys_the_piece_with_the_players_gold()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        m.OpenShop();
        Assert.True(m.Shop.IsShopShowing);
        Assert.Equal(InGameShopMenuView.DrawerOpenX, m.Shop.Drawer.AnchoredPosition.X);
        Assert.Equal(new[] { "12", "24", "30" }, m.Shop.Panels.Select(p => p.PriceText)); // pawn, knight, rook

        m.DragCard(PieceName.Pawn, 3, 2);

        Assert.IsType<Pawn>(m.PieceAt(3, 2));
        // 40 starting gold less 12 for the pawn.
        Assert.Equal(28, m.White.CurrentGold.Value);
        Assert.Equal("Gold: 28", m.Panel(0).GoldText);
        Assert.Same(m.Black, MatchScreen.Context.ActivePlayer); // a purchase fills the turn
        Assert.Empty(m.MarkedSquares());
        Assert.Empty(m.HighlightedSquares());
        // The dragged card has to return to its own place in the drawer after the drop.
        Assert.Equal(System.Numerics.Vector2.Zero, m.Card(PieceName.Pawn).Object.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void A_card_click_shows_the_description_and_the_free_home_squares_and_a_marker_click_buys_there()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        m.Click("Pass Turn");
        m.OpenShop();

        m.ClickCard(PieceName.Rook);
        m.Step(40);

        Assert.True(m.ToolTip.IsShowing);
        Assert.Equal(("Rook", "Gold: 30"), (m.ToolTip.PieceNameText, m.ToolTip.PieceCostText));
        Assert.StartsWith("Description:\n\nRook - 30 gold.", m.ToolTip.DescriptionText);
        // Black's home rows are 6 to 8, which makes 18 squares on a board six wide.
        var rows678 = Enumerable.Range(1, 6).SelectMany(x => new[] { V(x, 6), V(x, 7), V(x, 8) }).ToHashSet();
        Assert.Equal(rows678, m.HighlightedSquares());
        // Highlights cover the whole home area, but markers only the free squares: without the
        // pawn on (2, 7) and the king on (6, 8), 16 remain.
        Assert.Equal(rows678.Where(c => c != V(2, 7) && c != V(6, 8)).ToHashSet(), m.MarkedSquares());

        m.ClickSquare(4, 8);

        Assert.IsType<Rook>(m.PieceAt(4, 8));
        Assert.Equal(PieceColor.Black, m.PieceAt(4, 8)!.pieceColor);
        // White's pass brought Black 2 upkeep gold, so 42 less 30 for the rook leaves 12.
        Assert.Equal(40 + 2 - 30, m.Black.CurrentGold.Value);
        Assert.Empty(m.HighlightedSquares());
        Assert.Empty(m.MarkedSquares());
    }

    [Fact]
    public void A_refused_purchase_shows_its_reason_over_the_board_for_a_moment_without_taking_a_click()
    {
        // A rook costs 30, so 20 gold makes the purchase fail on price alone, as (3, 1) is a free
        // home square.
        using var m = new MatchScreen(ScreenMatch.Small with { StartingGold = 20 });
        m.OpenShop();

        m.DragCard(PieceName.Rook, 3, 1);

        Assert.Null(m.PieceAt(3, 1));
        Assert.True(m.Screen.Shows("Not enough gold!"));
        // The reason must not come as a popup message.
        Assert.Empty(m.OpenMessages());
        m.Move(6, 1, 6, 3); // the board answers at once
        Assert.IsType<Rook>(m.PieceAt(6, 3));
        // Turns the notice's standing and fading time into frames; the cast drops any fraction,
        // and 5 spare frames make up for it.
        m.Step((int)((InGameNoticeView.StandSeconds + InGameNoticeView.FadeSeconds) / MatchScreen.Frame) + 5);
        Assert.False(m.Screen.Shows("Not enough gold!"));
    }

    [Fact]
    public void A_frozen_piece_asked_to_move_stays_and_the_player_is_told_why()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        var rook = m.PieceAt(6, 1)!;
        // Set directly on the piece, so the test needs no frost mage and no extra turns.
        rook.statusEffects.frozen = 2;

        m.Move(6, 1, 6, 4);

        Assert.Same(rook, m.PieceAt(6, 1));
        // A refused move must not use up the turn.
        Assert.Same(m.White, MatchScreen.Context.ActivePlayer);
        Assert.True(m.Screen.Shows(BoardManager.FrozenRefusal));
    }

    [Fact]
    public void The_clear_markers_button_takes_a_pieces_and_a_cards_markers_off_and_the_shop_button_shuts_the_drawer_again()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        m.ClickSquare(6, 1);
        Assert.NotEmpty(m.MarkedSquares());
        m.Click("Clear Markers");
        Assert.Empty(m.MarkedSquares());

        m.OpenShop();
        // A card lays highlights as well as markers, so both are checked after the clear.
        m.ClickCard(PieceName.Pawn);
        m.Click("Clear Markers");
        m.Step(2);
        Assert.Empty(m.MarkedSquares());
        Assert.Empty(m.Highlights());

        m.Click("Close"); // the drawer's button reads Close while it is open
        m.Step(40);
        Assert.False(m.Shop.IsShopShowing);
        // Drawer and button slide separately, so both must be back at their closed positions.
        Assert.Equal((InGameShopMenuView.DrawerClosedX, InGameShopMenuView.ButtonClosedX), (m.Shop.Drawer.AnchoredPosition.X, m.Shop.ShopButton.AnchoredPosition.X));
        Assert.True(m.Screen.Shows("Shop"));
    }
}
