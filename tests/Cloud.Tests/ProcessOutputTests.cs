using System.Diagnostics;

namespace Cloud.Tests;

/// <summary>The reader of a child's output that the benchmarks start their backend with.</summary>
public sealed class ProcessOutputTests
{
    /// <summary>
    /// A child that writes far more than a pipe holds after the line awaited, then fails: it runs to its end rather
    /// than stalling on a full pipe, and the last lines of each stream are there for the report.
    /// </summary>
    [Fact]
    public async Task AChildThatWritesMuchAfterItsReadyLineRunsOnAndItsLastLinesAreKept()
    {
        var start = new ProcessStartInfo("sh")
        {
            ArgumentList = { "-c", "echo READY now; i=0; while [ $i -lt 20000 ]; do echo \"line $i of the backend's chatter\"; i=$((i+1)); done; echo failed here >&2; exit 3" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var output = new ProcessOutput(process, keep: 5);
        var ready = output.NextLineAsync("READY ");
        output.Start();

        Assert.Equal("READY now", await ready.WaitAsync(TimeSpan.FromSeconds(20)));
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await process.WaitForExitAsync(bound.Token);
        var never = await Assert.ThrowsAsync<InvalidOperationException>(() => output.NextLineAsync("NEVER").WaitAsync(TimeSpan.FromSeconds(20)));

        Assert.Equal(3, process.ExitCode);
        Assert.Equal(Enumerable.Range(19995, 5).Select(i => $"line {i} of the backend's chatter").Append("failed here"), output.LastLines);
        Assert.Contains("failed here", never.Message);
    }
}
