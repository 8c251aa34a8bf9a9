using System.Threading.RateLimiting;

namespace Cloud.Server;

/// <summary>
/// Fixed-window request counts per signed-in player, for sign-ups of new guests per source and for all sources
/// together (see <see cref="SignUpLimiter"/>), and for session resumes and revokes per source, each on their own, so a
/// returning player's resume never waits behind other players' sign-ups or revokes. Only a resume that succeeds counts:
/// made-up session tokens from an address cannot use up what a returning player there needs. A source is what
/// <see cref="SourceAddress"/> makes of the caller's address. The windows are far looser than the game's own
/// client-side limiter, so its bursts always pass.
/// </summary>
public sealed class RequestLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _players;
    private readonly PartitionedRateLimiter<string> _resumes;
    private readonly PartitionedRateLimiter<string> _revokes;
    private readonly SignUpLimiter _signUps;

    public RequestLimiter(CloudServerOptions options)
    {
        _players = Create(options.RequestsPerWindow, options.RequestWindow);
        _resumes = Create(options.SignInsPerWindow, options.RequestWindow);
        _revokes = Create(options.SignInsPerWindow, options.RequestWindow);
        _signUps = new SignUpLimiter(options);
    }

    public void CheckPlayer(string playerId) => Check(_players, playerId);

    /// <summary>Counts the sign-up of a new guest against its source and against the ceiling for all sources.</summary>
    public void CheckSignUp(HttpContext context)
    {
        if (!_signUps.TryAdmit(context.Connection.RemoteIpAddress)) throw Refusal();
    }

    /// <summary>
    /// Refuses the resume of a session when its source has had all its resumes of this window; counts nothing (see
    /// <see cref="CountResume"/>).
    /// </summary>
    public void CheckResume(HttpContext context)
    {
        if (_resumes.GetStatistics(SourceAddress.Of(context))?.CurrentAvailablePermits <= 0) throw Refusal();
    }

    /// <summary>Counts a resume that succeeded against its source.</summary>
    public void CountResume(HttpContext context)
    {
        using var _ = _resumes.AttemptAcquire(SourceAddress.Of(context));
    }

    /// <summary>Counts the revoke of a session against its source.</summary>
    public void CheckRevoke(HttpContext context) => Check(_revokes, SourceAddress.Of(context));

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
        _resumes.Dispose();
        _revokes.Dispose();
    }
}
