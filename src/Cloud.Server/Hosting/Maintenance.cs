using Microsoft.Extensions.Hosting;

namespace Cloud.Server;

/// <summary>Runs the expiry sweeps of lobbies and relay allocations on a fixed real-time period.</summary>
public sealed class Maintenance(CloudServerOptions options, LobbyRegistry lobbies, RelayRegistry relay, ILogger<Maintenance> logger)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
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
            }
        }
        catch (OperationCanceledException) { }
    }
}
