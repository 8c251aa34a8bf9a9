using System.Threading.RateLimiting;

namespace Cloud.Server;

/// <summary>
/// Fixed-window request counts per signed-in player, for sign-ups of new guests per source and for all sources
/// together (see <see cref="SignUpLimiter"/>), and for session resumes and revokes per source on their own, so a
/// returning player's resume never waits behind other players' sign-ups. A source is what
/// <see cref="SourceAddress"/> makes of the caller's address. The windows are far looser than the game's own
/// client-side limiter, so its bursts always pass.
/// </summary>
public sealed class RequestLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _players;
    private readonly PartitionedRateLimiter<string> _sessions;
    private readonly SignUpLimiter _signUps;

    public RequestLimiter(CloudServerOptions options)
    {
        _players = Create(options.RequestsPerWindow, options.RequestWindow);
        _sessions = Create(options.SignInsPerWindow, options.RequestWindow);
        _signUps = new SignUpLimiter(options);
    }

    public void CheckPlayer(string playerId) => Check(_players, playerId);

    /// <summary>Counts the sign-up of a new guest against its source and against the ceiling for all sources.</summary>
    public void CheckSignUp(HttpContext context)
    {
        if (!_signUps.TryAdmit(context.Connection.RemoteIpAddress)) throw Refusal();
    }

    /// <summary>Counts the resume or revoke of a session against its source alone.</summary>
    public void CheckSession(HttpContext context) => Check(_sessions, SourceAddress.Of(context));

    private static void Check(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (!lease.IsAcquired) throw Refusal();
    }

    private static ApiException Refusal() => new(429, Reasons.RateLimited, "Too many requests; slow down.");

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
        _sessions.Dispose();
    }
}
