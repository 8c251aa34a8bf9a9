using System.Numerics;

namespace EndToEnd.Tests;

/// <summary>
/// Pointer input the real game window must never lose, sent as X events from outside: clicks into a window that does
/// not have the keyboard focus (with a second game window beside it, and over it), and a shop card dragged within one
/// frame or two. Each game starts straight in a match on one device ("--scene Game").
/// </summary>
[Collection(GameWindows.Name)]
public sealed class InputWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrin-input-window-").FullName;

    private WindowPlayer StartMatch(TestDisplay display, string profile, string backend, params string[] args)
    {
        var player = WindowPlayer.Start(display.Name, _folder, profile, ["--scene", "Game", "--backend", backend, .. args]);
        player.WaitForLog("view \"InGameOverlay\" shown");
        return player;
    }

    private static void Move(TestDisplay display, WindowPlayer player, Vector2 to) =>
        Desktop.Xdotool(display.Name, "windowmove", "--sync", player.WindowId, ((int)to.X).ToString(), ((int)to.Y).ToString());

    [Fact]
    public void A_game_window_without_the_keyboard_focus_takes_clicks_and_a_window_lying_over_it_takes_them_where_it_lies()
    {
        using var display = TestDisplay.OpenPrivate(3300, 1000);
        var backend = WindowPlayer.FreeBackend();
        using var ann = StartMatch(display, "ann", backend);
        using var bob = StartMatch(display, "bob", backend);
        Move(display, ann, new(0, 0));
        Move(display, bob, new(1650, 0));
        Desktop.Xdotool(display.Name, "windowfocus", "--sync", bob.WindowId);
        ann.WaitForLog("the window went to the background");
        var (_, _, width, height) = ann.WindowArea();
        var match = BoardInWindow.Local(width, height, "End Match");
        var knight = match.Squares[(2, 1)];
        var endMatch = match.Controls["End Match"];

        // Bob's window has the keyboard: a click on a piece of Ann's board selects it there.
        var mark = ann.LogMark();
        ann.ClickPixel(knight.X, knight.Y);
        ann.WaitForLog("process single click", since: mark);

        // Bob's window over Ann's End Match: the click there lands in an empty corner of Bob's screen, not on Ann's button.
        Move(display, bob, endMatch - new Vector2(120, 320));
        ann.ClickPixel(endMatch.X, endMatch.Y);

        // Ann's window unmapped and mapped again, as a minimise and restore does, still without the focus: the piece
        // again, and End Match, now that Bob's window has moved away.
        Move(display, bob, new(1650, 0));
        Desktop.Xdotool(display.Name, "windowunmap", "--sync", ann.WindowId);
        Desktop.Xdotool(display.Name, "windowmap", "--sync", ann.WindowId);
        Thread.Sleep(500);
        mark = ann.LogMark();
        ann.ClickPixel(knight.X, knight.Y);
        ann.WaitForLog("process single click", since: mark);
        ann.ClickPixel(endMatch.X, endMatch.Y);
        ann.WaitForLog("Force game over!");

        var annLog = ann.Log();
        Assert.Equal(1, ann.LogCount("Force game over!"));
        Assert.DoesNotContain("The match is already over", annLog); // the click under Bob's window never reached Ann's game
        Assert.DoesNotContain("the window came back", annLog[annLog.LastIndexOf("the window went to the background", StringComparison.Ordinal)..]);
        Assert.True(ann.Finish() == 0, ann.Output);
        var bobLog = bob.Log();
        Assert.DoesNotContain("process single click", bobLog); // Bob's game took none of the clicks into Ann's window
        Assert.DoesNotContain("Force game over!", bobLog);
        Assert.True(bob.Finish(TimeSpan.Zero) == 0, bob.Output);
    }

    [Fact]
    public void A_shop_card_dragged_onto_a_home_square_within_one_frame_or_two_buys_the_piece_there()
    {
        using var display = TestDisplay.OpenPrivate();
        using var player = StartMatch(display, "trader", WindowPlayer.FreeBackend(), "--screenshot", WindowPlayer.Kept("shop-cards-dragged-quickly.png"));
        var (_, _, width, height) = player.WindowArea();
        var match = BoardInWindow.Local(width, height, "Shop");
        player.ClickPixel(match.Controls["Shop"].X, match.Controls["Shop"].Y);
        Thread.Sleep(1000); // the drawer slides open
        var window = player.WindowId;
        string[] To(Vector2 p) => ["mousemove", "--window", window, ((int)p.X).ToString(), ((int)p.Y).ToString()];
        var card = match.FirstCard;

        // White's pawn onto (1, 3): onto the card, press, over to the square and let go, all within one frame.
        var mark = player.LogMark();
        HeldStill.While(player.ProcessId, () => Desktop.Xdotool(display.Name, [.. To(card), "mousedown", "1", .. To(match.Squares[(1, 3)]), "mouseup", "1"]));
        player.WaitForLog("next turn", since: mark, limit: TimeSpan.FromSeconds(20));

        // Black's pawn onto (1, 8): the press in one frame, the move and the release together in a later one.
        mark = player.LogMark();
        Desktop.Xdotool(display.Name, [.. To(card), "mousedown", "1"]);
        Thread.Sleep(300);
        HeldStill.While(player.ProcessId, () => Desktop.Xdotool(display.Name, [.. To(match.Squares[(1, 8)]), "mouseup", "1"]));
        player.WaitForLog("next turn", since: mark, limit: TimeSpan.FromSeconds(20));

        Assert.True(player.Finish() == 0, player.Output);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
