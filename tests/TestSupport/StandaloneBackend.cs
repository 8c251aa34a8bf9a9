using System.Diagnostics;
using System.Text;

namespace TestSupport;

/// <summary>
/// The stand-alone backend (Cloud.Server.dll, built beside the tests and benchmarks) in a process of its own, on a
/// free loopback port with a fresh data folder, optionally under a lower limit of open files than this process has.
/// It is killed on dispose; what it printed is kept, so a backend that ended by itself can be told apart and shown.
/// </summary>
public sealed class StandaloneBackend : IAsyncDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output;
    private readonly string _folder;

    private StandaloneBackend(Process process, StringBuilder output, string folder, Uri address)
    {
        _process = process;
        _output = output;
        _folder = folder;
        Address = address;
    }

    public Uri Address { get; }
    public bool HasExited => _process.HasExited;
    public int? ExitCode => _process.HasExited ? _process.ExitCode : null;

    /// <summary>What the backend printed to its standard output and error so far.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Files and sockets the backend holds open now (Linux), or null once it has ended.</summary>
    public int? OpenFileHandles
    {
        get
        {
            try { return Directory.GetFileSystemEntries($"/proc/{_process.Id}/fd").Length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
    }

    /// <summary>Memory the backend holds now, in bytes, or null once it has ended.</summary>
    public long? WorkingSet
    {
        get
        {
            try
            {
                _process.Refresh();
                return _process.HasExited ? null : _process.WorkingSet64;
            }
            catch (InvalidOperationException) { return null; }
        }
    }

    /// <summary>
    /// Starts the backend and waits until it listens. <paramref name="fileHandles"/> lowers the number of files it may
    /// hold open (through the shell's ulimit, soft and hard alike, so the runtime cannot raise it again).
    /// </summary>
    public static async Task<StandaloneBackend> StartAsync(int? fileHandles = null)
    {
        var server = Path.Combine(AppContext.BaseDirectory, "Cloud.Server.dll");
        for (var attempt = 1; ; attempt++)
        {
            var port = LoopbackBackend.FreePort();
            var folder = Path.Combine(Path.GetTempPath(), "tavrin-standalone-" + Guid.NewGuid().ToString("N"));
            var start = new ProcessStartInfo("/bin/sh")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
            };
            var limit = fileHandles is { } n ? $"ulimit -n {n} && " : "";
            foreach (var a in new[] { "-c", limit + "exec \"$0\" \"$@\"", DotnetHost.Path(), server, "--urls", $"http://127.0.0.1:{port}", "--data", folder })
                start.ArgumentList.Add(a);
            var output = new StringBuilder();
            var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) => Note(e.Data, listening);
            process.ErrorDataReceived += (_, e) => Note(e.Data, null);
            void Note(string? line, TaskCompletionSource? up)
            {
                if (line is null) return;
                lock (output) output.AppendLine(line);
                if (line.StartsWith("Backend listening", StringComparison.Ordinal)) up?.TrySetResult();
            }
            process.Start();
            process.StandardInput.Close();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var ended = process.WaitForExitAsync();
            if (await Task.WhenAny(listening.Task, ended, Task.Delay(TimeSpan.FromSeconds(60))) == listening.Task)
                return new StandaloneBackend(process, output, folder, new Uri($"http://127.0.0.1:{port}/"));
            Kill(process);
            process.Dispose();
            TryDelete(folder);
            string said;
            lock (output) said = output.ToString();
            // Someone took the port between the probe and the start: try another.
            if (attempt < 3 && said.Contains("Cannot listen", StringComparison.Ordinal)) continue;
            throw new InvalidOperationException($"the stand-alone backend did not start:\n{said}");
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill();
            process.WaitForExit();
        }
        catch (InvalidOperationException) { } // it ended just now
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
    }

    public ValueTask DisposeAsync()
    {
        Kill(_process);
        _process.Dispose();
        TryDelete(_folder);
        return ValueTask.CompletedTask;
    }
}
