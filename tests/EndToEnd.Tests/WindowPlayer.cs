using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// The real game in a real window on a test display, worked from outside the process the way a player works it:
/// X pointer and keyboard events sent with xdotool to the game's window. Positions are given on the game's 1920 by 1080
/// reference screen (x from the left, y from the top) and scaled to the window, which keeps that shape.
/// </summary>
internal sealed class WindowPlayer : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly string _display;
    private string? _window;

    private WindowPlayer(Process process, string display, string logFile)
    {
        _process = process;
        _display = display;
        LogFile = logFile;
    }

    public string LogFile { get; }

    /// <summary>The address of a backend on a free loopback port: the first game started with it hosts it.</summary>
    public static string FreeBackend()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return $"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}";
    }

    /// <summary>Where a screenshot is kept beside the tests for a person to look at.</summary>
    public static string Kept(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    /// <summary>The game's process.</summary>
    public int ProcessId => _process.Id;

    /// <summary>The game's window on the display, as xdotool names it (waited for until it appears).</summary>
    public string WindowId => Window();

    /// <summary>Starts the game (Tavrin.dll beside the tests) with the given arguments on the display.</summary>
    public static WindowPlayer Start(string display, string dataFolder, string profile, params string[] args)
    {
        var start = WindowProcess.StartInfo("Tavrin.dll", ["--profile", profile, .. args], dataFolder, dataFolder, display);
        var process = new Process { StartInfo = start };
        var player = new WindowPlayer(process, display, Path.Combine(dataFolder, "Tavrin", "profiles", profile, "tavrin.log"));
        // The profile's last run left its log behind: this run's waits must never read that one.
        if (File.Exists(player.LogFile)) File.Delete(player.LogFile);
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (player._output) player._output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (player._output) player._output.AppendLine(e.Data); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return player;
    }

    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>The game's log so far (the profile's log file).</summary>
    public string Log() => File.Exists(LogFile) ? ReadShared(LogFile) : "";

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Where the log stands now: a later <see cref="WaitForLog"/> from this mark sees only lines written after it.</summary>
    public int LogMark() => Log().Length;

    /// <summary>
    /// Waits until the log holds the text (a scene load, a sign-in, a screen shown...) at least <paramref name="times"/>
    /// times, counting from the start or from a <see cref="LogMark"/>.
    /// </summary>
    public void WaitForLog(string text, TimeSpan? limit = null, int times = 1, int since = 0)
    {
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(60));
        while (Log() is var log && Occurrences(log[Math.Min(since, log.Length)..], text) < times)
        {
            if (_process.HasExited) Assert.Fail($"the game ended before logging \"{text}\"\n{Output}\n{Log()}");
            if (DateTime.UtcNow > deadline) Assert.Fail($"the game never logged \"{text}\"\n{Output}\n{Log()}");
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits up to <paramref name="limit"/> for the condition; false when it never held.</summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (_process.HasExited || DateTime.UtcNow > deadline) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    /// <summary>How often the log holds the text now.</summary>
    public int LogCount(string text) => Occurrences(Log(), text);

    private static int Occurrences(string log, string text)
    {
        var n = 0;
        for (var i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// On the start screen, clicks the guest button at that point of the reference screen until the main menu loads:
    /// the window may still be mapping when the screen is first drawn.
    /// </summary>
    public void SignInAsGuest(float referenceX, float referenceY)
    {
        WaitForLog("view \"StartMenu\" shown");
        for (var attempt = 0; attempt < 5 && LogCount("scene \"Main Menu\" loaded") == 0; attempt++)
        {
            Thread.Sleep(500);
            Click(referenceX, referenceY);
            WaitUntil(() => LogCount("scene \"Main Menu\" loaded") > 0, TimeSpan.FromSeconds(4));
        }
        WaitForLog("scene \"Main Menu\" loaded");
        WaitForLog("view \"MainMenu\" shown");
    }

    /// <summary>Clicks, then waits until the game logs that the screen <paramref name="view"/> was shown once more.</summary>
    public void ClickToShow(float referenceX, float referenceY, string view)
    {
        var line = $"view \"{view}\" shown";
        var before = LogCount(line);
        Click(referenceX, referenceY);
        WaitForLog(line, times: before + 1);
    }

    private string Window()
    {
        if (_window is not null) return _window;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var found = XDoTool("search", "--name", "^Tavrin$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var mine = found.FirstOrDefault(id => XDoTool("getwindowpid", id).Trim() == _process.Id.ToString());
            if (mine is not null) return _window = mine;
            if (_process.HasExited) Assert.Fail("the game ended before its window opened\n" + Output);
            Thread.Sleep(200);
        }
        Assert.Fail("the game's window never appeared\n" + Output);
        return "";
    }

    private (int Width, int Height) WindowSize()
    {
        var (_, _, width, height) = WindowArea();
        return (width, height);
    }

    /// <summary>Where the game's window stands on its display, in pixels.</summary>
    public (int X, int Y, int Width, int Height) WindowArea()
    {
        var shell = XDoTool("getwindowgeometry", "--shell", Window());
        int Value(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..]);
        return (Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>A click at a point of the reference screen: press, a short hold, release, as a hand does.</summary>
    public void Click(float referenceX, float referenceY)
    {
        var (w, h) = WindowSize();
        ClickPixel(referenceX * w / 1920f, referenceY * h / 1080f);
    }

    /// <summary>A click at a pixel of the window, as <see cref="Click"/> makes one.</summary>
    public void ClickPixel(float x, float y)
    {
        XDoTool("mousemove", "--window", Window(), ((int)x).ToString(), ((int)y).ToString());
        Thread.Sleep(150);
        XDoTool("mousedown", "1");
        Thread.Sleep(120);
        XDoTool("mouseup", "1");
        Thread.Sleep(200);
    }

    /// <summary>Moves the window's top left corner to a point of the display and gives it a size, as a window manager would.</summary>
    public void Place(int x, int y, int width, int height)
    {
        XDoTool("windowmove", Window(), x.ToString(), y.ToString());
        XDoTool("windowsize", Window(), width.ToString(), height.ToString());
        Thread.Sleep(300);
    }

    /// <summary>Types text into the focused window.</summary>
    public void Type(string text)
    {
        XDoTool("type", "--window", Window(), "--delay", "60", text);
        Thread.Sleep(200);
    }

    public void Key(string key)
    {
        XDoTool("key", "--window", Window(), key);
        Thread.Sleep(200);
    }

    /// <summary>
    /// Lets the screen settle, then asks the game to quit (as Ctrl+C does): it ends after the current frame, writing its
    /// screenshot of that frame when it was given one. Returns the exit code.
    /// </summary>
    public int Finish(TimeSpan? settle = null)
    {
        Thread.Sleep(settle ?? TimeSpan.FromSeconds(1));
        if (!_process.HasExited)
            using (var term = Process.Start(new ProcessStartInfo("kill", $"-TERM {_process.Id}") { UseShellExecute = false }))
                term?.WaitForExit(5000);
        return WaitForExit(TimeSpan.FromMinutes(1));
    }

    /// <summary>Waits for the game to end by itself (its frame limit) and returns its exit code.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) Assert.Fail("the game did not end in time\n" + Output);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Ends the game at once, as a crash or a kill does: nothing of its own quit runs.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    private string XDoTool(params string[] args) => Desktop.XdotoolOutput(_display, args);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
