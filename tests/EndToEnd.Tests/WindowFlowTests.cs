using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests;

/// <summary>
/// The player's way through the real window, driven by X input events from outside the process, with screenshots of
/// what the player sees. Each run hosts its own backend on a free port, with its data in the test's folder.
/// </summary>
public sealed class WindowFlowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrin-window-").FullName;

    private static string FreeBackend()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return $"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}";
    }

    [Fact]
    public void A_new_player_sees_the_start_screen_then_signs_in_as_a_guest_by_clicking_and_reaches_the_main_menu()
    {
        var startShot = Path.Combine(_folder, "start.png");
        var signedInShot = Path.Combine(_folder, "signed-in.png");
        using var display = TestDisplay.Open();

        using (var start = WindowPlayer.Start(display.Name, _folder, "first", "--frames", "60", "--screenshot", startShot, "--backend", FreeBackend()))
            Assert.True(start.WaitForExit(TimeSpan.FromMinutes(2)) == 0, start.Output);
        var png = PngPixels.Read(startShot);
        // The gold guest button stands in the middle; the rest of the screen is the dark backdrop.
        Assert.True(CountGold(png, png.Width / 3, png.Height * 2 / 5, png.Width * 2 / 3, png.Height * 3 / 5) > png.Width * png.Height / 200,
            "no gold guest button in the middle of the start screen");

        using var player = WindowPlayer.Start(display.Name, _folder, "second", "--frames", "900", "--screenshot", signedInShot, "--backend", FreeBackend());
        player.WaitForLog("scene \"Start\" loaded");
        Thread.Sleep(1000);
        player.Click(960, 580); // "Play as Guest"
        player.WaitForLog("scene \"Main Menu\" loaded");
        Assert.True(player.WaitForExit(TimeSpan.FromMinutes(2)) == 0, player.Output);
        Assert.True(File.Exists(signedInShot), "no screenshot after the sign-in\n" + player.Output);
        Assert.Contains("Signed in. Player ID: ", player.Log());
    }

    // Centres of controls on the 1920 by 1080 reference screen, from the screens' builders.
    private static readonly (float X, float Y) GuestButton = (960, 620), NameField = (960, 518), ConfirmName = (1130, 722);
    private static readonly (float X, float Y) Singleplayer = (450, 385), Leaderboard = (450, 660), Rules = (450, 790), RulesNext = (1380, 962);

    /// <summary>Where the screenshots of the menu screens are kept for a person to look at.</summary>
    private static string Kept(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    [Fact]
    public void The_main_menu_and_its_screens_show_in_the_window_after_a_guest_sign_in()
    {
        using var display = TestDisplay.Open();
        var backend = FreeBackend();

        WindowPlayer Run(string shot, int frames)
        {
            var player = WindowPlayer.Start(display.Name, _folder, "menus", "--frames", frames.ToString(), "--screenshot", Kept(shot), "--backend", backend);
            player.WaitForLog("scene \"Start\" loaded");
            Thread.Sleep(800);
            player.Click(GuestButton.X, GuestButton.Y);
            player.WaitForLog("scene \"Main Menu\" loaded");
            Thread.Sleep(800);
            return player;
        }

        using (var first = Run("main-menu.png", 600))
        {
            first.Click(NameField.X, NameField.Y);
            first.Type("Ann");
            first.Click(ConfirmName.X, ConfirmName.Y);
            Assert.True(first.WaitForExit(TimeSpan.FromMinutes(2)) == 0, first.Output);
        }
        var menu = PngPixels.Read(Kept("main-menu.png"));
        Assert.True(CountGold(menu, menu.Width / 16, menu.Height / 3, menu.Width * 5 / 16, menu.Height / 2) > menu.Width * menu.Height / 100,
            "no gold Singleplayer and Multiplayer buttons on the left of the main menu");

        foreach (var (shot, clicks) in new[]
                 {
                     ("rules.png", new[] { Rules, RulesNext }),
                     ("local-set-up.png", new[] { Singleplayer }),
                     ("leaderboard.png", new[] { Leaderboard }),
                 })
        {
            using var player = Run(shot, 420);
            foreach (var (x, y) in clicks) player.Click(x, y);
            Assert.True(player.WaitForExit(TimeSpan.FromMinutes(2)) == 0, player.Output);
            var png = PngPixels.Read(Kept(shot));
            // Each of these screens hides the main menu: its gold buttons are gone from the left column.
            Assert.True(CountGold(png, png.Width / 16, png.Height * 3 / 10, png.Width / 5, png.Height * 45 / 100) < png.Width * png.Height / 400,
                $"{shot} still shows the main menu's buttons");
        }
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
