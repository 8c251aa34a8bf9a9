using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>What a finished run of the game printed and returned.</summary>
internal sealed record TavrinRun(int ExitCode, string Output, string Errors)
{
    public override string ToString() => $"exit code {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
}

/// <summary>
/// Runs the built game (Tavrin.dll, copied beside the tests) as its own process with a time limit; a run that
/// overstays is killed with its children, so a hang fails the test instead of stalling the suite.
/// </summary>
internal static class TavrinProcess
{
    public static TavrinRun Run(IEnumerable<string> args, string workingFolder, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tavrin.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }

        var output = new StringBuilder();
        var errors = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { } // it ended just now
            process.WaitForExit();
            Assert.Fail($"Tavrin {string.Join(' ', args)} did not finish within {timeout.TotalSeconds:0} s\n{output}\n{errors}");
        }
        process.WaitForExit(); // flushes the redirected streams
        lock (output) lock (errors) return new TavrinRun(process.ExitCode, output.ToString(), errors.ToString());
    }

    /// <summary>The dotnet host running these tests, so the game runs on the same runtime.</summary>
    internal static string DotnetHost() => TestSupport.DotnetHost.Path();
}

/// <summary>
/// An X display for window tests: the one in DISPLAY when set, else a private Xvfb server on a free display number,
/// stopped again on dispose. A private server keeps its screen in a file, so a test can take a screenshot of it at
/// any moment.
/// </summary>
internal sealed class TestDisplay : IDisposable
{
    private readonly Process? _server;
    private readonly string? _framebufferFolder;

    private TestDisplay(string name, Process? server, string? framebufferFolder = null)
    {
        Name = name;
        _server = server;
        _framebufferFolder = framebufferFolder;
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; }

    public static TestDisplay Open() =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing ? new TestDisplay(existing, null) : OpenPrivate();

    /// <summary>
    /// A display of the test's own, whatever DISPLAY says (so two windows can each have a screen to themselves), whose
    /// screen <see cref="Screenshot"/> can read at any moment.
    /// </summary>
    public static TestDisplay OpenPrivate(int width = 1920, int height = 1080)
    {
        for (var n = 90; n < 190; n++)
        {
            if (InUse(n)) continue;
            var framebuffer = Directory.CreateTempSubdirectory("tavrin-xvfb-").FullName;
            var server = StartXvfb(n, $"{width}x{height}x24", framebuffer);
            if (WaitForSocket(server, n)) return new TestDisplay($":{n}", server, framebuffer);
            Stop(server); // lost the number to another server starting at the same time; try the next one
            Directory.Delete(framebuffer, recursive: true);
        }
        throw new InvalidOperationException("no free X display number for Xvfb between :90 and :189");
    }

    /// <summary>
    /// Writes what the display shows now as a PNG, the whole screen or one area of it such as a window (only for a
    /// display of the test's own).
    /// </summary>
    public PngPixels Screenshot(string pngPath, (int X, int Y, int Width, int Height)? area = null)
    {
        if (_framebufferFolder is null) throw new InvalidOperationException("only a display the test started itself can be read");
        var png = XwdFramebuffer.Read(Path.Combine(_framebufferFolder, "Xvfb_screen0"));
        if (area is { } a) png = png.Crop(a.X, a.Y, a.Width, a.Height);
        png.Write(pngPath);
        return png;
    }

    private static Process StartXvfb(int display, string screen, string framebufferFolder)
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { $":{display}", "-screen", "0", screen, "-nolisten", "tcp", "-fbdir", framebufferFolder })
            start.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException("the window test needs Xvfb when DISPLAY is not set (apt-get install xvfb, or run .ci/run)", e);
        }
    }

    /// <summary>
    /// Up once the display's lock names this very server and its socket is there: two tests that pick the same free
    /// number at once both see a socket, but only the winner's name is in the lock (the loser's server ends).
    /// </summary>
    private static bool WaitForSocket(Process server, int display)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (DateTime.UtcNow < deadline)
        {
            if (server.HasExited) return false;
            if (LockHolder(display) == server.Id && File.Exists($"/tmp/.X11-unix/X{display}")) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>The process id written in the display's lock file, if there is one.</summary>
    private static int? LockHolder(int display)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{display}-lock").Trim(), out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// A display number is taken while its lock file names a live process; a lock left by a server that was killed
    /// (and its socket) is removed, so stale files of earlier runs never use up the numbers.
    /// </summary>
    private static bool InUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return File.Exists(socket);
        try
        {
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && Directory.Exists($"/proc/{pid}")) return true;
            File.Delete(lockFile);
            if (File.Exists(socket)) File.Delete(socket);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // another user's, or being written right now
        }
        return File.Exists(lockFile) || File.Exists(socket);
    }

    /// <summary>Asks the server to end (so it removes its lock and socket), and kills it only when it does not.</summary>
    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                using (var term = Process.Start(new ProcessStartInfo("kill", $"-TERM {server.Id}") { UseShellExecute = false })) term?.WaitForExit(2000);
                if (!server.WaitForExit(3000)) server.Kill(entireProcessTree: true);
            }
            server.WaitForExit(5000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        server.Dispose();
    }

    public void Dispose()
    {
        if (_server is not null) Stop(_server);
        if (_framebufferFolder is null) return;
        try { Directory.Delete(_framebufferFolder, recursive: true); }
        catch (IOException) { }
    }
}
