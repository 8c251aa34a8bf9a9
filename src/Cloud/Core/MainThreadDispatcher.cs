namespace Cloud;

/// <summary>
/// Hands events and callbacks to the game's main thread: through a posting delegate, a
/// synchronization context, or (with neither) on the calling thread.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly Action<Action> _post;

    public MainThreadDispatcher(Action<Action> post) => _post = post;

    public MainThreadDispatcher(SynchronizationContext context) => _post = a => context.Post(static s => ((Action)s!)(), a);

    /// <summary>Runs every action at once on the thread that raised it.</summary>
    public static MainThreadDispatcher Inline { get; } = new(a => a());

    /// <summary>The current synchronization context's dispatcher, or <see cref="Inline"/> when there is none.</summary>
    public static MainThreadDispatcher FromCurrentContext() =>
        SynchronizationContext.Current is { } context ? new MainThreadDispatcher(context) : Inline;

    public void Post(Action action) => _post(action);

    public void Post<T>(Action<T>? handler, T value)
    {
        if (handler is not null) _post(() => handler(value));
    }

    public void PostIfAny(Action? handler)
    {
        if (handler is not null) _post(handler);
    }
}
