using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Sends what the libraries under the game report, the window library's trace lines and the sound library's (ALSA's)
/// error lines, to the game's log file at their own levels instead of the terminal, which gets the game's own
/// warnings only: a machine without a sound card otherwise sees some forty lines of ALSA and audio set-up beside the
/// game's one warning. Both libraries report through plain C callbacks with printf-style arguments, which are
/// formatted here as the library would have printed them.
/// </summary>
internal static unsafe class LibraryLog
{
    private static Logger? _log;

    /// <summary>The window library's lines from here on, at its levels from <paramref name="least"/> up.</summary>
    public static void RouteWindowLibrary(Logger log, TraceLogLevel least)
    {
        _log = log;
        Raylib.SetTraceLogLevel(least);
        Raylib.SetTraceLogCallback(&OnTraceLine);
    }

    /// <summary>
    /// ALSA's lines on this thread from here on: call it on the thread that opens the sound device, before it does.
    /// ALSA keeps this handler per thread (its process-wide one takes no argument list that can be formatted), and its
    /// complaints about a missing card all come while the device is opened. Without ALSA there is nothing to route.
    /// </summary>
    public static void RouteSoundLibrary(Logger log)
    {
        _log = log;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_local(&OnAlsaLine);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceLine(int level, sbyte* format, sbyte* args)
    {
        // Nothing may be thrown back into the library.
        try
        {
            var text = Logging.GetLogMessage((nint)format, (nint)args);
            _log?.Write(LevelOf((TraceLogLevel)level), "[raylib] " + text, echo: false);
        }
        catch (Exception)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaLine(sbyte* file, int line, sbyte* function, int error, sbyte* format, nint args)
    {
        try
        {
            var text = $"[ALSA] {new string(file)}:{line}:({new string(function)}) {Logging.GetLogMessage((nint)format, args)}";
            if (error != 0) text += ": " + Marshal.PtrToStringUTF8((nint)snd_strerror(error));
            _log?.Write(LogLevel.Error, text, echo: false); // ALSA reports errors only
        }
        catch (Exception)
        {
        }
    }

    private static LogLevel LevelOf(TraceLogLevel level) => level switch
    {
        >= TraceLogLevel.Error => LogLevel.Error,
        TraceLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Info,
    };

    [DllImport("libasound.so.2")]
    private static extern delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, nint, void> snd_lib_error_set_local(
        delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, nint, void> handler);

    [DllImport("libasound.so.2")]
    private static extern sbyte* snd_strerror(int error);
}
