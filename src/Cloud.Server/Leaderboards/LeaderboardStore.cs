using Microsoft.Data.Sqlite;

namespace Cloud.Server;

public sealed record LeaderboardEntryAnswer(string PlayerId, string PlayerName, int Rank, double Score, string? Tier, DateTimeOffset UpdatedTime);

public sealed record LeaderboardPageAnswer(int Offset, int Limit, int Total, List<LeaderboardEntryAnswer> Results);

public sealed record LeaderboardRangeAnswer(List<LeaderboardEntryAnswer> Results);

public sealed record LeaderboardByIdsAnswer(List<LeaderboardEntryAnswer> Results, List<string> EntriesNotFound);

/// <summary>
/// Scores in SQLite, one per player and leaderboard; a new score replaces the old. Ranks count from 0:
/// higher scores first, equal scores in the order they were reached, then by player id.
/// </summary>
public sealed class LeaderboardStore(Database database, CloudServerOptions options)
{
    public const int MaxLimit = 100;
    public const int MaxIds = 100;
    public const double MaxScoreMagnitude = 1e9;

    private const string RankOrder = "s.score DESC, s.updated_at ASC, s.player_id ASC";

    public void RequireBoard(string leaderboardId)
    {
        if (!options.Leaderboards.Contains(leaderboardId))
            throw ApiException.NotFound(Reasons.LeaderboardNotFound, $"No leaderboard '{Trim(leaderboardId)}'.");
    }

    public LeaderboardEntryAnswer AddScore(Caller caller, string leaderboardId, double score)
    {
        RequireBoard(leaderboardId);
        if (caller.IsGuest && !options.GuestScoresAllowed)
            throw ApiException.Forbidden(Reasons.GuestNotRated, "Guests play unrated; their scores are not kept.");
        if (!double.IsFinite(score) || Math.Abs(score) > MaxScoreMagnitude)
            throw ApiException.BadRequest(Reasons.InvalidScore, "A score is a finite number.");
        using (var connection = database.Open())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = """
                INSERT INTO scores (leaderboard_id, player_id, score, updated_at) VALUES ($board, $player, $score, $at)
                ON CONFLICT (leaderboard_id, player_id) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at
                """;
            command.Parameters.AddWithValue("$board", leaderboardId);
            command.Parameters.AddWithValue("$player", caller.PlayerId);
            command.Parameters.AddWithValue("$score", score);
            command.Parameters.AddWithValue("$at", options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            command.ExecuteNonQuery();
        }
        return GetOwn(caller, leaderboardId);
    }

    public LeaderboardEntryAnswer GetOwn(Caller caller, string leaderboardId)
    {
        RequireBoard(leaderboardId);
        using var connection = database.Open();
        return Entry(connection, leaderboardId, caller.PlayerId)
            ?? throw ApiException.NotFound(Reasons.EntryNotFound, "You have no score on this leaderboard yet.");
    }

    public LeaderboardPageAnswer Page(string leaderboardId, int offset, int limit)
    {
        RequireBoard(leaderboardId);
        if (offset < 0 || limit is < 1 or > MaxLimit)
            throw ApiException.BadRequest(Reasons.InvalidRequest, $"A page has an offset of 0 or more and a limit of 1 to {MaxLimit}.");
        using var connection = database.Open();
        return new LeaderboardPageAnswer(offset, limit, Total(connection, leaderboardId), Ranked(connection, leaderboardId, offset, limit));
    }

    /// <summary>The caller's entry with up to <paramref name="rangeLimit"/> entries above and below it.</summary>
    public LeaderboardRangeAnswer Range(Caller caller, string leaderboardId, int rangeLimit)
    {
        RequireBoard(leaderboardId);
        if (rangeLimit is < 0 or > MaxLimit)
            throw ApiException.BadRequest(Reasons.InvalidRequest, $"A range limit is 0 to {MaxLimit}.");
        using var connection = database.Open();
        var own = Entry(connection, leaderboardId, caller.PlayerId)
            ?? throw ApiException.NotFound(Reasons.EntryNotFound, "You have no score on this leaderboard yet.");
        var start = Math.Max(0, own.Rank - rangeLimit);
        return new LeaderboardRangeAnswer(Ranked(connection, leaderboardId, start, own.Rank - start + rangeLimit + 1));
    }

    public LeaderboardByIdsAnswer ByIds(string leaderboardId, IReadOnlyList<string>? playerIds)
    {
        RequireBoard(leaderboardId);
        if (playerIds is null || playerIds.Count is 0 or > MaxIds)
            throw ApiException.BadRequest(Reasons.InvalidRequest, $"Ask for 1 to {MaxIds} player ids.");
        using var connection = database.Open();
        var found = new List<LeaderboardEntryAnswer>();
        var missing = new List<string>();
        foreach (var id in playerIds.Distinct())
        {
            var entry = Tokens.IsId(id) ? Entry(connection, leaderboardId, id) : null;
            if (entry is null) missing.Add(id ?? "");
            else found.Add(entry);
        }
        return new LeaderboardByIdsAnswer(found.OrderBy(e => e.Rank).ToList(), missing);
    }

    private static int Total(SqliteConnection connection, string leaderboardId)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM scores WHERE leaderboard_id = $board";
        command.Parameters.AddWithValue("$board", leaderboardId);
        return Convert.ToInt32(command.ExecuteScalar());
    }

    private static List<LeaderboardEntryAnswer> Ranked(SqliteConnection connection, string leaderboardId, int offset, int limit)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"""
            SELECT s.player_id, p.name, s.score, s.updated_at FROM scores s JOIN players p ON p.id = s.player_id
            WHERE s.leaderboard_id = $board ORDER BY {RankOrder} LIMIT $limit OFFSET $offset
            """;
        command.Parameters.AddWithValue("$board", leaderboardId);
        command.Parameters.AddWithValue("$limit", limit);
        command.Parameters.AddWithValue("$offset", offset);
        using var reader = command.ExecuteReader();
        var results = new List<LeaderboardEntryAnswer>();
        while (reader.Read())
            results.Add(new LeaderboardEntryAnswer(reader.GetString(0), reader.GetString(1), offset + results.Count,
                reader.GetDouble(2), null, DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
        return results;
    }

    private static LeaderboardEntryAnswer? Entry(SqliteConnection connection, string leaderboardId, string playerId)
    {
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT s.score, s.updated_at, p.name,
                (SELECT COUNT(*) FROM scores o WHERE o.leaderboard_id = s.leaderboard_id AND
                    (o.score > s.score OR (o.score = s.score AND (o.updated_at < s.updated_at
                        OR (o.updated_at = s.updated_at AND o.player_id < s.player_id)))))
            FROM scores s JOIN players p ON p.id = s.player_id
            WHERE s.leaderboard_id = $board AND s.player_id = $player
            """;
        command.Parameters.AddWithValue("$board", leaderboardId);
        command.Parameters.AddWithValue("$player", playerId);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new LeaderboardEntryAnswer(playerId, reader.GetString(2), reader.GetInt32(3), reader.GetDouble(0), null,
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)));
    }

    private static string Trim(string text) => text.Length > 40 ? text[..40] : text;
}
