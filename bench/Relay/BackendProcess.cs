using System.Diagnostics;
using System.Globalization;
using Cloud.Server;
using TestSupport;

namespace Bench;

/// <summary>
/// The backend in a process of its own (this program started again with --serve), so its processor time and memory
/// are told apart from the load generator's. Its limits are opened wide for a load from one address, all but the
/// relay's sending budgets and queue bounds, which the matches keep to; it stops when its standard input closes. Its
/// output is read all along, so it never stalls on a full pipe, and its last lines are printed when a run fails.
/// </summary>
public sealed class BackendProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly ProcessOutput _output;

    private BackendProcess(Process process, ProcessOutput output, Uri address)
    {
        _process = process;
        _output = output;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Processor time the backend has used so far.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Processor time the backend has spent in the kernel so far (its system calls, and the interrupts charged to it).</summary>
    public TimeSpan KernelProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.PrivilegedProcessorTime;
        }
    }

    /// <summary>The backend's resident memory now, in bytes.</summary>
    public long ResidentBytes
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    /// <summary>What the backend's runtime counts of itself: bytes allocated and lock contentions so far, and its heap.</summary>
    public sealed record RuntimeCounts(long AllocatedBytes, long LockContentions, long HeapBytes, long CommittedBytes);

    /// <summary>Asks the backend for its <see cref="RuntimeCounts"/>.</summary>
    public async Task<RuntimeCounts> CountsAsync()
    {
        var answer = _output.NextLineAsync("COUNTS ");
        await _process.StandardInput.WriteLineAsync("counts");
        await _process.StandardInput.FlushAsync();
        var n = (await answer.WaitAsync(TimeSpan.FromSeconds(30)))[7..].Split(' ').Select(f => long.Parse(f, CultureInfo.InvariantCulture)).ToArray();
        return new RuntimeCounts(n[0], n[1], n[2], n[3]);
    }

    /// <summary>The backend's last lines of output, and whether it has ended, for the report of a failed run.</summary>
    public string Report() =>
        (_process.HasExited ? $"the backend process ended with exit code {_process.ExitCode}" : "the backend process is still running") +
        "; its last lines:" + Environment.NewLine + _output.Tail();

    public static async Task<BackendProcess> StartAsync()
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // The garbage collector the stand-alone backend runs with.
        start.Environment["DOTNET_gcServer"] = "1";
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(BackendProcess).Assembly.Location);
        foreach (var a in new[] { "relay", "--serve" }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var output = new ProcessOutput(process);
        var ready = output.NextLineAsync("READY ");
        output.Start();
        try
        {
            var line = await ready.WaitAsync(TimeSpan.FromSeconds(60));
            return new BackendProcess(process, output, new Uri(line[6..]));
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            if (!process.HasExited) process.Kill();
            throw new InvalidOperationException("the backend process did not start listening; its last lines:" + Environment.NewLine + output.Tail(), e);
        }
    }

    /// <summary>The child's side: runs the backend until standard input closes, answering "counts" with its runtime counts.</summary>
    public static async Task ServeAsync()
    {
        // As the stand-alone backend does, before the first socket.
        CloudServerHost.PreferInlineSocketCompletions();
        var folder = Path.Combine(Path.GetTempPath(), "relay-load-" + Guid.NewGuid().ToString("N"));
        var options = new CloudServerOptions
        {
            RequestsPerWindow = 10_000_000, SignInsPerWindow = 10_000_000, SignInsPerWindowInAll = 10_000_000, MaxLobbies = 1_000_000,
            MaxLobbiesPerSource = 1_000_000, LobbyCreatesPerWindow = 10_000_000,
            MaxRelaySocketsPerSource = 100_000, RelayAllocationBindTimeout = TimeSpan.FromMinutes(10),
            MaxConnectionsPerSource = 1_000_000, MaxConnectionsPerNetwork = 1_000_000, MaxEventSocketsPerSource = 1_000_000,
        };
        await using var backend = await CloudServerHost.StartAsync(0, folder, options);
        Console.WriteLine("READY " + backend.BaseAddress);
        while (await Console.In.ReadLineAsync() is { } command)
        {
            if (command != "counts") continue;
            var gc = GC.GetGCMemoryInfo();
            Console.WriteLine(FormattableString.Invariant(
                $"COUNTS {GC.GetTotalAllocatedBytes()} {Monitor.LockContentionCount} {GC.GetTotalMemory(false)} {gc.TotalCommittedBytes}"));
        }
        await backend.StopAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    public async ValueTask DisposeAsync()
    {
        try { _process.StandardInput.Close(); } catch (IOException) { }
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            await _process.WaitForExitAsync(wait.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill();
        }
        _process.Dispose();
    }
}
