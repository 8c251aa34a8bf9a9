using System.Diagnostics;
using System.Net;
using TestSupport;

namespace Bench;

/// <summary>
/// Connections that send nothing, from 64 addresses of one /24, in two processes of their own (a process holds
/// fewer files than the backend may): each keeps up to half the connections open and opens another for each one the
/// backend drops, as long as the attack lasts.
/// </summary>
public sealed class IdleConnections(int connections) : Attack
{
    private const int Workers = 2;
    private readonly List<(Process Process, string[] Last)> _workers = new();

    public override string Title =>
        $"1. idle connections: 64 addresses of 127.0.2.0/24 in {Workers} processes keep up to {connections:N0} open, sending nothing";

    public override async Task StartAsync(Uri backend)
    {
        for (var w = 0; w < Workers; w++)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(IdleConnections).Assembly.Location);
            foreach (var a in new[] { "bounds", "--hold", backend.ToString(), (1 + w * 32).ToString(), "32", (connections / Workers).ToString() })
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            var last = new[] { "" };
            process.OutputDataReceived += (_, e) => { if (e.Data is { } line) Volatile.Write(ref last[0], line); };
            process.BeginOutputReadLine();
            _workers.Add((process, last));
        }
        // Under way once every connection wanted has been tried, or the backend stopped taking them.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30) && Sum("attempts") < connections) await Task.Delay(250);
    }

    public override async Task<IReadOnlyList<string>> StopAsync()
    {
        var held = Sum("held");
        foreach (var (process, _) in _workers) process.StandardInput.Close();
        foreach (var (process, _) in _workers)
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try { await process.WaitForExitAsync(wait.Token); }
            catch (OperationCanceledException) { process.Kill(); }
        }
        var lines = new List<string>
        {
            $"attack: held {held:N0} at the end, {Sum("peak"):N0} at most; {Sum("attempts"):N0} connections tried: {Sum("refused"):N0} refused " +
            $"with an answer, {Sum("dropped"):N0} dropped unanswered, {Sum("failed"):N0} not made at all",
        };
        foreach (var (process, _) in _workers) process.Dispose();
        _workers.Clear();
        return lines;
    }

    private int Sum(string figure) => _workers.Sum(w =>
        Volatile.Read(ref w.Last[0]).Split(' ').Select(p => p.Split('=')).Where(p => p.Length == 2 && p[0] == figure)
            .Select(p => int.Parse(p[1])).FirstOrDefault());

    /// <summary>A worker process: <c>--hold URL FIRST COUNT HOLD</c>; holds until its standard input closes.</summary>
    public static void Hold(string[] args)
    {
        var at = Array.IndexOf(args, "--hold");
        var backend = new Uri(args[at + 1]);
        var sources = Enumerable.Range(int.Parse(args[at + 2]), int.Parse(args[at + 3])).Select(i => new IPAddress([127, 0, 2, (byte)i])).ToArray();
        var hold = int.Parse(args[at + 4]);
        var flood = new ConnectionFlood(backend, sources);
        var running = flood.RunAsync(hold, int.MaxValue, TimeSpan.FromMinutes(10));
        var stdin = Task.Run(() => { while (Console.ReadLine() is not null) { } });
        while (!stdin.Wait(250))
            Console.WriteLine($"held={flood.Held} peak={flood.Peak} attempts={flood.Attempts} refused={flood.Refused} dropped={flood.Dropped} failed={flood.Failed}");
        flood.DisposeAsync().AsTask().Wait();
        running.Wait(TimeSpan.FromSeconds(5));
    }
}
