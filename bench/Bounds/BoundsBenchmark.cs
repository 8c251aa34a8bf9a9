using System.Diagnostics;
using TestSupport;

namespace Bench;

/// <summary>
/// The stand-alone backend on loopback, with its default limits, in a process of its own: an honest player's lobby
/// list and lobby create, quiet and then under each attack in turn (a fresh backend for each), with the attack's
/// sources on other addresses of 127.0.0.0/8 than the player's. Bounded in count and time.
/// </summary>
public static class BoundsBenchmark
{
    [Benchmark("bounds", "honest lobby list and create latency, quiet and beside floods of idle connections, unbound relay sockets, " +
        "costly lobby queries and sign-ups from many loopback addresses [--attacks 1,2,3,4] [--seconds S] [--connections N]")]
    public static void Run(string[] args)
    {
        if (args.Contains("--hold"))
        {
            IdleConnections.Hold(args);
            return;
        }
        var seconds = TimeSpan.FromSeconds(Math.Clamp(BenchArgs.Option(args, "--seconds") ?? 15, 3, 120));
        var connections = Math.Clamp(BenchArgs.Option(args, "--connections") ?? 20_000, 100, 40_000);
        var chosen = (BenchArgs.Value(args, "--attacks") ?? "1,2,3,4").Split(',').Select(int.Parse).ToHashSet();
        var attacks = new Attack[] { new IdleConnections(connections), new RelayPlaces(), new CostlyQueries(), new SignUps() };
        Timings.PrintMachine();
        Console.WriteLine($"each attack on a fresh backend: {seconds.TotalSeconds / 2:F0} s quiet, then {seconds.TotalSeconds:F0} s under the attack once it is " +
            "in full swing; twice a second an honest player lists and creates, and a new one signs in (milliseconds; answered of tried)");
        for (var i = 0; i < attacks.Length; i++)
            if (chosen.Contains(i + 1)) RunAsync(attacks[i], seconds).GetAwaiter().GetResult();
    }

    private static async Task RunAsync(Attack attack, TimeSpan seconds)
    {
        Console.WriteLine();
        Console.WriteLine(attack.Title);
        await using var backend = await StandaloneBackend.StartAsync();
        using var watch = new BackendWatch(backend);
        HonestPlayer.Figures[] quiet, loud;
        await using (var honest = await HonestPlayer.SignInAsync(backend.Address))
        {
            quiet = await honest.MeasureAsync(seconds / 2);
            await attack.StartAsync(backend.Address);
            loud = await honest.MeasureAsync(seconds);
        }
        var said = await attack.StopAsync();
        Console.WriteLine($"  {"",-22} {"quiet: median",13} {"p99",8} {"max",8} {"answered",9}   {"attacked: median",16} {"p99",8} {"max",8} {"answered",9}");
        for (var call = 0; call < HonestPlayer.Calls.Length; call++)
        {
            var (q, l) = (quiet[call], loud[call]);
            Console.WriteLine($"  {HonestPlayer.Calls[call],-22} {Timings.Percentile(q.Times, 0.5),13:F1} {Timings.Percentile(q.Times, 0.99),8:F1} " +
                $"{Max(q.Times),8:F1} {$"{q.Times.Count}/{q.Tried}",9}   {Timings.Percentile(l.Times, 0.5),16:F1} {Timings.Percentile(l.Times, 0.99),8:F1} " +
                $"{Max(l.Times),8:F1} {$"{l.Times.Count}/{l.Tried}",9}");
            foreach (var failure in new[] { q.FirstFailure, l.FirstFailure }.OfType<string>().Distinct())
                Console.WriteLine($"  {"",-22} failed: {failure}");
        }
        foreach (var line in said) Console.WriteLine("  " + line);
        Console.WriteLine("  " + watch.Summary());
    }

    private static double Max(List<double> values) => values.Count == 0 ? double.NaN : values.Max();

    /// <summary>The backend's open files and memory, sampled four times a second, and whether it ended by itself.</summary>
    private sealed class BackendWatch : IDisposable
    {
        private readonly StandaloneBackend _backend;
        private readonly Timer _timer;
        private int _files;
        private long _memory;

        private readonly long? _overflowsBefore = ListenOverflows();

        public BackendWatch(StandaloneBackend backend)
        {
            _backend = backend;
            _timer = new Timer(_ => Sample(), null, 0, 250);
        }

        private void Sample()
        {
            if (_backend.OpenFileHandles is { } files) _files = Math.Max(_files, files);
            if (_backend.WorkingSet is { } memory) _memory = Math.Max(_memory, memory);
        }

        public string Summary()
        {
            Sample();
            var ended = _backend.HasExited
                ? $"; it ENDED with exit code {_backend.ExitCode}: \"{_backend.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim()}\""
                : "; still running";
            var overflows = ListenOverflows() - _overflowsBefore is { } n ? $"; {n:N0} connections found an accept queue full (the whole machine's)" : "";
            return $"backend: at most {_files:N0} open files and {_memory / (1024 * 1024):N0} MiB{overflows}{ended}";
        }

        /// <summary>How often a connection arrived at a listening socket whose accept queue was full, since the machine started (Linux).</summary>
        private static long? ListenOverflows()
        {
            if (!File.Exists("/proc/net/netstat")) return null;
            var lines = File.ReadAllLines("/proc/net/netstat").Where(l => l.StartsWith("TcpExt:", StringComparison.Ordinal)).ToArray();
            if (lines.Length < 2) return null;
            var at = Array.IndexOf(lines[0].Split(' '), "ListenOverflows");
            return at < 0 ? null : long.Parse(lines[1].Split(' ')[at]);
        }

        public void Dispose() => _timer.Dispose();
    }
}
