namespace Cloud.Server;

/// <summary>A player as stored.</summary>
public sealed record StoredPlayer(string Id, string Name, bool IsGuest);

/// <summary>The player an access token was given to, and when the token runs out (Unix milliseconds).</summary>
public sealed record StoredAccessToken(string PlayerId, bool IsGuest, long ExpiresAt);

/// <summary>
/// One player's score on a leaderboard. <see cref="Version"/> numbers the writes of one leaderboard: every write
/// takes the next number, and a write is visible only once every lower number is.
/// </summary>
public readonly record struct StoredScore(string PlayerId, double Score, long UpdatedAt, long Version);

/// <summary>A player with a score, for <see cref="ICloudStorage.ImportScoresAsync"/>.</summary>
public readonly record struct ImportedScore(StoredPlayer Player, double Score, long UpdatedAt);

/// <summary>
/// What outlives one backend instance: players, the SHA-256 hashes of their session and access tokens, and scores.
/// Embedded, it is a SQLite file in the data folder; several instances behind one load balancer share one
/// PostgreSQL database. Times are Unix milliseconds. Implementations are safe to call from any thread.
/// </summary>
public interface ICloudStorage : IAsyncDisposable
{
    /// <summary>Where the data lives, for logs and messages; never carries a password.</summary>
    string Description { get; }

    /// <summary>Stores a new player with its session and a first access token, all or nothing.</summary>
    Task SignUpAsync(StoredPlayer player, string sessionHash, string accessTokenHash, long now, long expiresAt);

    /// <summary>
    /// Gives the session's player a new access token, marks it seen at <paramref name="now"/> and drops that session's
    /// expired tokens, all or nothing; null (and nothing written) when the session is unknown.
    /// </summary>
    Task<StoredPlayer?> ResumeAsync(string sessionHash, string accessTokenHash, long now, long expiresAt);

    Task<StoredAccessToken?> FindAccessTokenAsync(string accessTokenHash);

    Task RevokeAccessTokenAsync(string accessTokenHash);

    /// <summary>Forgets a session and every access token it gave.</summary>
    Task RevokeSessionAsync(string sessionHash);

    Task<StoredPlayer?> GetPlayerAsync(string playerId);

    Task RenameAsync(string playerId, string name);

    Task MarkAsAccountAsync(string playerId);

    /// <summary>The names of those of <paramref name="playerIds"/> that exist.</summary>
    Task<Dictionary<string, string>> PlayerNamesAsync(IReadOnlyCollection<string> playerIds);

    /// <summary>Sets a player's score on a leaderboard, replacing the old one; answers the write's version.</summary>
    Task<long> SaveScoreAsync(string leaderboardId, string playerId, double score, long updatedAt);

    /// <summary>The scores of a leaderboard written after <paramref name="version"/> (0 for all), in version order.</summary>
    Task<List<StoredScore>> ScoresSinceAsync(string leaderboardId, long version);

    /// <summary>Stores many new players with their scores in one go (a board seeded for a benchmark or a move).</summary>
    Task ImportScoresAsync(string leaderboardId, IReadOnlyList<ImportedScore> scores);

    /// <summary>
    /// Removes up to <paramref name="limit"/> guests, with their sessions and access tokens, that hold no score and
    /// were last seen (signed up or resumed a session) before <paramref name="seenBefore"/>; answers how many went.
    /// </summary>
    Task<int> RemoveIdleGuestsAsync(long seenBefore, int limit);
}
