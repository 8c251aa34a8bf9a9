using System.Text;

namespace Cloud;

/// <summary>
/// Sign-in to the game backend: a guest player made on first sign-in and resumed afterwards by
/// the stored session token; a short-lived access token signs every call. The access token is
/// renewed with the session token before it expires (after four fifths of its life, on the
/// client's clock); a renewal the backend refuses, or one still failing when the token runs out,
/// ends the sign-in as expired. Events arrive through the client's dispatcher (the game's main thread).
/// </summary>
public sealed class CloudAuth
{
    private sealed record SignInRequest(string? SessionToken);
    private sealed record PlatformRequest(string Code);
    private sealed record RevokeRequest(string SessionToken);
    private sealed record RenameRequest(string Name);
    private sealed record SignInAnswer(string PlayerId, string Name, bool IsGuest, string AccessToken, string SessionToken, DateTimeOffset ExpiresAt,
        double? ExpiresIn = null);

    /// <summary>The share of an access token's life after which it is renewed.</summary>
    private const double RenewAfter = 0.8;

    /// <summary>How soon a renewal that could not reach the backend is tried again (never past the token's end).</summary>
    private static readonly TimeSpan RenewRetry = TimeSpan.FromSeconds(30);
    private sealed record PlayerAnswer(string Id, string Name, bool IsGuest);

    private readonly object _gate = new();
    private readonly ISessionTokenStore _sessionStore;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly TimeProvider _clock;
    private CloudHttp _http = null!;
    private string? _accessToken;
    private string? _sessionToken;
    private DateTimeOffset _accessTokenEnds;
    private ITimer? _renewal;

    internal CloudAuth(ISessionTokenStore sessionStore, MainThreadDispatcher dispatcher, TimeProvider clock)
    {
        _sessionStore = sessionStore;
        _dispatcher = dispatcher;
        _clock = clock;
    }

    internal void Attach(CloudHttp http) => _http = http;

    public event Action? SignedIn;
    public event Action? SignedOut;
    public event Action? Expired;

    /// <summary>Raised (on the calling thread, before <see cref="SignedOut"/>) when the sign-in ends, so lobby events stop.</summary>
    internal event Action? SessionEnded;

    public CloudSignInState State { get; private set; } = CloudSignInState.SignedOut;
    public bool IsSignedIn => State == CloudSignInState.SignedIn;

    /// <summary>The player id of the last sign-in (kept after a sign-out).</summary>
    public string? PlayerId { get; private set; }

    /// <summary>The player's name as last read or set.</summary>
    public string? PlayerName { get; private set; }

    /// <summary>True for a guest player.</summary>
    public bool IsGuest { get; private set; }

    public DateTimeOffset? AccessTokenExpiresAt { get; private set; }

    /// <summary>A session token is stored, so the next anonymous sign-in resumes that player.</summary>
    public bool SessionTokenExists => _sessionStore.Load() is not null;

    /// <summary>Signs in as a guest: resumes the stored session's player, or makes a new one.</summary>
    public async Task SignInAnonymouslyAsync(CancellationToken ct = default)
    {
        if (IsSignedIn)
            throw new CloudAuthException(CloudErrorReasons.ClientInvalidUserState, "The player is already signed in.");
        var stored = _sessionStore.Load();
        var answer = await _http.SendAnonymousAsync<SignInAnswer>(CloudHttp.Service.Auth, HttpMethod.Post, "v1/auth/anonymous",
            new SignInRequest(stored), ct).ConfigureAwait(false);
        if (answer.SessionToken != stored) _sessionStore.Save(answer.SessionToken);
        lock (_gate)
        {
            TakeAccessToken(answer);
            PlayerId = answer.PlayerId;
            PlayerName = answer.Name;
            IsGuest = answer.IsGuest;
            State = CloudSignInState.SignedIn;
        }
        _dispatcher.PostIfAny(SignedIn);
    }

    /// <summary>Holds a new access token and sets the renewal of it. Called under the gate.</summary>
    private void TakeAccessToken(SignInAnswer answer)
    {
        var now = _clock.GetUtcNow();
        // The backend's own count of seconds, when it gives one, so a client clock set apart from the backend's still renews in time.
        var life = answer.ExpiresIn is { } seconds && double.IsFinite(seconds) && seconds > 0
            ? TimeSpan.FromSeconds(seconds)
            : answer.ExpiresAt - now;
        _accessToken = answer.AccessToken;
        _sessionToken = answer.SessionToken;
        AccessTokenExpiresAt = answer.ExpiresAt;
        _accessTokenEnds = now + life;
        ScheduleRenewal(life * RenewAfter);
    }

    private void ScheduleRenewal(TimeSpan due)
    {
        _renewal?.Dispose();
        _renewal = _clock.CreateTimer(_ => _ = RenewAsync(), null, due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Stops renewing the access token (the client is being disposed).</summary>
    internal void StopRenewing()
    {
        lock (_gate)
        {
            _renewal?.Dispose();
            _renewal = null;
        }
    }

    /// <summary>
    /// Renews the access token with the session token. A refusal (the session is gone) is the end of the
    /// sign-in: the expired path. A backend out of reach is tried again until the token has run out.
    /// </summary>
    private async Task RenewAsync()
    {
        string? session;
        string? token;
        lock (_gate)
        {
            if (State != CloudSignInState.SignedIn) return;
            session = _sessionToken;
            token = _accessToken;
        }
        try
        {
            var answer = await _http.SendAnonymousAsync<SignInAnswer>(CloudHttp.Service.Auth, HttpMethod.Post, "v1/auth/anonymous",
                new SignInRequest(session), CancellationToken.None).ConfigureAwait(false);
            lock (_gate)
            {
                if (State != CloudSignInState.SignedIn || _accessToken != token) return;
                TakeAccessToken(answer);
            }
        }
        catch (CloudException e) when (!IsRefusal(e) && _clock.GetUtcNow() + TimeSpan.FromSeconds(1) < _accessTokenEnds)
        {
            lock (_gate)
            {
                if (State != CloudSignInState.SignedIn || _accessToken != token) return;
                var left = _accessTokenEnds - _clock.GetUtcNow();
                ScheduleRenewal(left < RenewRetry ? left : RenewRetry);
            }
        }
        catch (CloudException)
        {
            if (token is not null) MarkExpired(token);
        }
        catch (ObjectDisposedException)
        {
            // The client is being disposed; nothing is signed in any more.
        }
    }

    /// <summary>True while <paramref name="token"/> is the access token of the current sign-in.</summary>
    internal bool Holds([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? token)
    {
        lock (_gate) return token is not null && State == CloudSignInState.SignedIn && token == _accessToken;
    }

    /// <summary>
    /// The backend refused the access token <paramref name="refused"/> as unknown (a backend that took over from the one
    /// that gave it): resumes the session for a new token and answers it. A session the backend will not resume ends the
    /// sign-in as expired, and the call fails as one whose session expired.
    /// </summary>
    internal async Task<string> ResumeAfterRefusalAsync(string refused, CancellationToken ct)
    {
        string? session;
        lock (_gate)
        {
            if (State == CloudSignInState.SignedIn && _accessToken != refused) return _accessToken!; // resumed by another call meanwhile
            if (State != CloudSignInState.SignedIn) return RequireAccessToken();
            session = _sessionToken;
        }
        SignInAnswer answer;
        try
        {
            answer = await _http.SendAnonymousAsync<SignInAnswer>(CloudHttp.Service.Auth, HttpMethod.Post, "v1/auth/anonymous",
                new SignInRequest(session), ct).ConfigureAwait(false);
        }
        catch (CloudException e) when (IsRefusal(e))
        {
            MarkExpired(refused);
            throw new CloudAuthException(CloudErrorReasons.TokenExpired, "The session has expired; sign in again.", e.Status, e);
        }
        lock (_gate)
        {
            if (State != CloudSignInState.SignedIn || _accessToken != refused) return RequireAccessToken();
            TakeAccessToken(answer);
            return answer.AccessToken;
        }
    }

    /// <summary>The backend will not renew this session, whatever the retries.</summary>
    private static bool IsRefusal(CloudException e) =>
        e.Reason is CloudErrorReasons.InvalidSession or CloudErrorReasons.Unauthorized or CloudErrorReasons.TokenExpired
        || e.Status is >= 400 and < 500 && e.Reason != CloudErrorReasons.RateLimited;

    /// <summary>Signs in with a platform game-services code. This backend links no platform accounts: it answers <c>not_available</c>.</summary>
    public async Task SignInWithPlatformCodeAsync(string authorizationCode, CancellationToken ct = default)
    {
        if (IsSignedIn)
            throw new CloudAuthException(CloudErrorReasons.ClientInvalidUserState, "The player is already signed in.");
        await _http.SendAnonymousAsync(CloudHttp.Service.Auth, HttpMethod.Post, "v1/auth/platform",
            new PlatformRequest(authorizationCode ?? ""), ct).ConfigureAwait(false);
        throw new CloudAuthException(CloudErrorReasons.NotAvailable, "Signing in with a platform account is not available.");
    }

    public async Task<string> GetPlayerNameAsync(CancellationToken ct = default)
    {
        var answer = await _http.SendAsync<PlayerAnswer>(CloudHttp.Service.Auth, HttpMethod.Get, "v1/players/me", null, ct).ConfigureAwait(false);
        PlayerName = answer.Name;
        return answer.Name;
    }

    /// <summary>Whether a player name may hold <paramref name="character"/>, by the backend's own rule (a mark only after a letter).</summary>
    public static bool NameMayHold(Rune character) => PlayerNameRule.Allows(character);

    /// <summary>The most UTF-16 code units a player name may take, by the backend's own rule.</summary>
    public const int NameMaxUnits = PlayerNameRule.MaxUnits;

    /// <summary>
    /// Text typed for a name, composed as the backend keeps it and without the marks that follow no letter;
    /// <paramref name="droppedMarks"/> says whether there were any.
    /// </summary>
    public static string ComposeName(string typed, out bool droppedMarks)
    {
        var composed = PlayerNameRule.Compose(typed);
        var kept = PlayerNameRule.WithoutStrayMarks(composed);
        droppedMarks = kept.Length != composed.Length;
        return kept;
    }

    /// <summary>The name as the backend keeps it: trimmed and composed.</summary>
    public static string NormalizeName(string? name) => PlayerNameRule.Normalize(name);

    /// <summary>Whether the backend's rule takes <paramref name="name"/> as it stands, with at most <paramref name="maxLength"/> characters.</summary>
    public static bool NameIsValid(string name, int maxLength) =>
        PlayerNameRule.Check(name, Math.Min(maxLength, PlayerNameRule.MaxLength)) == PlayerNameFault.None;

    /// <summary>Changes the player's name; returns the name the backend now holds.</summary>
    public async Task<string> UpdatePlayerNameAsync(string name, CancellationToken ct = default)
    {
        var answer = await _http.SendAsync<PlayerAnswer>(CloudHttp.Service.Auth, HttpMethod.Put, "v1/players/me/name",
            new RenameRequest(name ?? ""), ct).ConfigureAwait(false);
        PlayerName = answer.Name;
        return answer.Name;
    }

    /// <summary>
    /// Signs out and keeps the stored session token, so the next anonymous sign-in resumes the same
    /// player. The backend is told to drop the access token in the background.
    /// </summary>
    public void SignOut()
    {
        string? token;
        lock (_gate)
        {
            if (State == CloudSignInState.SignedOut) return;
            token = State == CloudSignInState.SignedIn ? _accessToken : null;
            _accessToken = null;
            _renewal?.Dispose();
            _renewal = null;
            State = CloudSignInState.SignedOut;
        }
        SessionEnded?.Invoke();
        if (token is not null) _ = RevokeQuietlyAsync(() => _http.SendWithTokenAsync(token, "v1/auth/sign-out"));
        _dispatcher.PostIfAny(SignedOut);
    }

    /// <summary>Forgets the stored session token (and asks the backend to forget it), so the next sign-in makes a new player.</summary>
    public void ClearSessionToken()
    {
        if (IsSignedIn)
            throw new CloudAuthException(CloudErrorReasons.ClientInvalidUserState, "Sign out before clearing the session token.");
        var stored = _sessionStore.Load();
        _sessionStore.Clear();
        if (stored is not null)
            _ = RevokeQuietlyAsync(() => _http.SendAnonymousAsync(CloudHttp.Service.Auth, HttpMethod.Post, "v1/auth/session/revoke",
                new RevokeRequest(stored), CancellationToken.None));
    }

    internal string RequireAccessToken()
    {
        lock (_gate)
        {
            return State switch
            {
                CloudSignInState.SignedIn => _accessToken!,
                CloudSignInState.Expired => throw new CloudAuthException(CloudErrorReasons.TokenExpired, "The session has expired; sign in again."),
                _ => throw new CloudAuthException(CloudErrorReasons.NotSignedIn, "The player is not signed in."),
            };
        }
    }

    /// <summary>An answer said the token expired: the state becomes expired and <see cref="Expired"/> is raised once.</summary>
    internal void MarkExpired(string token)
    {
        lock (_gate)
        {
            if (State != CloudSignInState.SignedIn || token != _accessToken) return;
            _accessToken = null;
            _renewal?.Dispose();
            _renewal = null;
            State = CloudSignInState.Expired;
        }
        _dispatcher.PostIfAny(Expired);
    }

    private static async Task RevokeQuietlyAsync(Func<Task> call)
    {
        try
        {
            await call().ConfigureAwait(false);
        }
        catch (CloudException)
        {
            // Best effort: the token is gone from this client either way, and an access token expires by itself.
        }
    }
}
