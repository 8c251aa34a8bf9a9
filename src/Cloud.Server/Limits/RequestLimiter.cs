using System.Threading.RateLimiting;

namespace Cloud.Server;

/// <summary>
/// Fixed-window request counts per signed-in player, and for sign-ins per address and for all addresses together
/// (a flood from many addresses still leaves the server answering). The windows are far looser than the game's own
/// client-side limiter, so its bursts always pass.
/// </summary>
public sealed class RequestLimiter : IDisposable
{
    private const string Everyone = "";

    private readonly PartitionedRateLimiter<string> _players;
    private readonly PartitionedRateLimiter<string> _signIns;
    private readonly PartitionedRateLimiter<string> _allSignIns;

    public RequestLimiter(CloudServerOptions options)
    {
        _players = Create(options.RequestsPerWindow, options.RequestWindow);
        _signIns = Create(options.SignInsPerWindow, options.RequestWindow);
        _allSignIns = Create(options.SignInsPerWindowInAll, options.RequestWindow);
    }

    public void CheckPlayer(string playerId) => Check(_players, playerId);

    /// <summary>Counts a sign-in against its address first, so one noisy address does not use up everyone's share.</summary>
    public void CheckSignIn(HttpContext context)
    {
        Check(_signIns, context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
        Check(_allSignIns, Everyone);
    }

    private static void Check(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (!lease.IsAcquired)
            throw new ApiException(429, Reasons.RateLimited, "Too many requests; slow down.");
    }

    private static PartitionedRateLimiter<string> Create(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ =>
            new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, permits),
                Window = window,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));

    public void Dispose()
    {
        _players.Dispose();
        _signIns.Dispose();
        _allSignIns.Dispose();
    }
}
