using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// What a child process writes on its standard output and error, read line by line as it comes, so that the child
/// never stalls on a full pipe however much it writes. The last lines of each stream are kept for the report of a
/// failure (so chatter on one cannot push the other's last words out), and the next line with a given start can be
/// awaited. Start the process with both streams redirected.
/// </summary>
public sealed class ProcessOutput(Process process, int keep = 40)
{
    private readonly object _gate = new();
    private readonly Queue<string> _output = new();
    private readonly Queue<string> _errors = new();
    private readonly List<(string Prefix, TaskCompletionSource<string> Line)> _waiters = new();
    private int _open = 2;

    /// <summary>
    /// The next line that starts with <paramref name="prefix"/>, from either stream; fails once both streams end
    /// without one. Ask before <see cref="Start"/> for a line the child writes at once.
    /// </summary>
    public Task<string> NextLineAsync(string prefix)
    {
        var line = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_open == 0) line.SetException(Ended());
            else _waiters.Add((prefix, line));
        }
        return line.Task;
    }

    /// <summary>Starts reading both streams.</summary>
    public void Start()
    {
        process.OutputDataReceived += (_, e) => Take(_output, e.Data);
        process.ErrorDataReceived += (_, e) => Take(_errors, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The last lines written on standard output, then those on standard error, oldest first.</summary>
    public IReadOnlyList<string> LastLines
    {
        get { lock (_gate) return [.. _output, .. _errors]; }
    }

    /// <summary>The last lines as one indented block, for a failure's report.</summary>
    public string Tail()
    {
        lock (_gate)
        {
            if (_output.Count + _errors.Count == 0) return "  (it wrote nothing)";
            return string.Join(Environment.NewLine, _output.Select(l => "  " + l).Concat(_errors.Select(l => "  stderr: " + l)));
        }
    }

    private void Take(Queue<string> stream, string? line)
    {
        List<TaskCompletionSource<string>> done = new();
        Exception? ended = null;
        lock (_gate)
        {
            if (line is null)
            {
                if (--_open > 0) return;
                ended = Ended();
                done.AddRange(_waiters.Select(w => w.Line));
                _waiters.Clear();
            }
            else
            {
                stream.Enqueue(line);
                while (stream.Count > keep) stream.Dequeue();
                var at = _waiters.FindIndex(w => line.StartsWith(w.Prefix, StringComparison.Ordinal));
                if (at >= 0)
                {
                    done.Add(_waiters[at].Line);
                    _waiters.RemoveAt(at);
                }
            }
        }
        foreach (var waiter in done)
            if (ended is null) waiter.TrySetResult(line!);
            else waiter.TrySetException(ended);
    }

    private InvalidOperationException Ended() => new($"the process ended without the line awaited; its last lines:{Environment.NewLine}{Tail()}");
}
