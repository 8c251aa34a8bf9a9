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
