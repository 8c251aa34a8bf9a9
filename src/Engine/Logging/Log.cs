namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line written to the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// A sink for log lines. Every world owns one; it writes plain lines to standard error and,
/// when a file is given, appends them there too. Tests read <see cref="Lines"/>.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private StreamWriter? _file;

    public Logger(bool echoToStandardError = true) => EchoToStandardError = echoToStandardError;

    public bool EchoToStandardError { get; set; }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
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
        if (EchoToStandardError) Console.Error.WriteLine(formatted);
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
