using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Game.Tests.Match;

/// <summary>
/// One device of an online match: a match harness in a world of its own, on a thread of its own (a world belongs to
/// the thread that made it). Work is handed to the thread and waited for; a failure there is thrown here.
/// </summary>
internal sealed class Device : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private MatchHarness? _harness;

    public Device(MatchSetup setup)
    {
        _thread = new Thread(() =>
        {
            foreach (var job in _work.GetConsumingEnumerable()) job();
        }) { IsBackground = true, Name = "device " + setup.OnlineIndex };
        _thread.Start();
        Do(_ => { _harness = new MatchHarness(setup); });
    }

    public T Do<T>(Func<MatchHarness, T> work)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = work(_harness!); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    public void Do(Action<MatchHarness> work) => Do(h =>
    {
        work(h);
        return 0;
    });

    public void Dispose()
    {
        if (_harness is not null) Do(h => h.Dispose());
        _work.CompleteAdding();
        _thread.Join();
    }
}
