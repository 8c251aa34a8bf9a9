using System.Diagnostics;

namespace Bench;

/// <summary>
/// Times an operation one call after another, after a warm-up: median, p99 and bytes allocated per call (by the
/// whole process, so work on other threads counts too). Bounded by a count and a time limit.
/// </summary>
public static class Timings
{
    public sealed record Result(string Name, int Calls, double MedianMs, double P99Ms, double BytesPerCall);

    public static async Task<Result> MeasureAsync(string name, Func<int, Task> call, int calls = 2_000, int warmUp = 300,
        TimeSpan? limit = null)
    {
        for (var i = 0; i < warmUp; i++) await call(i);
        var times = new List<double>(calls);
        var clock = Stopwatch.StartNew();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < calls && clock.Elapsed < (limit ?? TimeSpan.FromSeconds(20)); i++)
        {
            var start = Stopwatch.GetTimestamp();
            await call(warmUp + i);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        var bytes = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)Math.Max(1, times.Count);
        return new Result(name, times.Count, Percentile(times, 0.5), Percentile(times, 0.99), bytes);
    }

    public static double Percentile(IReadOnlyCollection<double> values, double fraction)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    /// <summary>Prints results as a table, each against a p99 target in milliseconds.</summary>
    public static void Print(IEnumerable<Result> results, double p99TargetMs)
    {
        Console.WriteLine($"  {"",-34} {"calls",7} {"median ms",10} {"p99 ms",9} {"bytes/call",11}  target p99 < {p99TargetMs} ms");
        foreach (var r in results)
            Console.WriteLine($"  {r.Name,-34} {r.Calls,7} {r.MedianMs,10:F3} {r.P99Ms,9:F3} {r.BytesPerCall,11:N0}  {(r.P99Ms < p99TargetMs ? "met" : "NOT met")}");
    }

    /// <summary>What the benchmark ran on, for reading its figures.</summary>
    public static void PrintMachine() =>
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores seen, .NET {Environment.Version}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
}
