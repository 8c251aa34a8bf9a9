using Microsoft.Data.Sqlite;

namespace Cloud.Server;

/// <summary>
/// The embedded storage: one SQLite file in the data folder, readable by its owner only. Each operation takes a
/// pooled connection on the thread pool (SQLite blocks while it reads and writes, and the backend's socket threads
/// must not); the file runs in WAL mode so reads never wait for writes, and writes take their turns here, one at a
/// time, before they take a thread.
/// </summary>
public sealed class SqliteStorage : ICloudStorage
{
    public const string FileName = "cloud.db";

    private static readonly string[] Steps =
    [
        // 1: players, sessions, access tokens and scores.
        """
        CREATE TABLE IF NOT EXISTS players (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            is_guest INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            created_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS access_tokens (
            token_hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            session_hash TEXT NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS access_tokens_by_session ON access_tokens(session_hash);
        CREATE TABLE IF NOT EXISTS scores (
            leaderboard_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players(id),
            score REAL NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (leaderboard_id, player_id)
        );
        """,
        // 2: every score write numbered per leaderboard, so a rank index can follow the writes; ranks are no
        // longer counted in SQL.
        """
        ALTER TABLE scores ADD COLUMN version INTEGER NOT NULL DEFAULT 0;
        UPDATE scores SET version = rowid;
        CREATE TABLE leaderboards (id TEXT PRIMARY KEY, version INTEGER NOT NULL);
        INSERT INTO leaderboards (id, version) SELECT leaderboard_id, MAX(version) FROM scores GROUP BY leaderboard_id;
        CREATE INDEX scores_by_version ON scores(leaderboard_id, version);
        DROP INDEX IF EXISTS scores_by_rank;
        """,
        // 3: when each player was last seen, so that guests gone quiet for long and holding no score can be removed;
        // a player from before this step counts as seen when its latest access token ran out.
        """
        ALTER TABLE players ADD COLUMN seen_at INTEGER NOT NULL DEFAULT 0;
        UPDATE players SET seen_at = MAX(created_at, COALESCE((SELECT MAX(t.expires_at) FROM access_tokens t WHERE t.player_id = players.id), 0));
        CREATE INDEX players_by_seen ON players(is_guest, seen_at);
        CREATE INDEX sessions_by_player ON sessions(player_id);
        CREATE INDEX access_tokens_by_player ON access_tokens(player_id);
        CREATE INDEX scores_by_player ON scores(player_id);
        """,
    ];

    private readonly string _connectionString;

    /// <summary>
    /// Held by the one write under way. SQLite runs one write transaction at a time anyway; a writer that waits here
    /// holds no thread, where one refused by SQLite's lock would sleep on a pool thread before trying again.
    /// </summary>
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteStorage(string dataFolder)
    {
        PrivateFolder.Secure(dataFolder);
        Path = System.IO.Path.Combine(dataFolder, FileName);
        // Made before SQLite opens it, readable by the user alone: SQLite gives its side files (-wal, -shm) its mode.
        PrivateFolder.CreateFile(Path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        Migrate();
        PrivateFolder.Secure(dataFolder);
    }

    public string Path { get; }

    public string Description => "SQLite " + Path;

    /// <summary>The schema steps this backend knows.</summary>
    public static int SchemaVersion => Steps.Length;

    public Task SignUpAsync(StoredPlayer player, string sessionHash, string accessTokenHash, long now, long expiresAt) =>
        Write(() => SignUp(player, sessionHash, accessTokenHash, now, expiresAt));

    private void SignUp(StoredPlayer player, string sessionHash, string accessTokenHash, long now, long expiresAt)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        Execute(connection, transaction, StorageSql.InsertPlayer, player.Id, player.Name, player.IsGuest ? 1 : 0, now);
        Execute(connection, transaction, StorageSql.InsertSession, sessionHash, player.Id, now);
        Execute(connection, transaction, StorageSql.InsertAccessToken, accessTokenHash, player.Id, sessionHash, expiresAt);
        transaction.Commit();
    }

    public Task<StoredPlayer?> ResumeAsync(string sessionHash, string accessTokenHash, long now, long expiresAt) =>
        Write(() => Resume(sessionHash, accessTokenHash, now, expiresAt));

    private StoredPlayer? Resume(string sessionHash, string accessTokenHash, long now, long expiresAt)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        Execute(connection, transaction, StorageSql.SeePlayerOfSession, sessionHash, now);
        StoredPlayer? player;
        using (var command = Command(connection, transaction, StorageSql.PlayerOfSession, sessionHash))
        using (var reader = command.ExecuteReader())
            player = reader.Read() ? new StoredPlayer(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0) : null;
        if (player is null) return null;
        Execute(connection, transaction, StorageSql.DeleteExpiredAccessTokens, sessionHash, now);
        Execute(connection, transaction, StorageSql.InsertAccessToken, accessTokenHash, player.Id, sessionHash, expiresAt);
        transaction.Commit();
        return player;
    }

    public Task<StoredAccessToken?> FindAccessTokenAsync(string accessTokenHash) =>
        Task.Run(() => FindAccessToken(accessTokenHash));

    private StoredAccessToken? FindAccessToken(string accessTokenHash)
    {
        using var connection = Open();
        using var command = Command(connection, null, StorageSql.FindAccessToken, accessTokenHash);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new StoredAccessToken(reader.GetString(0), reader.GetInt64(1) != 0, reader.GetInt64(2)) : null;
    }

    public Task RevokeAccessTokenAsync(string accessTokenHash) => Write(() => RevokeAccessToken(accessTokenHash));

    private void RevokeAccessToken(string accessTokenHash)
    {
        using var connection = Open();
        Execute(connection, null, StorageSql.DeleteAccessToken, accessTokenHash);
    }

    public Task RevokeSessionAsync(string sessionHash) => Write(() => RevokeSession(sessionHash));

    private void RevokeSession(string sessionHash)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        Execute(connection, transaction, StorageSql.DeleteSessionAccessTokens, sessionHash);
        Execute(connection, transaction, StorageSql.DeleteSession, sessionHash);
        transaction.Commit();
    }

    public Task<StoredPlayer?> GetPlayerAsync(string playerId) => Task.Run(() => GetPlayer(playerId));

    private StoredPlayer? GetPlayer(string playerId)
    {
        using var connection = Open();
        using var command = Command(connection, null, StorageSql.GetPlayer, playerId);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new StoredPlayer(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0) : null;
    }

    public Task RenameAsync(string playerId, string name) => Write(() => Rename(playerId, name));

    private void Rename(string playerId, string name)
    {
        using var connection = Open();
        Execute(connection, null, StorageSql.Rename, playerId, name);
    }

    public Task MarkAsAccountAsync(string playerId) => Write(() => MarkAsAccount(playerId));

    private void MarkAsAccount(string playerId)
    {
        using var connection = Open();
        Execute(connection, null, StorageSql.MarkAsAccount, playerId);
    }

    public Task<Dictionary<string, string>> PlayerNamesAsync(IReadOnlyCollection<string> playerIds) =>
        Task.Run(() => PlayerNames(playerIds));

    private Dictionary<string, string> PlayerNames(IReadOnlyCollection<string> playerIds)
    {
        var names = new Dictionary<string, string>(playerIds.Count, StringComparer.Ordinal);
        if (playerIds.Count == 0) return names;
        using var connection = Open();
        using var command = connection.CreateCommand();
        var placeholders = new List<string>(playerIds.Count);
        foreach (var id in playerIds)
        {
            var name = "$p" + placeholders.Count;
            placeholders.Add(name);
            command.Parameters.AddWithValue(name, id);
        }
        command.CommandText = $"SELECT id, name FROM players WHERE id IN ({string.Join(", ", placeholders)})";
        using var reader = command.ExecuteReader();
        while (reader.Read()) names[reader.GetString(0)] = reader.GetString(1);
        return names;
    }

    public Task<long> SaveScoreAsync(string leaderboardId, string playerId, double score, long updatedAt) =>
        Write(() => SaveScore(leaderboardId, playerId, score, updatedAt));

    private long SaveScore(string leaderboardId, string playerId, double score, long updatedAt)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        var version = NextVersions(connection, transaction, leaderboardId, 1);
        Execute(connection, transaction, StorageSql.SaveScore, leaderboardId, playerId, score, updatedAt, version);
        transaction.Commit();
        return version;
    }

    public Task<List<StoredScore>> ScoresSinceAsync(string leaderboardId, long version) =>
        Task.Run(() => ScoresSince(leaderboardId, version));

    private List<StoredScore> ScoresSince(string leaderboardId, long version)
    {
        using var connection = Open();
        using var command = Command(connection, null, StorageSql.ScoresSince, leaderboardId, version);
        using var reader = command.ExecuteReader();
        var scores = new List<StoredScore>();
        while (reader.Read()) scores.Add(new StoredScore(reader.GetString(0), reader.GetDouble(1), reader.GetInt64(2), reader.GetInt64(3)));
        return scores;
    }

    public Task ImportScoresAsync(string leaderboardId, IReadOnlyList<ImportedScore> scores) =>
        Write(() => ImportScores(leaderboardId, scores));

    private void ImportScores(string leaderboardId, IReadOnlyList<ImportedScore> scores)
    {
        if (scores.Count == 0) return;
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        var last = NextVersions(connection, transaction, leaderboardId, scores.Count);
        using var player = Command(connection, transaction, StorageSql.InsertPlayer, "", "", 0, 0L);
        using var score = Command(connection, transaction, StorageSql.InsertScore, leaderboardId, "", 0.0, 0L, 0L);
        var version = last - scores.Count;
        foreach (var s in scores)
        {
            player.Parameters[0].Value = s.Player.Id;
            player.Parameters[1].Value = s.Player.Name;
            player.Parameters[2].Value = s.Player.IsGuest ? 1 : 0;
            player.Parameters[3].Value = s.UpdatedAt;
            player.ExecuteNonQuery();
            score.Parameters[1].Value = s.Player.Id;
            score.Parameters[2].Value = s.Score;
            score.Parameters[3].Value = s.UpdatedAt;
            score.Parameters[4].Value = ++version;
            score.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public async Task<int> RemoveIdleGuestsAsync(long seenBefore, int limit)
    {
        // A look first, outside any transaction: most passes find nobody and need not queue for the file's write lock.
        if (!await Task.Run(() => AnyIdleGuest(seenBefore)).ConfigureAwait(false)) return 0;
        return await Write(() => RemoveIdleGuests(seenBefore, limit)).ConfigureAwait(false);
    }

    private bool AnyIdleGuest(long seenBefore)
    {
        using var connection = Open();
        using var look = Command(connection, null, StorageSql.IdleGuests, seenBefore, 1);
        return look.ExecuteScalar() is not null;
    }

    private int RemoveIdleGuests(long seenBefore, int limit)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        var ids = new List<string>();
        using (var find = Command(connection, transaction, StorageSql.IdleGuests, seenBefore, limit))
        using (var reader = find.ExecuteReader())
            while (reader.Read()) ids.Add(reader.GetString(0));
        if (ids.Count == 0) return 0;
        using var tokens = Command(connection, transaction, "DELETE FROM access_tokens WHERE player_id = $1", "");
        using var sessions = Command(connection, transaction, "DELETE FROM sessions WHERE player_id = $1", "");
        using var players = Command(connection, transaction, "DELETE FROM players WHERE id = $1", "");
        foreach (var id in ids)
        {
            foreach (var command in new[] { tokens, sessions, players })
            {
                command.Parameters[0].Value = id;
                command.ExecuteNonQuery();
            }
        }
        transaction.Commit();
        return ids.Count;
    }

    public ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }

    /// <summary>Takes <paramref name="count"/> versions of a leaderboard; answers the last of them.</summary>
    private static long NextVersions(SqliteConnection connection, SqliteTransaction transaction, string leaderboardId, long count)
    {
        using var command = Command(connection, transaction, StorageSql.NextVersions, leaderboardId, count);
        return Convert.ToInt64(command.ExecuteScalar());
    }

    private async Task<T> Write<T>(Func<T> write)
    {
        // The caller's context is not needed here, and one that waits for this (a frame loop's) must not be asked to run the rest.
        await _writer.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(write).ConfigureAwait(false);
        }
        finally
        {
            _writer.Release();
        }
    }

    private Task Write(Action write) => Write(() =>
    {
        write();
        return true;
    });

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private void Migrate()
    {
        using var connection = Open();
        Execute(connection, null, "PRAGMA journal_mode = WAL");
        Execute(connection, null, "PRAGMA synchronous = NORMAL");
        using var transaction = connection.BeginTransaction();
        Execute(connection, transaction, StorageSql.CreateSchemaVersion);
        using var read = Command(connection, transaction, StorageSql.ReadSchemaVersion);
        var found = read.ExecuteScalar() is long v ? v : 0;
        if (found > Steps.Length) throw StorageMigrations.TooNew(found, Steps.Length, Description);
        if (found == Steps.Length) return;
        for (var step = (int)found; step < Steps.Length; step++) Execute(connection, transaction, Steps[step]);
        Execute(connection, transaction, StorageSql.ClearSchemaVersion);
        Execute(connection, transaction, StorageSql.WriteSchemaVersion, (long)Steps.Length);
        transaction.Commit();
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params object[] values)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        for (var i = 0; i < values.Length; i++) command.Parameters.AddWithValue("$" + (i + 1), values[i]);
        return command;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params object[] values)
    {
        using var command = Command(connection, transaction, sql, values);
        command.ExecuteNonQuery();
    }
}
