using System.Collections.Concurrent;
using Game.Tests.Match;

namespace Game.Tests.Pieces;

/// <summary>
/// One device of an online match: a match harness on a thread of its own (a world belongs to the thread that made
/// it). Work is handed to that thread and waited for.
/// </summary>
internal sealed class Device : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private MatchHarness? _harness;

    public Device(MatchSetup setup)
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "device " + setup.OnlineIndex };
        _thread.Start();
        Run(() => _harness = new MatchHarness(setup));
    }

    private void Loop()
    {
        foreach (var work in _work.GetConsumingEnumerable()) work();
    }

    public T Run<T>(Func<MatchHarness, T> work) => Run(() => work(_harness!));

    public void Run(Action<MatchHarness> work) => Run(() => work(_harness!));

    private void Run(Action work) => Run<object?>(() =>
    {
        work();
        return null;
    });

    private T Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.WaitAsync(TimeSpan.FromMinutes(1)).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        try
        {
            Run(() => _harness?.Dispose());
        }
        finally
        {
            _work.CompleteAdding();
            _thread.Join(TimeSpan.FromSeconds(10));
        }
    }
}
