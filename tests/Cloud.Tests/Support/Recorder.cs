/*
 * Add stores an item under the lock and then releases one semaphore permit. WaitForAsync scans the
 * whole list first, so items that came earlier count too; when nothing matches it waits for a
 * permit and scans again, until ten seconds have passed.
 */
using System.Collections.Concurrent;

namespace Cloud.Tests;

/// <summary>Collects what a test listens to, and waits (with a generous bound) until something has arrived.</summary>
public sealed class Recorder<T>
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private readonly List<T> _items = new();
    private readonly object _gate = new();
    private readonly SemaphoreSlim _arrived = new(0);

    public void Add(T item)
    {
        lock (_gate) _items.Add(item);
        _arrived.Release();
    }

    public IReadOnlyList<T> Items
    {
        get { lock (_gate) return _items.ToList(); }
    }

    /// <summary>Waits until some item matches, and returns it.</summary>
    public async Task<T> WaitForAsync(Func<T, bool> match)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (true)
        {
            lock (_gate)
            {
                foreach (var item in _items)
                    if (match(item)) return item;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await _arrived.WaitAsync(left))
                throw new TimeoutException($"Nothing matching arrived; got {Items.Count} items.");
        }
    }

    public async Task<IReadOnlyList<T>> WaitForCountAsync(int count)
    {
        // The predicate ignores its item and takes the lock again through Items while WaitForAsync
        // holds it, which works because a lock is reentrant on its own thread.
        await WaitForAsync(_ => Items.Count >= count);
        return Items;
    }
}
