using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>
/// The frames of a headless world, timed one by one: only the tick is timed, not what a benchmark does before it
/// (input) or after it (its own checks). <see cref="Times"/> are in frame order, in milliseconds; the bytes are what
/// this thread allocated over the run, per frame, and the collections the gen0 ones over the run.
/// </summary>
public sealed record FrameTimes(double[] Times, long BytesPerFrame, int Collections)
{
    /// <summary>One frame at 60 frames a second.</summary>
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Runs frames untimed until the JIT has tiered the hot paths: at least <paramref name="frames"/> of them and at
    /// least three seconds, so the figures after are the steady state. Answers how many frames ran.
    /// </summary>
    public static int WarmUp(World world, int frames, Action<int> beforeFrame, Action<int>? afterFrame = null)
    {
        var watch = Stopwatch.StartNew();
        var ran = 0;
        for (; ran < frames || watch.Elapsed < TimeSpan.FromSeconds(3); ran++)
        {
            beforeFrame(ran);
            world.Tick(Frame);
            afterFrame?.Invoke(ran);
        }
        return ran;
    }

    /// <summary>Times <paramref name="frames"/> frames, numbered for the callbacks from <paramref name="firstFrame"/> on.</summary>
    public static FrameTimes Measure(World world, int frames, Action<int> beforeFrame, Action<int>? afterFrame = null, int firstFrame = 0)
    {
        var times = new double[frames];
        GC.Collect();
        var gen0 = GC.CollectionCount(0);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            beforeFrame(firstFrame + i);
            watch.Restart();
            world.Tick(Frame);
            times[i] = watch.Elapsed.TotalMilliseconds;
            afterFrame?.Invoke(firstFrame + i);
        }
        return new FrameTimes(times, (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / frames, GC.CollectionCount(0) - gen0);
    }

    /// <summary>The time that a share <paramref name="p"/> of the frames take no longer than (the rank rounded down).</summary>
    public static double Percentile(double[] times, double p)
    {
        if (times.Length == 0) return double.NaN;
        var sorted = times.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }

    public double Median => Percentile(Times, 0.5);
    public double P99 => Percentile(Times, 0.99);

    /// <summary>Prints the median, p99 and longest frame, the bytes a frame and the collections, a line each.</summary>
    public void PrintLines()
    {
        Console.WriteLine($"median ms/frame   {Median:0.000}");
        Console.WriteLine($"p99 ms/frame      {P99:0.000}");
        Console.WriteLine($"max ms/frame      {Times.Max():0.000}");
        Console.WriteLine($"allocated/frame   {BytesPerFrame:N0} bytes");
        Console.WriteLine($"gen0 collections  {Collections}");
    }
}
