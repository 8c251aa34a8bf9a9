namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line written to the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// A sink for log lines. Every world owns one. The log file (when one is opened) keeps every line; the console
/// (standard error, unless another writer is given) shows only lines at <see cref="ConsoleLevel"/> and above,
/// warnings and errors by default, so a player's terminal is not flooded by the game's running commentary.
/// Tests read <see cref="Lines"/>.
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>The name the previous run's file gets beside the new one: "tavrin.log" keeps "tavrin.previous.log".</summary>
    public static string PreviousFileName(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".previous" + Path.GetExtension(path));

    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private readonly TextWriter? _console;
    private StreamWriter? _file;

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
            _file = new StreamWriter(new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        var formatted = level switch
        {
            LogLevel.Warning => "warning: " + text,
            LogLevel.Error => "error: " + text,
            _ => text,
        };
        lock (_gate)
        {
            _lines.Add(line);
            if (_lines.Count > 10_000) _lines.RemoveRange(0, 5_000);
            _file?.WriteLine(formatted);
        }
        if (EchoToStandardError && level >= ConsoleLevel) (_console ?? Console.Error).WriteLine(formatted);
        LineWritten?.Invoke(line);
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
}
