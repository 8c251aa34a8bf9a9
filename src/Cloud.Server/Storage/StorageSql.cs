namespace Cloud.Server;

/// <summary>
/// The statements SQLite and PostgreSQL run alike, written once so the two storages cannot drift apart. Parameters
/// are numbered ($1, $2, …), which both read; false is a keyword of both (SQLite stores it as 0).
/// </summary>
internal static class StorageSql
{
    /// <summary>A new player, seen when it was made.</summary>
    public const string InsertPlayer = "INSERT INTO players (id, name, is_guest, created_at, seen_at) VALUES ($1, $2, $3, $4, $4)";

    /// <summary>Marks the player of session $1 seen at $2: the guest's sessions count from there before they expire.</summary>
    public const string SeePlayerOfSession = "UPDATE players SET seen_at = $2 WHERE id = (SELECT player_id FROM sessions WHERE token_hash = $1)";

    /// <summary>Up to $2 guests not seen since before $1 and holding no score.</summary>
    public const string IdleGuests = """
        SELECT id FROM players WHERE is_guest = true AND seen_at < $1
        AND NOT EXISTS (SELECT 1 FROM scores s WHERE s.player_id = players.id) LIMIT $2
        """;

    public const string InsertSession = "INSERT INTO sessions (token_hash, player_id, created_at) VALUES ($1, $2, $3)";

    public const string InsertAccessToken =
        "INSERT INTO access_tokens (token_hash, player_id, session_hash, expires_at) VALUES ($1, $2, $3, $4)";

    public const string PlayerOfSession = """
        SELECT p.id, p.name, p.is_guest FROM sessions s JOIN players p ON p.id = s.player_id WHERE s.token_hash = $1
        """;

    /// <summary>
    /// The bound is inclusive, so a token whose expires_at equals $2 is deleted too.
    /// </summary>
    public const string DeleteExpiredAccessTokens = "DELETE FROM access_tokens WHERE session_hash = $1 AND expires_at <= $2";

    /// <summary>
    /// Expiry is returned, not filtered: an expired token still gives a row, so the reader must
    /// compare expires_at.
    /// </summary>
    public const string FindAccessToken = """
        SELECT t.player_id, p.is_guest, t.expires_at FROM access_tokens t JOIN players p ON p.id = t.player_id
        WHERE t.token_hash = $1
        """;

    public const string DeleteAccessToken = "DELETE FROM access_tokens WHERE token_hash = $1";

    public const string DeleteSessionAccessTokens = "DELETE FROM access_tokens WHERE session_hash = $1";

    public const string DeleteSession = "DELETE FROM sessions WHERE token_hash = $1";

    public const string GetPlayer = "SELECT id, name, is_guest FROM players WHERE id = $1";

    public const string Rename = "UPDATE players SET name = $2 WHERE id = $1";

    public const string MarkAsAccount = "UPDATE players SET is_guest = false WHERE id = $1";

    public const string InsertScore = "INSERT INTO scores (leaderboard_id, player_id, score, updated_at, version) VALUES ($1, $2, $3, $4, $5)";

    /// <summary>
    /// Overwrites the stored score even when the new one is lower. The blank line below separates
    /// the joined statements.
    /// </summary>
    public const string SaveScore = InsertScore + """

        ON CONFLICT (leaderboard_id, player_id) DO UPDATE SET
            score = excluded.score, updated_at = excluded.updated_at, version = excluded.version
        """;

    /// <summary>
    /// Strictly greater: $2 = 7 gives versions 8 and up, ascending, so the last row's version can
    /// be the next $2.
    /// </summary>
    public const string ScoresSince = """
        SELECT player_id, score, updated_at, version FROM scores WHERE leaderboard_id = $1 AND version > $2 ORDER BY version
        """;

    /// <summary>Takes $2 versions of leaderboard $1; answers the last of them.</summary>
    public const string NextVersions = """
        INSERT INTO leaderboards (id, version) VALUES ($1, $2)
        ON CONFLICT (id) DO UPDATE SET version = leaderboards.version + excluded.version RETURNING version
        """;

    public const string CreateSchemaVersion = "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)";

    /// <summary>
    /// On an empty table MAX still gives one row, holding NULL.
    /// </summary>
    public const string ReadSchemaVersion = "SELECT MAX(version) FROM schema_version";

    /// <summary>
    /// The table has no unique key, so WriteSchemaVersion alone would add another row; clearing
    /// first leaves one.
    /// </summary>
    public const string ClearSchemaVersion = "DELETE FROM schema_version";

    public const string WriteSchemaVersion = "INSERT INTO schema_version (version) VALUES ($1)";
}
