using System.Diagnostics;
using Cloud.Server;

namespace Bench;

/// <summary>
/// The backend in a process of its own (this program started again with --serve), so its processor time is told
/// apart from the load generator's. Its limits are opened wide for a load from one address, all but the relay's
/// sending budgets and queue bounds, which the matches keep to; it stops when its standard input closes.
/// </summary>
public sealed class BackendProcess : IAsyncDisposable
{
    private readonly Process _process;

    private BackendProcess(Process process, Uri address)
    {
        _process = process;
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

    public static async Task<BackendProcess> StartAsync()
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The garbage collector the stand-alone backend runs with.
        start.Environment["DOTNET_gcServer"] = "1";
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(BackendProcess).Assembly.Location);
        foreach (var a in new[] { "relay", "--serve" }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith("READY ", StringComparison.Ordinal)) return new BackendProcess(process, new Uri(line[6..]));
        throw new InvalidOperationException("the backend process ended before it listened");
    }

    /// <summary>The child's side: runs the backend until standard input closes.</summary>
    public static async Task ServeAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "relay-load-" + Guid.NewGuid().ToString("N"));
        var options = new CloudServerOptions
        {
            RequestsPerWindow = 10_000_000, SignInsPerWindow = 10_000_000, SignInsPerWindowInAll = 10_000_000, MaxLobbies = 1_000_000,
            MaxLobbiesPerSource = 1_000_000,
            MaxRelaySocketsPerSource = 100_000, RelayAllocationBindTimeout = TimeSpan.FromMinutes(10),
        };
        await using var backend = await CloudServerHost.StartAsync(0, folder, options);
        Console.WriteLine("READY " + backend.BaseAddress);
        while (await Console.In.ReadLineAsync() is not null) { }
        await backend.StopAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    public async ValueTask DisposeAsync()
    {
        _process.StandardInput.Close();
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
