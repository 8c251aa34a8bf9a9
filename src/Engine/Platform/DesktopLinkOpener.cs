using System.ComponentModel;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// Opens web links in the desktop's browser: through xdg-open on Linux and other Unix desktops, open on macOS, the
/// shell's URL handler on Windows. The address goes to the opener as one argument of its own, never through a
/// command shell, and only http and https addresses are opened. The opener runs on its own; a failure is logged.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly Logger _log;
    private readonly string? _command;

    /// <param name="log">Where a failed opener is reported.</param>
    /// <param name="command">The program given the address; the desktop's usual one when null.</param>
    public DesktopLinkOpener(Logger log, string? command = null)
    {
        _log = log;
        _command = command;
    }

    public void Open(Uri address)
    {
        if (!address.IsAbsoluteUri || address.Scheme is not ("http" or "https"))
            throw new ArgumentException($"only http and https links are opened, not \"{address}\"", nameof(address));
        var start = StartInfo(address.AbsoluteUri);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"{start.FileName} could not be started: {e.Message}", e);
        }
        if (process is null) return;
        var command = start.FileName;
        if (start.RedirectStandardInput)
        {
            // The opener reads nothing; what it (or the browser it starts) prints is read and dropped, so the
            // player's terminal stays quiet and a full pipe never stalls the browser.
            process.StandardInput.Close();
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            if (process.ExitCode != 0) _log.Write(LogLevel.Warning, $"{command} could not open {address.AbsoluteUri} (exit code {process.ExitCode})");
        };
    }

    private ProcessStartInfo StartInfo(string address)
    {
        if (_command is null && OperatingSystem.IsWindows())
            return new ProcessStartInfo(address) { UseShellExecute = true }; // the URL handler; no command interpreter
        var start = new ProcessStartInfo(_command ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add(address);
        return start;
    }
}
