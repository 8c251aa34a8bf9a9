using Npgsql;
using NpgsqlTypes;

namespace Cloud.Server;

/// <summary>
/// The shared storage of several backend instances: one PostgreSQL database. Score writes of one leaderboard take
/// their version from the leaderboard's row, whose lock they hold until they commit, so versions become visible in
/// order and an instance that has read up to one version has missed none below it.
/// </summary>
public sealed class PostgresStorage : ICloudStorage
{
    /// <summary>Held while one instance migrates, so instances starting together take each step once.</summary>
    private const long MigrationLock = 0x7461_7672_696e;

    private static readonly string[] Steps =
    [
        // 1: players, sessions, access tokens, and scores numbered per leaderboard.
        """
        CREATE TABLE players (
            id text PRIMARY KEY,
            name text NOT NULL,
            is_guest boolean NOT NULL,
            created_at bigint NOT NULL
        );
        CREATE TABLE sessions (
            token_hash text PRIMARY KEY,
            player_id text NOT NULL REFERENCES players(id),
            created_at bigint NOT NULL
        );
        CREATE TABLE access_tokens (
            token_hash text PRIMARY KEY,
            player_id text NOT NULL REFERENCES players(id),
            session_hash text NOT NULL,
            expires_at bigint NOT NULL
        );
        CREATE INDEX access_tokens_by_session ON access_tokens(session_hash);
        CREATE TABLE leaderboards (id text PRIMARY KEY, version bigint NOT NULL);
        CREATE TABLE scores (
            leaderboard_id text NOT NULL,
            player_id text NOT NULL REFERENCES players(id),
            score double precision NOT NULL,
            updated_at bigint NOT NULL,
            version bigint NOT NULL,
            PRIMARY KEY (leaderboard_id, player_id)
        );
        CREATE INDEX scores_by_version ON scores(leaderboard_id, version);
        """,
        // 2: when each player was last seen, so that guests gone quiet for long and holding no score can be removed;
        // a player from before this step counts as seen when its latest access token ran out.
        """
        ALTER TABLE players ADD COLUMN seen_at bigint NOT NULL DEFAULT 0;
        UPDATE players p SET seen_at = GREATEST(p.created_at, COALESCE((SELECT MAX(t.expires_at) FROM access_tokens t WHERE t.player_id = p.id), 0));
        CREATE INDEX players_by_seen ON players(is_guest, seen_at);
        CREATE INDEX sessions_by_player ON sessions(player_id);
        CREATE INDEX access_tokens_by_player ON access_tokens(player_id);
        CREATE INDEX scores_by_player ON scores(player_id);
        """,
    ];

    private readonly NpgsqlDataSource _source;

    private PostgresStorage(NpgsqlDataSource source, string description)
    {
        _source = source;
        Description = "PostgreSQL " + description;
    }

    public string Description { get; }

    public static int SchemaVersion => Steps.Length;

    /// <summary>Connects to the database and brings its schema up to date.</summary>
    public static async Task<PostgresStorage> OpenAsync(DatabaseUrl url, CancellationToken cancellationToken = default)
    {
        var storage = new PostgresStorage(NpgsqlDataSource.Create(url.ConnectionString), url.Description);
        try
        {
            await storage.MigrateAsync(cancellationToken);
            return storage;
        }
        catch
        {
            await storage.DisposeAsync();
            throw;
        }
    }

    public async Task SignUpAsync(StoredPlayer player, string sessionHash, string accessTokenHash, long now, long expiresAt)
    {
        await using var connection = await _source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await ExecuteAsync(connection, StorageSql.InsertPlayer, player.Id, player.Name, player.IsGuest, now);
        await ExecuteAsync(connection, StorageSql.InsertSession, sessionHash, player.Id, now);
        await ExecuteAsync(connection, StorageSql.InsertAccessToken, accessTokenHash, player.Id, sessionHash, expiresAt);
        await transaction.CommitAsync();
    }

    public async Task<StoredPlayer?> ResumeAsync(string sessionHash, string accessTokenHash, long now, long expiresAt)
    {
        await using var connection = await _source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // Seen first: the row lock it takes keeps a removal of idle guests away from this player until the end.
        await ExecuteAsync(connection, StorageSql.SeePlayerOfSession, sessionHash, now);
        StoredPlayer? player = null;
        await using (var command = Command(connection, StorageSql.PlayerOfSession, sessionHash))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            if (await reader.ReadAsync()) player = new StoredPlayer(reader.GetString(0), reader.GetString(1), reader.GetBoolean(2));
        }
        if (player is null) return null;
        await ExecuteAsync(connection, StorageSql.DeleteExpiredAccessTokens, sessionHash, now);
        await ExecuteAsync(connection, StorageSql.InsertAccessToken, accessTokenHash, player.Id, sessionHash, expiresAt);
        await transaction.CommitAsync();
        return player;
    }

    public async Task<StoredAccessToken?> FindAccessTokenAsync(string accessTokenHash)
    {
        await using var command = _source.CreateCommand(StorageSql.FindAccessToken);
        command.Parameters.Add(new NpgsqlParameter { Value = accessTokenHash });
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? new StoredAccessToken(reader.GetString(0), reader.GetBoolean(1), reader.GetInt64(2)) : null;
    }

    public Task RevokeAccessTokenAsync(string accessTokenHash) =>
        ExecuteAsync(StorageSql.DeleteAccessToken, accessTokenHash);

    public async Task RevokeSessionAsync(string sessionHash)
    {
        await using var connection = await _source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await ExecuteAsync(connection, StorageSql.DeleteSessionAccessTokens, sessionHash);
        await ExecuteAsync(connection, StorageSql.DeleteSession, sessionHash);
        await transaction.CommitAsync();
    }

    public async Task<StoredPlayer?> GetPlayerAsync(string playerId)
    {
        await using var command = _source.CreateCommand(StorageSql.GetPlayer);
        command.Parameters.Add(new NpgsqlParameter { Value = playerId });
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? new StoredPlayer(reader.GetString(0), reader.GetString(1), reader.GetBoolean(2)) : null;
    }

    public Task RenameAsync(string playerId, string name) => ExecuteAsync(StorageSql.Rename, playerId, name);

    public Task MarkAsAccountAsync(string playerId) => ExecuteAsync(StorageSql.MarkAsAccount, playerId);

    public async Task<Dictionary<string, string>> PlayerNamesAsync(IReadOnlyCollection<string> playerIds)
    {
        var names = new Dictionary<string, string>(playerIds.Count, StringComparer.Ordinal);
        if (playerIds.Count == 0) return names;
        await using var command = _source.CreateCommand("SELECT id, name FROM players WHERE id = ANY($1)");
        command.Parameters.Add(new NpgsqlParameter { Value = playerIds.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) names[reader.GetString(0)] = reader.GetString(1);
        return names;
    }

    public async Task<long> SaveScoreAsync(string leaderboardId, string playerId, double score, long updatedAt)
    {
        await using var connection = await _source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var version = await NextVersionsAsync(connection, leaderboardId, 1);
        await ExecuteAsync(connection, StorageSql.SaveScore, leaderboardId, playerId, score, updatedAt, version);
        await transaction.CommitAsync();
        return version;
    }

    public async Task<List<StoredScore>> ScoresSinceAsync(string leaderboardId, long version)
    {
        await using var command = _source.CreateCommand(StorageSql.ScoresSince);
        command.Parameters.Add(new NpgsqlParameter { Value = leaderboardId });
        command.Parameters.Add(new NpgsqlParameter { Value = version });
        await using var reader = await command.ExecuteReaderAsync();
        var scores = new List<StoredScore>();
        while (await reader.ReadAsync())
            scores.Add(new StoredScore(reader.GetString(0), reader.GetDouble(1), reader.GetInt64(2), reader.GetInt64(3)));
        return scores;
    }

    public async Task ImportScoresAsync(string leaderboardId, IReadOnlyList<ImportedScore> scores)
    {
        if (scores.Count == 0) return;
        await using var connection = await _source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var version = await NextVersionsAsync(connection, leaderboardId, scores.Count) - scores.Count;
        await using (var players = await connection.BeginBinaryImportAsync(
            "COPY players (id, name, is_guest, created_at, seen_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var s in scores)
            {
                await players.StartRowAsync();
                await players.WriteAsync(s.Player.Id, NpgsqlDbType.Text);
                await players.WriteAsync(s.Player.Name, NpgsqlDbType.Text);
                await players.WriteAsync(s.Player.IsGuest, NpgsqlDbType.Boolean);
                await players.WriteAsync(s.UpdatedAt, NpgsqlDbType.Bigint);
                await players.WriteAsync(s.UpdatedAt, NpgsqlDbType.Bigint);
            }
            await players.CompleteAsync();
        }
        await using (var rows = await connection.BeginBinaryImportAsync(
            "COPY scores (leaderboard_id, player_id, score, updated_at, version) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var s in scores)
            {
                await rows.StartRowAsync();
                await rows.WriteAsync(leaderboardId, NpgsqlDbType.Text);
                await rows.WriteAsync(s.Player.Id, NpgsqlDbType.Text);
                await rows.WriteAsync(s.Score, NpgsqlDbType.Double);
                await rows.WriteAsync(s.UpdatedAt, NpgsqlDbType.Bigint);
                await rows.WriteAsync(++version, NpgsqlDbType.Bigint);
            }
            await rows.CompleteAsync();
        }
        await transaction.CommitAsync();
    }

    public async Task<int> RemoveIdleGuestsAsync(long seenBefore, int limit)
    {
        await using var connection = await _source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // Guests another instance is removing, or that are resuming right now, are locked: they are left alone.
        var ids = new List<string>();
        await using (var find = Command(connection, StorageSql.IdleGuests + " FOR UPDATE SKIP LOCKED", seenBefore, (long)limit))
        await using (var reader = await find.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync()) ids.Add(reader.GetString(0));
        }
        if (ids.Count == 0) return 0;
        var array = ids.ToArray();
        foreach (var sql in new[]
                 {
                     "DELETE FROM access_tokens WHERE player_id = ANY($1)", "DELETE FROM sessions WHERE player_id = ANY($1)",
                     "DELETE FROM players WHERE id = ANY($1)",
                 })
        {
            await using var command = new NpgsqlCommand(sql, connection);
            command.Parameters.Add(new NpgsqlParameter { Value = array, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            await command.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
        return ids.Count;
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();

    /// <summary>Takes <paramref name="count"/> versions of a leaderboard, locking its row until the transaction ends; answers the last.</summary>
    private static async Task<long> NextVersionsAsync(NpgsqlConnection connection, string leaderboardId, long count)
    {
        await using var command = Command(connection, StorageSql.NextVersions, leaderboardId, count);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    private async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _source.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await ExecuteAsync(connection, "SELECT pg_advisory_xact_lock($1)", MigrationLock);
        await ExecuteAsync(connection, StorageSql.CreateSchemaVersion);
        await using var read = Command(connection, StorageSql.ReadSchemaVersion);
        var found = await read.ExecuteScalarAsync(cancellationToken) is int v ? v : 0;
        if (found > Steps.Length) throw StorageMigrations.TooNew(found, Steps.Length, Description);
        if (found == Steps.Length) return;
        for (var step = found; step < Steps.Length; step++) await ExecuteAsync(connection, Steps[step]);
        await ExecuteAsync(connection, StorageSql.ClearSchemaVersion);
        await ExecuteAsync(connection, StorageSql.WriteSchemaVersion, Steps.Length);
        await transaction.CommitAsync(cancellationToken);
    }

    private static NpgsqlCommand Command(NpgsqlConnection connection, string sql, params object[] values)
    {
        var command = new NpgsqlCommand(sql, connection);
        foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value });
        return command;
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql, params object[] values)
    {
        await using var command = Command(connection, sql, values);
        await command.ExecuteNonQueryAsync();
    }

    private async Task ExecuteAsync(string sql, params object[] values)
    {
        await using var command = _source.CreateCommand(sql);
        foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value });
        await command.ExecuteNonQueryAsync();
    }
}
