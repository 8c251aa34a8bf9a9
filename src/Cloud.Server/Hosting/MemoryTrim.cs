using Microsoft.Extensions.Hosting;

namespace Cloud.Server;

/// <summary>
/// Gives memory back once many sockets have closed. A quiet backend allocates too little for the garbage collector
/// to run, so what a thousand finished matches held would stay committed for hours. Once at least half the relay and
/// event sockets of the peak since the last collection have closed, and at least <see cref="MinimumDrop"/> of them,
/// one compacting collection returns it to the system: when the count has settled (unchanged for
/// <see cref="SettledTicks"/> checks, so the players' other connections have gone too), or after
/// <see cref="LongestWait"/> checks at the latest. Checked each second on the real-time clock.
/// </summary>
public sealed class MemoryTrim(RelaySockets relay, LobbyRegistry lobbies) : BackgroundService
{
    /// <summary>The fewest closed sockets worth a collection: some megabytes of connections and buffers.</summary>
    public const int MinimumDrop = 256;

    /// <summary>Checks without a change in the count after which a drop has settled.</summary>
    public const int SettledTicks = 3;

    /// <summary>Checks after which a drop is collected even if the count never settles.</summary>
    public const int LongestWait = 30;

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
        private int _last = -1;
        private int _unchanged;
        private int _waited;

        /// <summary>Takes the sockets open now, once a check; true when a collection is due, which starts a new peak from here.</summary>
        public bool ShouldCollect(int open)
        {
            _peak = Math.Max(_peak, open);
            _unchanged = open == _last ? _unchanged + 1 : 0;
            _last = open;
            if (_peak - open < MinimumDrop || open > _peak / 2)
            {
                _waited = 0;
                return false;
            }
            if (++_waited < LongestWait && _unchanged < SettledTicks) return false;
            _peak = open;
            _waited = 0;
            return true;
        }
    }
}
