using Microsoft.Extensions.Hosting;

namespace Cloud.Server;

/// <summary>
/// Reads the leaderboards in once started, then, on a fixed real-time period, runs the expiry sweeps of lobbies and
/// relay allocations, removes a batch of guests gone quiet for longer than their retention, and has the log report
/// the lines it left out.
/// </summary>
public sealed class Maintenance(CloudServerOptions options, LobbyRegistry lobbies, RelayRegistry relay, LeaderboardStore leaderboards,
    PlayerStore players, ThrottledLog log, ILogger<Maintenance> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var warmUp = leaderboards.WarmUpAsync();
        try
        {
            await warmUp.WaitAsync(stoppingToken);
        }
        catch (OperationCanceledException)
        {
            // Stopped first: a read still under way may fail on the closed storage, which matters to nobody now.
            _ = warmUp.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            return;
        }
        catch (Exception e)
        {
            // The first read of the board tries again.
            logger.LogError(e, "Reading the leaderboards in failed");
        }
        using var timer = new PeriodicTimer(options.MaintenanceInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    lobbies.Sweep();
                    relay.Sweep();
                }
                catch (Exception e)
                {
                    logger.LogError(e, "The expiry sweep failed");
                }
                log.Flush();
                try
                {
                    await players.RemoveIdleGuestsAsync();
                }
                catch (Exception e) when (!stoppingToken.IsCancellationRequested)
                {
                    logger.LogError(e, "Removing idle guests failed");
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}
