namespace EndToEnd.Tests;

/// <summary>
/// The match screen in the real window at the smallest size the window keeps, a portrait-ish shape and a full screen:
/// the window made far too small grows back to its minimum, and at each size the board shows clear of the open shop,
/// the tool tip and the player panels. Where things stand comes from the same scene built headless at that size.
/// </summary>
[Collection(GameWindows.Name)]
public sealed class MatchScreenWindowTests : IDisposable
{
    private const string BoardName = "Grand 10x10";
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrin-window-").FullName;

    [Fact]
    public void A_window_made_too_small_grows_back_to_its_minimum_and_the_board_shows_clear_of_the_shop_and_tool_tip_at_three_sizes()
    {
        using var display = TestDisplay.OpenPrivate();
        using var player = WindowPlayer.Start(display.Name, _folder, "layout", "--scene", "Game", "--frames", "20000",
            "--backend", WindowPlayer.FreeBackend());
        player.WaitForLog("view \"InGameOverlay\" shown");

        player.Place(0, 0, 300, 200);
        Assert.True(player.WaitUntil(() => player.WindowArea() is { Width: >= 1024, Height: >= 576 }, TimeSpan.FromSeconds(10)),
            $"the window stayed at {player.WindowArea()}");
        Assert.Equal((1024, 576), (player.WindowArea().Width, player.WindowArea().Height));

        var first = true;
        foreach (var (width, height) in new[] { (1024, 576), (1100, 1000), (1920, 1080) })
        {
            player.Place(0, 0, width, height);
            Assert.True(player.WaitUntil(() => player.WindowArea() is var a && a.Width == width && a.Height == height, TimeSpan.FromSeconds(10)),
                $"the window did not take {width}x{height}: {player.WindowArea()}");
            var layout = BoardInWindow.LocalMatch(width, height, BoardName);
            if (first)
            {
                // The tool tip of a clicked piece and the open shop stay shown while the window is resized.
                player.ClickPixel(layout.WhiteFireMage.X, layout.WhiteFireMage.Y);
                player.ClickPixel(layout.ShopButton.X, layout.ShopButton.Y);
                first = false;
            }
            Thread.Sleep(1500);
            var png = display.Screenshot(WindowPlayer.Kept($"match-{width}x{height}.png"), player.WindowArea());

            var board = layout.Board;
            // The board's first and last files, which the tool tip and the shop covered, show their squares' wood.
            var fileWidth = board.Width / 10;
            foreach (var (name, x0) in new[] { ("first", board.X), ("last", board.X + board.Width - fileWidth) })
            {
                var wood = Share(png, x0 + 2, board.Y + 2, x0 + fileWidth - 2, board.Y + board.Height - 2, Wood);
                Assert.True(wood > 0.7, $"{width}x{height}: only {wood:P0} of the board's {name} file shows the board");
            }
            var tip = layout.ToolTip;
            Assert.True(Share(png, Math.Max(0, tip.X), tip.Y, tip.X + tip.Width, tip.Y + tip.Height, Bright) > 0.02,
                $"{width}x{height}: no tool tip text beside the board");
            var drawer = layout.Drawer;
            Assert.True(Share(png, drawer.X, drawer.Y, drawer.X + drawer.Width, drawer.Y + drawer.Height, Bright) > 0.1,
                $"{width}x{height}: no shop cards beside the board");
        }
        Assert.True(player.Finish() == 0, player.Output);
        Assert.Contains("below its minimum size", player.Log());
    }

    /// <summary>The squares' light and dark wood: warm, red well above blue.</summary>
    private static bool Wood((byte R, byte G, byte B) c) => c.R > c.B + 40 && c.R >= c.G;

    private static bool Bright((byte R, byte G, byte B) c) => PngPixels.Luminance(c) > 170;

    private static double Share(PngPixels png, float x0, float y0, float x1, float y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int ax = (int)x0, ay = (int)y0, bx = Math.Min(png.Width, (int)x1), by = Math.Min(png.Height, (int)y1);
        var n = 0;
        for (var y = ay; y < by; y++)
        for (var x = ax; x < bx; x++)
            if (match(png[x, y])) n++;
        return (double)n / Math.Max(1, (bx - ax) * (by - ay));
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
