using Microsoft.Extensions.Hosting;

namespace Cloud.Server;

/// <summary>
/// Gives memory back once many sockets have closed. A quiet backend allocates too little for the garbage collector
/// to run, so what a thousand finished matches held would stay committed for hours; once at least half the relay
/// and event sockets of the peak since the last collection have closed, and at least <see cref="MinimumDrop"/> of
/// them, one compacting collection returns it to the system. Checked each second on the real-time clock.
/// </summary>
public sealed class MemoryTrim(RelaySockets relay, LobbyRegistry lobbies) : BackgroundService
{
    /// <summary>The fewest closed sockets worth a collection: some megabytes of connections and buffers.</summary>
    public const int MinimumDrop = 256;

    private readonly Peak _peak = new();

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                if (_peak.ShouldCollect(relay.Count + lobbies.ConnectionCount))
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>The peak of open sockets since the last collection, and whether enough of them have closed for one.</summary>
    public sealed class Peak
    {
        private int _peak;

        /// <summary>Takes the sockets open now; true when a collection is due, which starts a new peak from here.</summary>
        public bool ShouldCollect(int open)
        {
            _peak = Math.Max(_peak, open);
            if (_peak - open < MinimumDrop || open > _peak / 2) return false;
            _peak = open;
            return true;
        }
    }
}
