namespace Engine;

/// <summary>Helpers for awaiting work from components.</summary>
public static class TaskHelpers
{
    /// <summary>
    /// Waits for the task unless <paramref name="owner"/> is destroyed first, in which case it throws exactly
    /// <see cref="OperationCanceledException"/>. The abandoned task runs on; a later fault of it is observed and logged.
    /// </summary>
    public static async Task<T> WaitUntilDestroyed<T>(this Task<T> task, SceneObject owner)
    {
        await WaitUntilDestroyed((Task)task, owner);
        return await task;
    }

    public static async Task WaitUntilDestroyed(this Task task, SceneObject owner)
    {
        var token = owner.DestroyToken;
        if (token.IsCancellationRequested) { Abandon(task); throw new OperationCanceledException(); }
        if (task.IsCompleted) { await task; return; }
        // The destroy is told on the world's thread through its queue, so the wait ends in the same frame
        // and never runs the caller's continuation inside Destroy itself.
        var cancelled = new TaskCompletionSource();
        var queue = owner.World.MainThread;
        await using (token.Register(() => queue.Post(() => cancelled.TrySetResult())))
        {
            var first = await Task.WhenAny(task, cancelled.Task);
            if (first != task)
            {
                Abandon(task);
                throw new OperationCanceledException();
            }
        }
        await task;
    }

    public static Task WaitUntilDestroyed(this Task task, Component owner) => task.WaitUntilDestroyed(owner.Object);
    public static Task<T> WaitUntilDestroyed<T>(this Task<T> task, Component owner) => task.WaitUntilDestroyed(owner.Object);

    private static void Abandon(Task task)
    {
        var log = Log.Current;
        task.ContinueWith(t => log.Write(LogLevel.Warning, "work abandoned when its object was destroyed failed later: " + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Runs fire-and-forget work: a fault is written to the log instead of being lost or tearing the process down.
    /// Cancellation (the owner went away) is not a fault.
    /// </summary>
    public static void Forget(this Task task)
    {
        var log = Log.Current;
        task.ContinueWith(t =>
        {
            var e = t.Exception!.GetBaseException();
            if (e is not OperationCanceledException) log.Write(LogLevel.Error, "background work failed: " + e);
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Starts an async handler through <see cref="Forget"/>; use instead of <c>async void</c>.</summary>
    public static void Run(Func<Task> handler)
    {
        Task t;
        try { t = handler(); }
        catch (Exception e) { Log.Error("handler failed: " + e); return; }
        t.Forget();
    }

    /// <summary>A delay in the world's game time.</summary>
    public static Task Delay(this World world, TimeSpan delay, CancellationToken token = default) => Task.Delay(delay, world.TimeProvider, token);

    public static Task Delay(this World world, float seconds, CancellationToken token = default) => world.Delay(TimeSpan.FromSeconds(seconds), token);
}
