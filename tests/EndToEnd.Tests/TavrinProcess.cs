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
    internal static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}

/// <summary>
/// An X display for window tests: the one in DISPLAY when set, else a private Xvfb server on a free display number,
/// stopped again on dispose.
/// </summary>
internal sealed class TestDisplay : IDisposable
{
    private readonly Process? _server;

    private TestDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; }

    public static TestDisplay Open()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing) return new TestDisplay(existing, null);
        for (var n = 90; n < 190; n++)
        {
            if (InUse(n)) continue;
            var server = StartXvfb(n);
            if (WaitForSocket(server, n)) return new TestDisplay($":{n}", server);
            Stop(server); // lost the number to another server starting at the same time; try the next one
        }
        throw new InvalidOperationException("no free X display number for Xvfb between :90 and :189");
    }

    private static Process StartXvfb(int display)
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { $":{display}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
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

    private static bool WaitForSocket(Process server, int display)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (DateTime.UtcNow < deadline)
        {
            if (server.HasExited) return false;
            if (File.Exists($"/tmp/.X11-unix/X{display}")) return true;
            Thread.Sleep(50);
        }
        return false;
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
    }
}
