using System.Diagnostics;
using System.Numerics;
using Engine;
using Game;
using Scenes;

namespace Bench;

/// <summary>
/// What the log costs: a match start in the game scene with the log file open (the board writes a few lines for each
/// piece), and plain lines written to the file, and warnings kept only in memory (no file, the console off). Prints the time and
/// the bytes allocated a line, and the write calls the process made to the system (Linux: /proc/self/io).
/// </summary>
public static class LogBench
{
    [Benchmark("log", "log cost: a match start with the log file open, lines to the file, warnings kept in memory only")]
    public static void Run(string[] args)
    {
        var starts = args.Length > 0 && int.TryParse(args[0], out var s) && s > 0 ? s : 40;
        var folder = Directory.CreateTempSubdirectory("tavrin-log-bench-").FullName;
        try
        {
            MatchStarts(Path.Combine(folder, "match.log"), starts);
            Lines("lines to the file", Path.Combine(folder, "lines.log"), LogLevel.Info, 200_000);
            Lines("warnings, no file", null, LogLevel.Warning, 200_000);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void MatchStarts(string path, int starts)
    {
        using var log = new Logger(echoToStandardError: false);
        log.StartFile(path);
        using var world = new World(new WorldOptions { Renderer = new NullRenderer(new Vector2(1920, 1080)), Logger = log, RandomSeed = 1 });
        GameSetup.Register(world);
        void Start()
        {
            world.Scenes.LoadNow(GameSceneContent.SceneName);
            world.RunFrames(2, FrameTimes.Frame);
        }
        for (var i = 0; i < 5; i++) Start();

        var lines = log.Lines.Count;
        var writes = WriteCalls();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < starts; i++) Start();
        var elapsed = watch.Elapsed.TotalMilliseconds;
        var written = Math.Max(0, log.Lines.Count - lines);
        Console.WriteLine($"match start       {elapsed / starts:0.00} ms each, {written / (double)starts:0} lines, "
            + $"{Figure((WriteCalls() - writes) / (double)starts, "0.0")} write calls to the system each ({starts} starts)");
    }

    private static void Lines(string what, string? path, LogLevel level, int count)
    {
        using var log = new Logger(echoToStandardError: false);
        if (path is not null) log.StartFile(path);
        for (var i = 0; i < 10_000; i++) log.Write(level, "placed a piece on its square");

        GC.Collect();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var writes = WriteCalls();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) log.Write(level, "placed a piece on its square");
        log.Flush();
        var elapsed = watch.Elapsed.TotalMilliseconds;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)count;
        Console.WriteLine($"{what,-17} {elapsed * 1000 / count:0.000} us a line, {bytes:0} bytes allocated a line, "
            + $"{Figure((WriteCalls() - writes) * 1000.0 / count, "0.0")} write calls to the system a thousand lines");
    }

    private static string Figure(double value, string format) => double.IsNaN(value) ? "(unknown)" : value.ToString(format);

    /// <summary>The write calls this process has made, where the system tells; NaN elsewhere.</summary>
    private static double WriteCalls()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/io"))
                if (line.StartsWith("syscw:", StringComparison.Ordinal)) return long.Parse(line[6..].Trim());
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return double.NaN;
    }
}
