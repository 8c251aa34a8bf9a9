using Microsoft.Data.Sqlite;

namespace Cloud.Server;

/// <summary>
/// The backend's SQLite file: players, hashed session and access tokens, and scores.
/// Each operation opens a pooled connection; the file runs in WAL mode so reads never wait for writes.
/// </summary>
public sealed class Database
{
    public const string FileName = "cloud.db";

    private readonly string _connectionString;

    public Database(string dataFolder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataFolder);
        else Directory.CreateDirectory(dataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Path = System.IO.Path.Combine(dataFolder, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        CreateSchema();
        RestrictToOwner(Path);
    }

    public string Path { get; }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    public static void ClearPools() => SqliteConnection.ClearAllPools();

    private void CreateSchema()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = NORMAL;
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
            CREATE INDEX IF NOT EXISTS scores_by_rank ON scores(leaderboard_id, score DESC, updated_at ASC, player_id ASC);
            """;
        command.ExecuteNonQuery();
    }

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (IOException)
        {
            // A file system without permissions keeps its defaults.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
