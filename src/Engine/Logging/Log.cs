using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line written to the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// A sink for log lines. Every world owns one. The log file (when one is opened) keeps every line, each starting with
/// the time of day to the millisecond, up to <see cref="MaxFileBytes"/>; the console (standard error, unless another
/// writer is given) shows only lines at <see cref="ConsoleLevel"/> and above, warnings and errors by default, so a
/// player's terminal is not flooded by the game's running commentary. Tests read <see cref="Lines"/>.
/// The file is written through a buffer: a warning or an error reaches the file at once with everything before it,
/// other lines when the world's frame ends (<see cref="Flush"/>) or the log is disposed.
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>The name the previous run's file gets beside the new one: "tavrin.log" keeps "tavrin.previous.log".</summary>
    public static string PreviousFileName(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".previous" + Path.GetExtension(path));

    /// <summary>
    /// The default size limit of the log file. A run at the usual pace writes a few hundred bytes a minute, so 10 MiB
    /// holds days of play; the limit is there for a run that goes wrong (or is made to), and with the previous run's
    /// file kept beside it the log never takes more than twice this.
    /// </summary>
    public const long DefaultMaxFileBytes = 10L * 1024 * 1024;


    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private readonly TextWriter? _console;
    private StreamWriter? _file;
    private long _fileBytes;
    private bool _unflushed;
    private long _closingBytesFor = -1;
    private int _closingBytes;

    public Logger(bool echoToStandardError = true) => EchoToStandardError = echoToStandardError;

    /// <summary>A logger that echoes to <paramref name="console"/> in place of standard error.</summary>
    public Logger(TextWriter console)
    {
        _console = console;
        EchoToStandardError = true;
    }

    /// <summary>Whether lines are echoed to the console at all.</summary>
    public bool EchoToStandardError { get; set; }

    /// <summary>The least level echoed to the console; the file takes every level.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>The most the log file holds, in bytes, its closing line included.</summary>
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>Where the time at the start of each line in the file comes from.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>Appends to the file at <paramref name="path"/>.</summary>
    public void OpenFile(string path) => Open(path, FileMode.Append);

    /// <summary>
    /// Starts the file at <paramref name="path"/> afresh for this run; the previous run's file is kept beside it
    /// (see <see cref="PreviousFileName"/>), replacing the one before.
    /// </summary>
    public void StartFile(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (File.Exists(full)) File.Move(full, PreviousFileName(full), overwrite: true);
        Open(full, FileMode.Create);
    }

    private void Open(string path, FileMode mode)
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite);
            _fileBytes = stream.Length;
            _file = new StreamWriter(stream, new UTF8Encoding(false), bufferSize: 16 * 1024);
        }
    }

    /// <summary>
    /// Writes a line at <paramref name="level"/>. With <paramref name="echo"/> false it goes to the file (and
    /// <see cref="Lines"/>) only, whatever its level: for what the libraries under the game report, which the
    /// game reports to the player in its own words where it matters.
    /// </summary>
    public void Write(LogLevel level, string text, bool echo = true)
    {
        var line = new LogLine(level, text);
        var toConsole = EchoToStandardError && echo && level >= ConsoleLevel;
        string? formatted = null;
        var fileFull = false;
        lock (_gate)
        {
            _lines.Add(line);
            if (_lines.Count > 10_000) _lines.RemoveRange(0, 5_000);
            if (_file is not null)
            {
                formatted = Formatted(level, text);
                fileFull = !WriteToFile(formatted);
                if (level >= LogLevel.Warning) FlushFile();
            }
        }
        if (toConsole) (_console ?? Console.Error).WriteLine(formatted ?? Formatted(level, text));
        if (fileFull && EchoToStandardError) (_console ?? Console.Error).WriteLine(Formatted(LogLevel.Warning, FileFullText()));
        LineWritten?.Invoke(line);
    }

    /// <summary>Hands the lines still in the buffer to the file: the world does at the end of every frame.</summary>
    public void Flush()
    {
        lock (_gate) FlushFile();
    }

    private void FlushFile()
    {
        if (!_unflushed) return;
        _file?.Flush();
        _unflushed = false;
    }

    /// <summary>The last line a full log file gets; the lines after it are left out of the file.</summary>
    private string FileFullText() => string.Create(CultureInfo.InvariantCulture,
        $"the log file has reached its size limit of {MaxFileBytes / 1024.0 / 1024.0:0.##} MiB; later lines are left out of it");

    private static string Formatted(LogLevel level, string text) => level switch
    {
        LogLevel.Warning => "warning: " + text,
        LogLevel.Error => "error: " + text,
        _ => text,
    };

    /// <summary>
    /// Writes a line to the file, every line of a text that has several starting with the time. When the line would
    /// take the file past its limit, the closing line goes in instead and the file is closed: false then.
    /// </summary>
    private bool WriteToFile(string formatted)
    {
        var stamp = Clock.GetLocalNow().ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture);
        var stamped = stamp + formatted.ReplaceLineEndings(Environment.NewLine + stamp) + Environment.NewLine;
        var bytes = Encoding.UTF8.GetByteCount(stamped);
        if (_fileBytes + bytes + ClosingBytes(stamp) <= MaxFileBytes)
        {
            _file!.Write(stamped);
            _fileBytes += bytes;
            _unflushed = true;
            return true;
        }
        _file!.Write(stamp + Formatted(LogLevel.Warning, FileFullText()) + Environment.NewLine);
        _file.Dispose();
        _file = null;
        _unflushed = false;
        return false;
    }

    /// <summary>The size of the closing line, worked out once for the limit in force rather than for every line.</summary>
    private int ClosingBytes(string stamp)
    {
        if (_closingBytesFor != MaxFileBytes)
        {
            _closingBytes = Encoding.UTF8.GetByteCount(Formatted(LogLevel.Warning, FileFullText()) + Environment.NewLine);
            _closingBytesFor = MaxFileBytes;
        }
        return Encoding.UTF8.GetByteCount(stamp) + _closingBytes;
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>
/// The log of the world bound to the calling thread (or a process fallback when no world is bound).
/// </summary>
public static class Log
{
    private static readonly Logger Fallback = new();

    public static Logger Current => World.CurrentOrNull?.Logger ?? Fallback;

    public static void Info(string text) => Current.Write(LogLevel.Info, text);
    public static void Warning(string text) => Current.Write(LogLevel.Warning, text);
    public static void Error(string text) => Current.Write(LogLevel.Error, text);
    public static void Exception(Exception e) => Current.Write(LogLevel.Error, e.ToString());

    /// <summary>
    /// A line that another device, <paramref name="peer"/> (its client id), causes with a message it sent: written
    /// through the world's <see cref="PeerLog"/>, so a flood of such messages cannot flood the log.
    /// </summary>
    public static void FromPeer(ulong peer, LogLevel level, string text,
        [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        if (World.CurrentOrNull is { } world) world.PeerLog.Write(peer, level, text, file, line);
        else Fallback.Write(level, text);
    }
}
