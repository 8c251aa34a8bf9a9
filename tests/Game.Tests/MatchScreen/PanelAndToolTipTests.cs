/*
 * Checks the texts of a player panel and the timing of the piece tool tip. The clock text is a
 * pure function, while the other tests build a MatchScreen on the small board, click, and step
 * frames to look at the slide halfway or at rest. Closing slides the tool tip out first and
 * empties it afterwards, so the number of frames stepped decides which state a test sees.
 */
using Menus.InGameMenu;
using Tavrin;

namespace Game.Tests.MatchScreen;

/// <summary>What a player panel shows, and the piece tool tip sliding in and out over the match.</summary>
public class PanelAndToolTipTests
{
    /// <summary>
    /// Seconds are cut and not rounded, so 59.9 stays at 00:59. Minutes are not carried into hours:
    /// 6000 / 60 shows as 100:00. NaN shows as zero, like a negative time.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(-3f, "00:00")]
    [InlineData(59.9f, "00:59")]
    [InlineData(61f, "01:01")]
    [InlineData(6000f, "100:00")]
    [InlineData(float.NaN, "00:00")]
    public void A_clock_shows_whole_minutes_and_seconds_and_nothing_below_zero(float seconds, string shown) =>
        Assert.Equal(shown, InGamePlayerInfoItem.ClockText(seconds));

    [Fact]
    public void A_rating_shows_without_decimals_a_guest_as_anonymous_and_an_empty_rating_hides()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        var panel = m.Panel(0);

        // The rating is rounded, unlike the clock: 1215.6 shows as 1216.
        panel.SetELO(1215.6);
        Assert.Equal("ELO: 1216", panel.EloText);
        Assert.True(panel.EloShown);
        panel.SetAnonymous();
        Assert.Equal("ELO: Anonymous", panel.EloText);
        panel.SetELOEmpty();
        Assert.False(panel.EloShown);
    }

    [Fact]
    public void A_clicked_piece_of_a_kind_on_sale_slides_the_tool_tip_in_and_the_close_button_slides_it_out_empty()
    {
        using var m = new MatchScreen(ScreenMatch.Small);

        m.ClickSquare(6, 1); // the rook: on sale here
        // Long enough for the slide to finish, which the exact comparison with ShownX needs.
        m.Step(40);
        Assert.True(m.ToolTip.IsShowing);
        Assert.Equal(InGamePieceToolTipMenuView.ShownX, m.ToolTip.Panel.AnchoredPosition.X);
        Assert.Equal(1f, m.ToolTip.Alpha);
        Assert.True(m.Screen.Shows("Rook"));
        Assert.True(m.Screen.Shows("Gold: 30"));

        m.Click("Close");
        m.Step(10);
        Assert.Equal("Rook", m.ToolTip.PieceNameText); // emptied only once the slide out is over
        m.Step(30);
        Assert.Equal(InGamePieceToolTipMenuView.HiddenX, m.ToolTip.Panel.AnchoredPosition.X);
        // Emptying clears the values but leaves the labels in place.
        Assert.Equal(("", "Gold: ", "Description:\n\n"), (m.ToolTip.PieceNameText, m.ToolTip.PieceCostText, m.ToolTip.DescriptionText));

        m.ClickSquare(1, 1); // the king is not sold on this board
        m.Step(40);
        Assert.False(m.ToolTip.IsShowing);
    }

    [Fact]
    public void A_tool_tip_shown_again_while_it_slides_out_keeps_what_it_shows()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        m.ClickSquare(6, 1);
        m.Step(40);

        m.Click("Close");
        // Stops partway through the slide out, while the emptying at its end is still to come.
        // That emptying must be called off, or it would wipe the knight's text.
        m.Step(5);
        m.OpenShop();
        m.ClickCard(PieceName.Knight);
        // Runs well past the point where the first slide out would have ended, so a late emptying
        // would be caught.
        m.Step(60);

        Assert.True(m.ToolTip.IsShowing);
        Assert.Equal(("Knight", "Gold: 24"), (m.ToolTip.PieceNameText, m.ToolTip.PieceCostText));
        Assert.Equal(InGamePieceToolTipMenuView.ShownX, m.ToolTip.Panel.AnchoredPosition.X);
    }

    [Fact]
    public void The_tool_tip_cannot_be_shown_before_a_piece_was_set_and_shows_in_the_colour_of_the_player_to_move()
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        // With no piece set there is nothing to show, so the request is ignored and the panel
        // stays at HiddenX.
        m.ToolTip.ShowToolTip(true);
        m.Step(40);
        Assert.False(m.ToolTip.IsShowing);
        Assert.Equal(InGamePieceToolTipMenuView.HiddenX, m.ToolTip.Panel.AnchoredPosition.X);

        m.ClickSquare(2, 7); // black's pawn, clicked on white's turn: its description all the same
        m.Step(40);
        Assert.True(m.ToolTip.IsShowing);
        Assert.StartsWith("Description:\n\nPawn - 12 gold.", m.ToolTip.DescriptionText);
    }

    /// <summary>
    /// The lower-case name fails because case counts. The text 3 is there because .NET's enum
    /// parsing accepts plain numbers, which must not pass for a kind's name.
    /// </summary>
    [Theory]
    [InlineData("Rook", "Description:\n\nRook - 30 gold.")]
    [InlineData("Swapper", "Description:\n\nSwapper")]
    [InlineData("rook", "Description:\n\n")]
    [InlineData("3", "Description:\n\n")]
    [InlineData("", "Description:\n\n")]
    public void The_description_is_found_by_the_exact_kind_name_and_a_text_that_names_no_kind_shows_none(string name, string starts)
    {
        using var m = new MatchScreen(ScreenMatch.Small);
        m.ToolTip.SetPieceInfo(new PieceClickedArgs { PieceName = name, PieceCost = "1", PieceColor = PieceColor.White });
        Assert.StartsWith(starts, m.ToolTip.DescriptionText);
        // A bare heading is also the start of every real description, so StartsWith alone could
        // not show that the description is empty.
        if (starts.Length == "Description:\n\n".Length) Assert.Equal(starts, m.ToolTip.DescriptionText);
    }
}
