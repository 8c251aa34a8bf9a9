/*
 * Keeps players, sessions and access tokens in three SQLite tables and is the place where tokens
 * are issued, checked and revoked. SignInAnonymously creates or finds a session and issues an
 * access token tied to it by the session's hash; Authenticate later turns that access token into a
 * Caller. The store itself holds no state between calls: each method opens its own connection, and
 * changes that must succeed together share a transaction.
 */
using Microsoft.Data.Sqlite;

namespace Cloud.Server;

/// <summary>
/// Players, their session tokens (which resume a player) and their access tokens (which sign each
/// request). Only SHA-256 hashes of tokens are stored; the tokens themselves leave only in answers.
/// </summary>
public sealed class PlayerStore(Database database, CloudServerOptions options)
{
    private TimeProvider Clock => options.Clock;

    public sealed record SignIn(string PlayerId, string Name, bool IsGuest, string AccessToken, string SessionToken, DateTimeOffset ExpiresAt,
        TimeSpan Lifetime);

    public sealed record Player(string Id, string Name, bool IsGuest);

    /// <summary>Signs a new guest up, or resumes the player of <paramref name="sessionToken"/> when one is given.</summary>
    public SignIn SignInAnonymously(string? sessionToken)
    {
        using var connection = database.Open();
        // Covers the lookup and the inserts. An exception before Commit disposes the transaction
        // and rolls it back, so no player is left without a session.
        using var transaction = connection.BeginTransaction();
        var now = Clock.GetUtcNow();
        Player player;
        string sessionHash;
        if (sessionToken is null)
        {
            // The id identifies the player; the name is drawn from 10,000 numbers, such as
            // Guest#0042, and can repeat.
            player = new Player(Tokens.NewId(), PlayerNames.NewGuestName(), IsGuest: true);
            sessionToken = Tokens.NewToken();
            sessionHash = Tokens.Hash(sessionToken);
            Execute(connection, transaction, "INSERT INTO players (id, name, is_guest, created_at) VALUES ($a, $b, 1, $c)",
                player.Id, player.Name, now.ToUnixTimeMilliseconds());
            Execute(connection, transaction, "INSERT INTO sessions (token_hash, player_id, created_at) VALUES ($a, $b, $c)",
                sessionHash, player.Id, now.ToUnixTimeMilliseconds());
        }
        else
        {
            // A malformed token gets the same answer as an unknown one, without a lookup.
            if (!Tokens.LooksLikeToken(sessionToken))
                throw new ApiException(401, Reasons.InvalidSession, "The session token is not known.");
            sessionHash = Tokens.Hash(sessionToken);
            player = FindBySession(connection, transaction, sessionHash)
                ?? throw new ApiException(401, Reasons.InvalidSession, "The session token is not known.");
        }

        var accessToken = Tokens.NewToken();
        var expiresAt = now + options.AccessTokenLifetime;
        // Clears only this session's expired rows, using the same "at or before now" test as
        // Authenticate. Unexpired access tokens from earlier sign-ins keep working beside the new
        // one. A cleared token is afterwards reported as unknown, not as expired.
        Execute(connection, transaction, "DELETE FROM access_tokens WHERE session_hash = $a AND expires_at <= $b",
            sessionHash, now.ToUnixTimeMilliseconds());
        // Expiry is stored in Unix milliseconds. With a 60 s lifetime, a sign-in at 1,000,000
        // stores 1,060,000: Authenticate accepts the token at 1,059,999 and refuses it at
        // 1,060,000.
        Execute(connection, transaction, "INSERT INTO access_tokens (token_hash, player_id, session_hash, expires_at) VALUES ($a, $b, $c, $d)",
            Tokens.Hash(accessToken), player.Id, sessionHash, expiresAt.ToUnixTimeMilliseconds());
        transaction.Commit();
        // A resumed player gets back the session token they sent; only the access token is new.
        return new SignIn(player.Id, player.Name, player.IsGuest, accessToken, sessionToken, expiresAt, options.AccessTokenLifetime);
    }

    /// <summary>The caller of an access token; an unknown token and an expired one get different answers.</summary>
    public Caller Authenticate(string? accessToken)
    {
        if (!Tokens.LooksLikeToken(accessToken))
            throw new ApiException(401, Reasons.Unauthorized, "A valid access token is required.");
        var hash = Tokens.Hash(accessToken!);
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT t.player_id, t.expires_at, p.is_guest FROM access_tokens t
            JOIN players p ON p.id = t.player_id WHERE t.token_hash = $a
            """;
        command.Parameters.AddWithValue("$a", hash);
        using var reader = command.ExecuteReader();
        // The join also yields no row when the player is missing, so that case is answered like an
        // unknown token.
        if (!reader.Read())
            throw new ApiException(401, Reasons.Unauthorized, "A valid access token is required.");
        if (reader.GetInt64(1) <= Clock.GetUtcNow().ToUnixTimeMilliseconds())
            throw new ApiException(401, Reasons.TokenExpired, "The access token has expired; sign in again.");
        // The guest flag is read on each call, so MarkAsAccount takes effect at the next request.
        // The hash goes along so that RevokeAccessToken can find the row without the token.
        return new Caller(reader.GetString(0), reader.GetInt64(2) != 0, hash);
    }

    public void RevokeAccessToken(Caller caller)
    {
        using var connection = database.Open();
        // A single statement needs no transaction; SQLite commits it on its own.
        Execute(connection, null, "DELETE FROM access_tokens WHERE token_hash = $a", caller.AccessTokenHash);
    }

    /// <summary>Forgets a session token and every access token it gave; an unknown token is no error.</summary>
    public void RevokeSession(string sessionToken)
    {
        if (!Tokens.LooksLikeToken(sessionToken)) return;
        var hash = Tokens.Hash(sessionToken);
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        // Authenticate does not look at the sessions table, so deleting the session alone would
        // leave its access tokens working until they expire. One transaction keeps the two deletes
        // together.
        Execute(connection, transaction, "DELETE FROM access_tokens WHERE session_hash = $a", hash);
        Execute(connection, transaction, "DELETE FROM sessions WHERE token_hash = $a", hash);
        transaction.Commit();
    }

    public Player Get(string playerId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, name, is_guest FROM players WHERE id = $a";
        command.Parameters.AddWithValue("$a", playerId);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) throw ApiException.NotFound(Reasons.PlayerNotFound, "No such player.");
        return new Player(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0);
    }

    public Player Rename(string playerId, string requestedName)
    {
        // Throws on a bad name before the database is opened, and returns the trimmed name that is
        // stored.
        var name = PlayerNames.Validate(requestedName);
        using var connection = database.Open();
        Execute(connection, null, "UPDATE players SET name = $b WHERE id = $a", playerId, name);
        // An unknown id updates no row, and it is this read that then throws the not-found error.
        return Get(playerId);
    }

    /// <summary>Marks a player as signed in with an account rather than as a guest (for hosts that link accounts).</summary>
    public void MarkAsAccount(string playerId)
    {
        using var connection = database.Open();
        // An unknown id changes nothing and raises no error.
        Execute(connection, null, "UPDATE players SET is_guest = 0 WHERE id = $a", playerId);
    }

    /// <summary>
    /// Returns null for an unknown hash. No age is checked: a session resumes its player until its
    /// row is deleted.
    /// </summary>
    private static Player? FindBySession(SqliteConnection connection, SqliteTransaction transaction, string sessionHash)
    {
        using var command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command without the transaction that is open on
        // its connection.
        command.Transaction = transaction;
        command.CommandText = """
            SELECT p.id, p.name, p.is_guest FROM sessions s JOIN players p ON p.id = s.player_id
            WHERE s.token_hash = $a
            """;
        command.Parameters.AddWithValue("$a", sessionHash);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new Player(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0) : null;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params object[] values)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        // Values bind by letter, not by where the parameter stands in the SQL: Rename passes the
        // id first for $a and the name second for $b, though $b comes first in its statement. Four
        // values are the limit; a fifth would run past this array.
        var names = new[] { "$a", "$b", "$c", "$d" };
        for (var i = 0; i < values.Length; i++) command.Parameters.AddWithValue(names[i], values[i]);
        command.ExecuteNonQuery();
    }
}
