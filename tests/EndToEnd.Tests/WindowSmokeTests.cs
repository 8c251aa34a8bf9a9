/*
 * Starts the game as a separate process through Run and judges it by what it leaves behind: exit
 * code, the two output streams, the profile's log file and, in one test, a screenshot read back as
 * pixels. Window tests open a test display, pass its name to Run and close it once the process has
 * ended, so their checks work on finished results. The headless, help and refusal tests pass no
 * display. xUnit builds a new instance per test case, so data left by one run cannot satisfy or
 * spoil another's checks.
 */
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// Runs the real executable: in a window (under Xvfb when there is no display) with a screenshot of what it shows,
/// headless, and with command lines it must refuse.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromMinutes(2);
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Run points XDG_DATA_HOME at the "data" folder in here, which is why the tests look for logs
    /// under data/Tavrin/profiles/&lt;name&gt;.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrin-smoke-").FullName;

    /// <summary>Each run keeps its profiles in the test's own folder and, unless given one, has no display.</summary>
    private TavrinRun Run(string[] args, string? display = null, TimeSpan? timeout = null) =>
        TavrinProcess.Run(args, _folder, timeout ?? CommandTimeout, new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = Path.Combine(_folder, "data"),
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        });

    [Fact]
    public void The_start_scene_shows_the_game_name_above_its_sign_in_panel()
    {
        var shot = Path.Combine(_folder, "start.png");
        // Declared outside the using block because the checks need the result after the display is
        // closed.
        TavrinRun run;
        using (var display = TestDisplay.Open())
            run = Run(["--frames", "30", "--screenshot", shot], display.Name, WindowTimeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), "no screenshot was written\n" + run);
        var png = PngPixels.Read(shot);
        // 1280 by 720 gives 1.78 and passes; 16:10 gives 1.6 and fails. The cast keeps the
        // division from being cut to a whole number.
        Assert.InRange(png.Width / (float)png.Height, 1.7f, 1.85f); // landscape 16:9

        // Red, green and blue are packed into one int per pixel and alpha is skipped, so a window
        // filled with one colour counts as 1.
        var colours = new HashSet<int>();
        for (var i = 0; i < png.Rgba.Length; i += 4) colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        Assert.True(colours.Count > 100, $"the screenshot has only {colours.Count} colours: the scene was not drawn");

        // The title is far brighter than the backdrop: its pixels sit in the upper middle of the window, above the panel.
        var backdrop = new[] { png[2, 2], png[png.Width - 3, 2], png[2, png.Height - 3], png[png.Width - 3, png.Height - 3] }.Max(PngPixels.Luminance);
        // The threshold follows the brightest of the four corners but never drops below 170: a
        // backdrop of 20 gives 170, one of 120 gives 200.
        bool IsText(int x, int y) => PngPixels.Luminance(png[x, y]) > Math.Max(170, backdrop + 80);
        // The right and bottom bounds are exclusive, so passing the full width and height stays
        // inside the image.
        int Count(int x0, int y0, int x1, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    if (IsText(x, y)) n++;
            return n;
        }
        int w = png.Width, h = png.Height;
        // On a 1280 by 720 shot this region is x 320 to 959 and y 90 to 239, and the title needs
        // more than 2304 bright pixels there. The strip of the top 45 rows must hold none, which
        // also shows that the threshold does not count plain backdrop as text.
        var title = Count(w / 4, h / 8, w * 3 / 4, h / 3);
        var topEdge = Count(0, 0, w, h / 16);
        Assert.True(title > w * h / 400, $"only {title} title pixels in the upper middle of the window (backdrop luminance {backdrop:0})");
        Assert.Equal(0, topEdge);
    }

    [Fact]
    public void The_terminal_shows_only_the_games_own_warnings_and_the_libraries_lines_go_to_the_time_stamped_log()
    {
        const string noSound = "warning: no sound device could be opened; the game runs without sound";
        TavrinRun run;
        using (var display = TestDisplay.Open())
            run = Run(["--frames", "30", "--profile", "quiet"], display.Name, WindowTimeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The match is case-sensitive, so the game's own lower-case "warning:" lines do not trip
        // over "WARNING:".
        foreach (var library in new[] { "ALSA lib", "AUDIO:", "INFO:", "WARNING:" })
            Assert.DoesNotContain(library, run.Output + run.Errors);
        var terminal = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // A silent terminal passes too, since Assert.All accepts an empty list.
        Assert.All(terminal, l => Assert.Matches(@"\A(warning|error): ", l));

        var log = File.ReadAllLines(Path.Combine(_folder, "data", "Tavrin", "profiles", "quiet", "tavrin.log"));
        // The stamp is required on every line, so a message logged with a line break inside it
        // would fail here.
        Assert.All(log, l => Assert.Matches(@"\A\d\d:\d\d:\d\d\.\d\d\d ", l));
        Assert.Contains(log, l => l.Contains("[raylib] ", StringComparison.Ordinal)); // the window library's own lines, in the log
        // Without a sound card (as on a test machine) the game says so once, and the sound library's lines are in the log.
        var soundLost = log.Count(l => l.EndsWith(noSound, StringComparison.Ordinal));
        // The log line carries a time stamp and is matched by its end, while the terminal line
        // must equal the message exactly. Both counts must agree, whether the machine has sound
        // (0) or not (1).
        Assert.Equal(soundLost, terminal.Count(l => l == noSound));
        Assert.InRange(soundLost, 0, 1);
        if (soundLost == 1) Assert.Contains(log, l => l.Contains("warning: [raylib] AUDIO: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Under_a_software_renderer_the_window_runs_without_multisampling_and_the_title_size_holds_only_the_letters_it_shows()
    {
        TavrinRun run;
        using (var display = TestDisplay.Open())
            run = Run(["--frames", "30", "--profile", "software"], display.Name, WindowTimeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllLines(Path.Combine(_folder, "data", "Tavrin", "profiles", "software", "tavrin.log"));
        // A virtual display draws with Mesa in software: the log names the renderer and says what that means.
        Assert.Contains(log, l => Regex.IsMatch(l, @"the OpenGL renderer is (llvmpipe|softpipe|.*swrast|.*[Ss]oftware).*, which draws in software: the window runs without multisampling\z"));
        Assert.DoesNotContain(log, l => l.Contains("MSAA", StringComparison.Ordinal));
        // The start screen's title ("Tavrin") is the one text at the largest size: its atlas holds those letters, not the whole set.
        var largest = log.Select(l => Regex.Match(l, @"font .+ at 160 px: (\d+) glyphs in a (\d+)x(\d+) atlas")).Where(m => m.Success).ToList();
        // Without this check the two below would pass on an empty list, for instance if the
        // wording of the font line changed and the pattern stopped matching.
        Assert.NotEmpty(largest);
        Assert.All(largest, m => Assert.InRange(int.Parse(m.Groups[1].Value), "Tavrin".Length, 20));
        // The limit is on area, not on sides: 1024 by 256 just passes, 1024 by 512 does not.
        Assert.All(largest, m => Assert.InRange(int.Parse(m.Groups[2].Value) * int.Parse(m.Groups[3].Value), 1, 512 * 512));
    }

    [Fact]
    public void A_headless_run_needs_no_display_quits_after_its_frames_and_logs_to_its_profile()
    {
        var run = Run(["--headless", "--frames", "5", "--profile", "smoke"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var logFile = Path.Combine(_folder, "data", "Tavrin", "profiles", "smoke", "tavrin.log");
        Assert.True(File.Exists(logFile), "no log file in the profile folder\n" + run);
        Assert.Contains("Tavrin quit", File.ReadAllText(logFile));
    }

    [Fact]
    public void Help_lists_the_options_and_succeeds()
    {
        var run = Run(["--help"]);

        Assert.Equal(0, run.ExitCode);
        // Only standard output is searched, so help printed to the error stream would fail. An
        // option added to the game is not checked until it is listed here.
        foreach (var option in new[] { "--profile", "--headless", "--frames", "--screenshot", "--scene", "--backend", "--help" })
            Assert.Contains(option, run.Output);
    }

    /// <summary>
    /// The first value of a row is the expected message and the rest are gathered into args. The
    /// "abc\n" row adds --headless and --frames 1 so that, were the name accepted, the run would be
    /// short and fail on its exit code instead of lingering.
    /// </summary>
    [Theory]
    [InlineData("no scene is named \"Nope\"; the scenes are: ", "--scene", "Nope")]
    [InlineData("--screenshot needs a window and cannot be used with --headless", "--headless", "--screenshot", "x.png")]
    [InlineData("--frames needs a whole number of at least 1, not \"0\"", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not \"ten\"", "--frames", "ten")]
    [InlineData("--frames needs a value", "--headless", "--frames")]
    [InlineData("unknown option --fullscreen", "--fullscreen")]
    [InlineData("profile name \"../other\" must be 1 to 32 letters", "--profile", "../other")]
    [InlineData("profile name \"abc\n\" must be 1 to 32 letters", "--profile", "abc\n", "--headless", "--frames", "1")]
    [InlineData("--backend needs an http or https address", "--backend", "ftp://127.0.0.1:47800")]
    [InlineData("--headless is given more than once", "--headless", "--headless")]
    public void A_command_line_it_cannot_run_is_refused_with_a_clear_message_and_exit_code_2(string message, params string[] args)
    {
        var run = Run(args);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Errors);
        // The folder starts empty for each row, so a Tavrin directory found here can only come
        // from this run: arguments have to be checked before any profile is created.
        Assert.False(Directory.Exists(Path.Combine(_folder, "data", "Tavrin")), "a refused run must not create a profile");
    }

    public void Dispose()
    {
        // An IOException during clean-up is swallowed so that a leftover temporary folder does not
        // fail the test; other exceptions still surface.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
