using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// A windowed program (the game, or the window test scene) running on a test display while the test works it from
/// outside: its output lines arrive as they are printed, commands go to its standard input, and a run that outlives
/// the test is killed with its children.
/// </summary>
internal sealed class WindowProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    private WindowProcess(Process process) => _process = process;

    public int Id => _process.Id;

    /// <summary>
    /// How to run <paramref name="dll"/> (beside the tests) in a window on <paramref name="display"/> with software
    /// OpenGL, in <paramref name="folder"/>, the user's data under <paramref name="dataHome"/>, every stream redirected.
    /// </summary>
    public static ProcessStartInfo StartInfo(string dll, IEnumerable<string> args, string folder, string dataHome, string display)
    {
        var start = new ProcessStartInfo(TavrinProcess.DotnetHost())
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = dataHome;
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return start;
    }

    /// <summary>Starts <paramref name="dll"/> (beside the tests) on <paramref name="display"/>, its data in <paramref name="folder"/>.</summary>
    public static WindowProcess Start(string dll, IEnumerable<string> args, string folder, string display)
    {
        var process = new Process { StartInfo = StartInfo(dll, args, folder, Path.Combine(folder, "data"), display) };
        var running = new WindowProcess(process);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (running._output) running._output.AppendLine(e.Data);
            running._lines.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (running._errors) running._errors.AppendLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    public string Output { get { lock (_output) return _output.ToString(); } }
    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    /// <summary>The next output line that starts with <paramref name="prefix"/>; fails the test when none comes in time.</summary>
    public string WaitForLine(string prefix, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromMinutes(1));
        while (DateTime.UtcNow < deadline)
        {
            if (_lines.TryTake(out var line, TimeSpan.FromMilliseconds(100)) && line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            if (_process.HasExited && _lines.Count == 0) break;
        }
        Assert.Fail($"no line \"{prefix}...\" came\n{this}");
        return "";
    }

    public void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    /// <summary>The exit code; fails the test (killing the process) when it does not end in time.</summary>
    public int WaitForExit(TimeSpan? timeout = null)
    {
        if (!_process.WaitForExit(timeout ?? TimeSpan.FromSeconds(30)))
        {
            Kill();
            Assert.Fail($"the program did not end\n{this}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    private void Kill()
    {
        try { _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // it ended just now
        _process.WaitForExit();
    }

    public override string ToString() => $"--- stdout\n{Output}\n--- stderr\n{Errors}";

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}

/// <summary>Works windows of a test display from outside, as the X server, a window manager or a player would.</summary>
internal static class Desktop
{
    /// <summary>Runs xdotool on the display; fails the test when it fails. Returns what it printed.</summary>
    public static string Xdotool(string display, params string[] args)
    {
        var (code, output, errors) = RunXdotool(display, args);
        if (code != 0) Assert.Fail($"xdotool {string.Join(' ', args)} failed ({code}): {errors}");
        return output;
    }

    /// <summary>Runs xdotool on the display and returns what it printed, whether or not it found what it looked for.</summary>
    public static string XdotoolOutput(string display, params string[] args) => RunXdotool(display, args).Output;

    private static (int Code, string Output, string Errors) RunXdotool(string display, string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        try
        {
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(30_000))
            {
                p.Kill();
                Assert.Fail($"xdotool {string.Join(' ', args)} did not finish");
            }
            p.WaitForExit();
            return (p.ExitCode, output.Result.Trim(), errors.Result);
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException("the window tests need xdotool (apt-get install xdotool, or run .ci/run)", e);
        }
    }

    /// <summary>The window of a process, waited for until it is mapped.</summary>
    public static string WindowOf(string display, int processId)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (DateTime.UtcNow < deadline)
        {
            var found = XdotoolOutput(display, "search", "--onlyvisible", "--pid", processId.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0) return found[0].Trim();
            Thread.Sleep(200);
        }
        Assert.Fail($"no window of process {processId} appeared on {display}");
        return "";
    }

    /// <summary>Clicks at a point of the window, a press and release sent back to back (as a quick touchpad tap).</summary>
    public static void Tap(string display, string window, int x, int y, int button = 1) =>
        Xdotool(display, "mousemove", "--window", window, x.ToString(), y.ToString(), "mousedown", button.ToString(), "mouseup", button.ToString());

    /// <summary>Asks the window to close the way a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public static void CloseLikeAWindowManager(string display, string window)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) Assert.Fail($"cannot open display {display}");
        try
        {
            var id = ulong.Parse(window);
            var ev = new byte[192];
            BitConverter.TryWriteBytes(ev.AsSpan(0), 33);                                      // ClientMessage
            BitConverter.TryWriteBytes(ev.AsSpan(32), id);                                     // window
            BitConverter.TryWriteBytes(ev.AsSpan(40), (ulong)XInternAtom(d, "WM_PROTOCOLS", 0)); // message type
            BitConverter.TryWriteBytes(ev.AsSpan(48), 32);                                     // format
            BitConverter.TryWriteBytes(ev.AsSpan(56), (ulong)XInternAtom(d, "WM_DELETE_WINDOW", 0));
            if (XSendEvent(d, (nuint)id, 0, 0, ev) == 0) Assert.Fail("the close message could not be sent");
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, byte[] ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
}
