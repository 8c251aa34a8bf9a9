namespace Cloud.Server;

/// <summary>
/// Players, their session tokens (which resume a player) and their access tokens (which sign each
/// request). Only SHA-256 hashes of tokens are stored; the tokens themselves leave only in answers.
/// </summary>
public sealed class PlayerStore(ICloudStorage storage, CloudServerOptions options)
{
    private TimeProvider Clock => options.Clock;

    public sealed record SignIn(string PlayerId, string Name, bool IsGuest, string AccessToken, string SessionToken, DateTimeOffset ExpiresAt,
        TimeSpan Lifetime);

    public sealed record Player(string Id, string Name, bool IsGuest);

    /// <summary>Signs a new guest up, or resumes the player of <paramref name="sessionToken"/> when one is given.</summary>
    public async Task<SignIn> SignInAnonymouslyAsync(string? sessionToken)
    {
        var now = Clock.GetUtcNow();
        var accessToken = Tokens.NewToken();
        var expiresAt = now + options.AccessTokenLifetime;
        StoredPlayer player;
        if (sessionToken is null)
        {
            player = new StoredPlayer(Tokens.NewId(), PlayerNames.NewGuestName(), IsGuest: true);
            sessionToken = Tokens.NewToken();
            await storage.SignUpAsync(player, Tokens.Hash(sessionToken), Tokens.Hash(accessToken), now.ToUnixTimeMilliseconds(),
                expiresAt.ToUnixTimeMilliseconds());
        }
        else
        {
            if (!Tokens.LooksLikeToken(sessionToken))
                throw new ApiException(401, Reasons.InvalidSession, "The session token is not known.");
            player = await storage.ResumeAsync(Tokens.Hash(sessionToken), Tokens.Hash(accessToken), now.ToUnixTimeMilliseconds(),
                    expiresAt.ToUnixTimeMilliseconds())
                ?? throw new ApiException(401, Reasons.InvalidSession, "The session token is not known.");
        }
        return new SignIn(player.Id, player.Name, player.IsGuest, accessToken, sessionToken, expiresAt, options.AccessTokenLifetime);
    }

    /// <summary>The caller of an access token; an unknown token and an expired one get different answers.</summary>
    public async Task<Caller> AuthenticateAsync(string? accessToken)
    {
        if (!Tokens.LooksLikeToken(accessToken))
            throw new ApiException(401, Reasons.Unauthorized, "A valid access token is required.");
        var hash = Tokens.Hash(accessToken!);
        var token = await storage.FindAccessTokenAsync(hash)
            ?? throw new ApiException(401, Reasons.Unauthorized, "A valid access token is required.");
        if (token.ExpiresAt <= Clock.GetUtcNow().ToUnixTimeMilliseconds())
            throw new ApiException(401, Reasons.TokenExpired, "The access token has expired; sign in again.");
        return new Caller(token.PlayerId, token.IsGuest, hash);
    }

    public Task RevokeAccessTokenAsync(Caller caller) => storage.RevokeAccessTokenAsync(caller.AccessTokenHash);

    /// <summary>Forgets a session token and every access token it gave; an unknown token is no error.</summary>
    public Task RevokeSessionAsync(string sessionToken) =>
        Tokens.LooksLikeToken(sessionToken) ? storage.RevokeSessionAsync(Tokens.Hash(sessionToken)) : Task.CompletedTask;

    public async Task<Player> GetAsync(string playerId)
    {
        var player = await storage.GetPlayerAsync(playerId) ?? throw ApiException.NotFound(Reasons.PlayerNotFound, "No such player.");
        return new Player(player.Id, player.Name, player.IsGuest);
    }

    public async Task<Player> RenameAsync(string playerId, string requestedName)
    {
        var name = PlayerNames.Validate(requestedName);
        await storage.RenameAsync(playerId, name);
        return await GetAsync(playerId);
    }

    /// <summary>Most guests one removal takes in one go, so that it holds the storage only briefly.</summary>
    public const int GuestRemovalBatch = 1000;

    /// <summary>
    /// Removes guests that signed up or resumed a session last longer than <see cref="CloudServerOptions.GuestRetention"/>
    /// ago and hold no score, a batch at a time; answers how many went.
    /// </summary>
    public Task<int> RemoveIdleGuestsAsync() =>
        storage.RemoveIdleGuestsAsync((Clock.GetUtcNow() - options.GuestRetention).ToUnixTimeMilliseconds(), GuestRemovalBatch);

    /// <summary>Marks a player as signed in with an account rather than as a guest (for hosts that link accounts).</summary>
    public Task MarkAsAccountAsync(string playerId) => storage.MarkAsAccountAsync(playerId);
}
