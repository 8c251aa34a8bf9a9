namespace EndToEnd.Tests;

/// <summary>
/// The engine's window worked from outside on a private X display: a scene of controls (a text field, buttons, toggles,
/// a scroll view, player panels) clicked, typed into and screenshotted with X input events, and the window closed by
/// the X server and the window manager. The game itself is closed from outside too.
/// </summary>
public sealed class WindowControlTests : IDisposable
{
    private static readonly TimeSpan Start = TimeSpan.FromMinutes(2);

    private readonly string _folder = Directory.CreateTempSubdirectory("tavrin-window-").FullName;

    private sealed record Scene(WindowProcess Process, string Window, Dictionary<string, (int X, int Y)> At);

    private static Scene OpenScene(string display, string folder)
    {
        var process = WindowProcess.Start("WindowHarness.dll", ["--log", Path.Combine(folder, "scene.log")], folder, display);
        process.WaitForLine("ready", Start);
        var window = Desktop.WindowOf(display, process.Id);
        process.Send("where");
        var at = new Dictionary<string, (int, int)>();
        for (var line = process.WaitForLine("at"); line != "where done"; line = process.WaitForLine(""))
        {
            if (!line.StartsWith("at ", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ');
            at[string.Join(' ', parts[1..^2])] = (int.Parse(parts[^2]), int.Parse(parts[^1]));
        }
        return new Scene(process, window, at);
    }

    private static string State(Scene scene)
    {
        scene.Process.Send("state");
        return scene.Process.WaitForLine("state");
    }

    private static int Clicks(string state, string name) =>
        int.Parse(state[(state.IndexOf("clicks=", StringComparison.Ordinal) + 7)..].Split(',').Single(c => c.StartsWith(name + ":", StringComparison.Ordinal)).Split(':')[1]);

    [Fact]
    public void A_screenshot_shows_the_focused_field_with_its_caret_the_scrolled_list_the_disabled_button_and_the_turned_panel()
    {
        using var display = TestDisplay.Open();
        var shot = Path.Combine(_folder, "controls.png");
        var scene = OpenScene(display.Name, _folder);
        using (scene.Process)
        {
            var (fx, fy) = scene.At["field"];
            Desktop.Xdotool(display.Name, "mousemove", "--window", scene.Window, fx.ToString(), fy.ToString(), "click", "1");
            // Letters outside the keyboard's map are typed by remapping a key for a moment: slowly, or they are lost.
            Desktop.Xdotool(display.Name, "type", "--delay", "150", "Zoë");
            var (lx, ly) = scene.At["list"];
            Desktop.Xdotool(display.Name, "mousemove", "--window", scene.Window, lx.ToString(), ly.ToString(), "click", "5", "click", "5");
            Thread.Sleep(300);
            var state = State(scene);
            Assert.Contains("field=Zoë focused=True", state);
            Assert.DoesNotContain("scroll=1.00", state);
            scene.Process.Send("shot " + shot);
            scene.Process.WaitForLine("shot");
            scene.Process.Send("quit");
            Assert.Equal(0, scene.Process.WaitForExit());
        }

        var png = PngPixels.Read(shot);
        var scale = png.Width / 1920f; // the scene is laid out on the 1920 by 1080 reference
        (int X, int Y) Px(float canvasX, float canvasY) => ((int)(canvasX * scale), (int)((1080 - canvasY) * scale));
        int Count(float x0, float y0, float x1, float y1, Func<(byte R, byte G, byte B), bool> match)
        {
            var (ax, ay) = Px(x0, y1);
            var (bx, by) = Px(x1, y0);
            var n = 0;
            for (var y = ay; y < by; y++)
                for (var x = ax; x < bx; x++)
                    if (match(png[x, y])) n++;
            return n;
        }
        static bool Ink((byte R, byte G, byte B) c) => PngPixels.Luminance(c) < 90;
        static bool Gold((byte R, byte G, byte B) c) => c.R > 180 && c.G > 140 && c.B < 140;
        float Mean(float x0, float y0, float x1, float y1)
        {
            var (ax, ay) = Px(x0, y1);
            var (bx, by) = Px(x1, y0);
            var sum = 0f;
            for (var y = ay; y < by; y++)
                for (var x = ax; x < bx; x++)
                    sum += PngPixels.Luminance(png[x, y]);
            return sum / ((bx - ax) * (by - ay));
        }

        // The field (80..640 by 835..905) holds dark text on its light face, and the caret stands just after the
        // text: a dark upright line in a column of the field that the three letters do not reach.
        Assert.True(Count(96, 840, 300, 900, Ink) > 100, "no text in the field");
        var caretColumns = Enumerable.Range(130, 120).Count(x => Count(x, 845, x + 1, 895, Ink) > 25 * scale);
        Assert.InRange(caretColumns, 1, 6);
        // The disabled button is dimmer than the live one beside it.
        Assert.True(Mean(375, 705, 635, 775) < Mean(85, 705, 345, 775) - 30, "the disabled button does not look disabled");
        // Upright, the white player's gold line is in the lower part of its panel; the black player's panel is turned
        // over, so its gold line is in the upper part.
        var (whiteLow, whiteHigh) = (Count(1320, 215, 1840, 300, Gold), Count(1320, 300, 1840, 385, Gold));
        var (blackLow, blackHigh) = (Count(1320, 715, 1840, 800, Gold), Count(1320, 800, 1840, 885, Gold));
        Assert.True(whiteLow > 100 && whiteHigh < whiteLow / 4, $"white panel gold: {whiteLow} low, {whiteHigh} high");
        Assert.True(blackHigh > 100 && blackLow < blackHigh / 4, $"black panel gold: {blackLow} low, {blackHigh} high");
    }

    [Fact]
    public void Quick_taps_each_click_a_button_and_a_right_click_does_not()
    {
        using var display = TestDisplay.Open();
        var scene = OpenScene(display.Name, _folder);
        using (scene.Process)
        {
            var (x, y) = scene.At["Play"];
            for (var i = 0; i < 5; i++)
            {
                Desktop.Tap(display.Name, scene.Window, x, y);
                Thread.Sleep(150);
            }
            Desktop.Tap(display.Name, scene.Window, x, y, button: 3);
            var (lx, ly) = scene.At["Locked"];
            Desktop.Tap(display.Name, scene.Window, lx, ly);
            Thread.Sleep(300);
            var state = State(scene);
            Assert.Equal(5, Clicks(state, "Play"));
            Assert.Equal(0, Clicks(state, "Locked"));
            scene.Process.Send("quit");
            Assert.Equal(0, scene.Process.WaitForExit());
        }
    }

    [Fact]
    public void Keys_typed_within_one_frame_edit_the_field_in_the_order_they_were_typed()
    {
        using var display = TestDisplay.Open();
        var scene = OpenScene(display.Name, _folder);
        using (scene.Process)
        {
            var (fx, fy) = scene.At["field"];
            Desktop.Xdotool(display.Name, "mousemove", "--window", scene.Window, fx.ToString(), fy.ToString(), "click", "1");
            Desktop.Xdotool(display.Name, "type", "--delay", "80", "abc");
            Assert.Contains("field=abc ", StateOnceItHolds(scene, "field=abc "));

            // The three keys all within one frame, typed 20 ms apart as quick fingers do.
            HeldStill.While(scene.Process.Id, () => Desktop.Xdotool(display.Name, "key", "--delay", "20", "BackSpace", "BackSpace", "4"));

            Assert.Contains("field=a4 ", StateOnceItHolds(scene, "field=a4 "));
            scene.Process.Send("quit");
            Assert.Equal(0, scene.Process.WaitForExit());
        }
    }

    /// <summary>The scene's state once it holds <paramref name="text"/>, or after a generous wait the state as it stands.</summary>
    private static string StateOnceItHolds(Scene scene, string text)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        var state = State(scene);
        while (!state.Contains(text, StringComparison.Ordinal) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
            state = State(scene);
        }
        return state;
    }

    [Theory]
    [InlineData("windowkill")]  // the X server drops the program's connection
    [InlineData("windowclose")] // another client destroys the window
    [InlineData("wm-close")]    // the window manager's close button
    public void A_window_closed_from_outside_runs_the_quit_hooks_and_exits_cleanly(string how)
    {
        using var display = TestDisplay.Open();
        var scene = OpenScene(display.Name, _folder);
        using (scene.Process)
        {
            if (how == "wm-close") Desktop.CloseLikeAWindowManager(display.Name, scene.Window);
            else Desktop.Xdotool(display.Name, how, scene.Window);

            scene.Process.WaitForLine("quit hooks ran");
            Assert.Equal(0, scene.Process.WaitForExit());
            AssertNoXFault(scene.Process.Errors);
            Assert.Contains("window test scene ended", File.ReadAllText(Path.Combine(_folder, "scene.log")));
        }
    }

    [Theory]
    [InlineData("windowkill", "the connection to the display was lost")]
    [InlineData("wm-close", "the window was closed")]
    public void The_game_closed_from_outside_quits_as_it_does_on_its_own(string how, string logged)
    {
        using var display = TestDisplay.Open();
        using var game = WindowProcess.Start("Tavrin.dll", ["--profile", "closer"], _folder, display.Name);
        var window = Desktop.WindowOf(display.Name, game.Id);
        Thread.Sleep(1000); // a few frames in
        if (how == "wm-close") Desktop.CloseLikeAWindowManager(display.Name, window);
        else Desktop.Xdotool(display.Name, how, window);

        Assert.Equal(0, game.WaitForExit());
        AssertNoXFault(game.Errors);
        var log = File.ReadAllText(Path.Combine(_folder, "data", "Tavrin", "profiles", "closer", "tavrin.log"));
        Assert.Contains(logged, log);
        Assert.EndsWith("Tavrin quit", log.TrimEnd());
    }

    private static void AssertNoXFault(string errors)
    {
        foreach (var fault in new[] { "X Error", "X connection to", "XIO", "Fatal", "Unhandled exception", "Segmentation" })
            Assert.DoesNotContain(fault, errors);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
