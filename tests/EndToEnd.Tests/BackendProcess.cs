using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// The backend run alone, as the README runs it for play across machines (Cloud.Server.dll beside the tests, with
/// its --urls and a data folder of the test's), stopped when disposed.
/// </summary>
internal sealed class BackendProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private BackendProcess(Process process) => _process = process;

    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>Starts the backend on <paramref name="urls"/> and waits until it says it listens.</summary>
    public static BackendProcess Start(string folder, string urls)
    {
        var start = new ProcessStartInfo(TavrinProcess.DotnetHost())
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Cloud.Server.dll"), "--urls", urls, "--data", Path.Combine(folder, "server") })
            start.ArgumentList.Add(a);
        var backend = new BackendProcess(new Process { StartInfo = start });
        var process = backend._process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (backend._output) backend._output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (backend._output) backend._output.AppendLine(e.Data); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!backend.Output.Contains("Backend listening on", StringComparison.Ordinal))
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                backend.Dispose();
                Assert.Fail("the backend did not start\n" + backend.Output);
            }
            Thread.Sleep(100);
        }
        return backend;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
