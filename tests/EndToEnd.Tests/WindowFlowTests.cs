namespace EndToEnd.Tests;

/// <summary>
/// The player's way through the real window, driven by X input events from outside the process, with screenshots of
/// what the player sees. Each run hosts its own backend on a free port, with its data in the test's folder.
/// </summary>
[Collection(GameWindows.Name)]
public sealed class WindowFlowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrin-window-").FullName;

    [Fact]
    public void A_new_player_sees_the_start_screen_then_signs_in_as_a_guest_by_clicking_and_reaches_the_main_menu()
    {
        var startShot = Path.Combine(_folder, "start.png");
        using var display = TestDisplay.Open();

        using (var start = WindowPlayer.Start(display.Name, _folder, "first", "--frames", "60", "--screenshot", startShot, "--backend", WindowPlayer.FreeBackend()))
            Assert.True(start.WaitForExit(TimeSpan.FromMinutes(2)) == 0, start.Output);
        var png = PngPixels.Read(startShot);
        // The gold guest button stands in the middle; the rest of the screen is the dark backdrop.
        Assert.True(CountGold(png, png.Width / 3, png.Height * 2 / 5, png.Width * 2 / 3, png.Height * 3 / 5) > png.Width * png.Height / 200,
            "no gold guest button in the middle of the start screen");

        using var player = SignedIn(display, WindowPlayer.FreeBackend(), "second", "signed-in.png", 20000);
        player.WaitForLog("view \"ChangeUsername\" shown"); // a new player is asked for a name first
        Assert.True(player.Finish() == 0, player.Output);
        Assert.True(File.Exists(WindowPlayer.Kept("signed-in.png")), "no screenshot after the sign-in\n" + player.Output);
        Assert.Contains("Signed in. Player ID: ", player.Log());
    }

    // Centres of controls on the 1920 by 1080 reference screen, from the screens' builders.
    private static readonly (float X, float Y) GuestButton = (960, 620), NameField = (960, 518), ConfirmName = (1130, 722);
    private static readonly (float X, float Y) Singleplayer = (450, 385), Leaderboard = (450, 660), Rules = (450, 790), RulesNext = (1380, 962);

    [Fact]
    public void The_main_menu_and_its_screens_show_in_the_window_after_a_guest_sign_in()
    {
        using var display = TestDisplay.Open();
        var backend = WindowPlayer.FreeBackend();

        WindowPlayer Run(string shot, int frames) => SignedIn(display, backend, "menus", shot, frames);

        using (var first = Run("main-menu.png", 20000))
        {
            first.WaitForLog("view \"ChangeUsername\" shown");
            first.Click(NameField.X, NameField.Y);
            first.Type("Ann");
            first.ClickToShow(ConfirmName.X, ConfirmName.Y, "MainMenu");
            Assert.True(first.Finish() == 0, first.Output);
        }
        var menu = PngPixels.Read(WindowPlayer.Kept("main-menu.png"));
        Assert.True(CountGold(menu, menu.Width / 16, menu.Height / 3, menu.Width * 5 / 16, menu.Height / 2) > menu.Width * menu.Height / 100,
            "no gold Singleplayer and Multiplayer buttons on the left of the main menu");

        foreach (var (shot, clicks) in new[]
                 {
                     ("rules.png", new[] { (Rules, "Rules"), (RulesNext, "") }),
                     ("local-set-up.png", new[] { (Singleplayer, "LocalMode") }),
                     ("leaderboard.png", new[] { (Leaderboard, "Leaderboard") }),
                 })
        {
            using var player = Run(shot, 20000);
            foreach (var ((x, y), view) in clicks)
            {
                if (view.Length > 0) player.ClickToShow(x, y, view);
                else player.Click(x, y);
            }
            Assert.True(player.Finish() == 0, player.Output);
            var png = PngPixels.Read(WindowPlayer.Kept(shot));
            // Each of these screens hides the main menu: its gold buttons are gone from the left column.
            Assert.True(CountGold(png, png.Width / 16, png.Height * 3 / 10, png.Width / 5, png.Height * 45 / 100) < png.Width * png.Height / 400,
                $"{shot} still shows the main menu's buttons");
        }
    }

    /// <summary>The game in the window, signed in as a guest by a click and on the main menu; it quits after its frames with a screenshot kept.</summary>
    private WindowPlayer SignedIn(TestDisplay display, string backend, string profile, string shot, int frames)
    {
        var player = WindowPlayer.Start(display.Name, _folder, profile, "--frames", frames.ToString(), "--screenshot", WindowPlayer.Kept(shot), "--backend", backend);
        player.SignInAsGuest(GuestButton.X, GuestButton.Y);
        Thread.Sleep(300);
        return player;
    }

    // The local set-up's Start and the match screen's controls, from their builders.
    private static readonly (float X, float Y) LocalStart = (1160, 950), ShopButton = (1620, 168), FirstShopCard = (1603, 277), EndMatch = (1796, 909);

    [Fact]
    public void A_local_match_shows_both_panels_the_open_shop_and_the_tool_tip_and_ends_with_the_game_over_popup_in_the_window()
    {
        using var display = TestDisplay.Open();
        var backend = WindowPlayer.FreeBackend();

        WindowPlayer Match(string shot, int frames, bool firstVisit)
        {
            var player = SignedIn(display, backend, "match", shot, frames);
            if (firstVisit)
            {
                player.WaitForLog("view \"ChangeUsername\" shown");
                player.Click(NameField.X, NameField.Y);
                player.Type("Ann");
                player.ClickToShow(ConfirmName.X, ConfirmName.Y, "MainMenu");
            }
            player.ClickToShow(Singleplayer.X, Singleplayer.Y, "LocalMode");
            Thread.Sleep(300);
            player.Click(LocalStart.X, LocalStart.Y);
            player.WaitForLog("scene \"Game\" loaded");
            player.WaitForLog("view \"InGameOverlay\" shown");
            Thread.Sleep(500);
            return player;
        }

        using (var shopping = Match("match-shop.png", 20000, firstVisit: true))
        {
            shopping.Click(ShopButton.X, ShopButton.Y);
            Thread.Sleep(1000);
            shopping.Click(FirstShopCard.X, FirstShopCard.Y);
            Assert.True(shopping.Finish(TimeSpan.FromSeconds(1.5)) == 0, shopping.Output);
        }
        var match = PngPixels.Read(WindowPlayer.Kept("match-shop.png"));
        int W(float x) => (int)(x * match.Width / 1920f);
        int H(float y) => (int)(y * match.Height / 1080f);
        // The drawer is open: its gold close button stands on the drawer's title strip at the right edge.
        Assert.True(CountGold(match, W(1680), H(140), W(1890), H(196)) > W(150) * H(30), "the shop drawer is not open on the right");
        // The near player's lit white panel at the bottom left is far brighter than the far player's dimmed one at the top.
        Assert.True(Brightness(match, W(40), H(880), W(440), H(1050)) > Brightness(match, W(40), H(30), W(440), H(200)) + 60,
            "the panel of the player to move does not stand out from the waiting player's");
        // The tool tip slid in between the panels with the card's description: light text on its dark panel.
        Assert.True(CountBright(match, W(20), H(260), W(440), H(800)) > W(400) * H(540) / 100, "no tool tip text between the panels");

        using (var ending = Match("match-game-over.png", 20000, firstVisit: false))
        {
            ending.Click(EndMatch.X, EndMatch.Y);
            ending.WaitForLog("Force game over!");
            Assert.True(ending.Finish(TimeSpan.FromSeconds(1.5)) == 0, ending.Output);
        }
        var over = PngPixels.Read(WindowPlayer.Kept("match-game-over.png"));
        // The winner's portrait is framed in gold in the popup over the board.
        Assert.True(CountGold(over, over.Width / 6, over.Height / 4, over.Width * 5 / 6, over.Height * 3 / 4) > over.Width * over.Height / 300,
            "no game-over popup with the winner framed in gold");
    }

    private static double Brightness(PngPixels png, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            sum += PngPixels.Luminance(png[x, y]);
        return sum / ((x1 - x0) * (y1 - y0));
    }

    private static int CountBright(PngPixels png, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (PngPixels.Luminance(png[x, y]) > 170) n++;
        return n;
    }

    /// <summary>Pixels of the main buttons' gold (plain, under the pointer or pressed) in a region.</summary>
    private static int CountGold(PngPixels png, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var (r, g, b) = png[x, y];
            if (r > 160 && g > 110 && r - b > 90 && r > g && g > b) n++;
        }
        return n;
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
