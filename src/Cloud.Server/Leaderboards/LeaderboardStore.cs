/*
 * Answers score requests from an in-memory rank order that follows the storage. A read lets
 * CurrentAsync load the board or catch it up, copies keys and ranks out under the lock on the
 * board's Index, then has AnswersAsync add the player names outside that lock. A new score goes to
 * the storage first and reaches the index through the same catch-up, so local writes and those of
 * other instances take one path.
 */
namespace Cloud.Server;

public sealed record LeaderboardEntryAnswer(string PlayerId, string PlayerName, int Rank, double Score, string? Tier, DateTimeOffset UpdatedTime);

/// <summary>
/// Total counts the whole board, taken under the same lock as the results, so it may exceed their
/// number.
/// </summary>
public sealed record LeaderboardPageAnswer(int Offset, int Limit, int Total, List<LeaderboardEntryAnswer> Results);

public sealed record LeaderboardRangeAnswer(List<LeaderboardEntryAnswer> Results);

public sealed record LeaderboardByIdsAnswer(List<LeaderboardEntryAnswer> Results, List<string> EntriesNotFound);

/// <summary>
/// Scores, one per player and leaderboard; a new score replaces the old. Ranks count from 0: higher scores first,
/// equal scores in the order they were reached, then by player id. The storage holds the scores; each instance
/// ranks them in a <see cref="RankIndex"/> of its own, read whole on first use and, before every answer, brought up
/// to date with the writes made since (by any instance sharing the storage), so no answer counts or skips rows.
/// </summary>
public sealed class LeaderboardStore(ICloudStorage storage, CloudServerOptions options)
{
    public const int MaxLimit = 100;
    public const int MaxIds = 100;
    public const double MaxScoreMagnitude = 1e9;

    private sealed class Board
    {
        public readonly RankIndex Index = new();
        /// <summary>
        /// Lets one caller at a time do the first load; a lock statement cannot be held across the
        /// awaited storage read.
        /// </summary>
        public readonly SemaphoreSlim Loading = new(1, 1);
        /// <summary>
        /// Volatile because it is read without the semaphore; it is set after the index is filled,
        /// so whoever sees true finds a loaded board.
        /// </summary>
        public volatile bool Loaded;
    }

    /// <summary>
    /// The set of boards is fixed at construction, so look-ups need no lock; a duplicate id in the
    /// options makes ToDictionary throw.
    /// </summary>
    private readonly Dictionary<string, Board> _boards = options.Leaderboards.ToDictionary(id => id, _ => new Board(), StringComparer.Ordinal);

    public void RequireBoard(string leaderboardId) => BoardOf(leaderboardId);

    /// <summary>Reads every board into its index, so the first caller after a start does not wait for it.</summary>
    public async Task WarmUpAsync()
    {
        // Loads one board after another; a failure ends the loop, and the boards not reached load
        // on their first use.
        foreach (var id in _boards.Keys) await CurrentAsync(id);
    }

    public async Task<LeaderboardEntryAnswer> AddScoreAsync(Caller caller, string leaderboardId, double score)
    {
        BoardOf(leaderboardId);
        if (caller.IsGuest && !options.GuestScoresAllowed)
            throw ApiException.Forbidden(Reasons.GuestNotRated, "Guests play unrated; their scores are not kept.");
        // NaN needs the IsFinite test, since comparing it with the limit gives false. Exactly 1e9
        // and -1e9 pass.
        if (!double.IsFinite(score) || Math.Abs(score) > MaxScoreMagnitude)
            throw ApiException.BadRequest(Reasons.InvalidScore, "A score is a finite number.");
        await storage.SaveScoreAsync(leaderboardId, caller.PlayerId, score, options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        // Reading back through the catch-up gives the rank with the stored score counted in.
        return await GetOwnAsync(caller, leaderboardId);
    }

    public async Task<LeaderboardEntryAnswer> GetOwnAsync(Caller caller, string leaderboardId)
    {
        var board = await CurrentAsync(leaderboardId);
        RankIndex.Key key;
        int rank;
        lock (board.Index)
        {
            if (!board.Index.TryFind(caller.PlayerId, out key, out rank)) throw NoEntry();
        }
        return (await AnswersAsync([(key, rank)]))[0];
    }

    public async Task<LeaderboardPageAnswer> PageAsync(string leaderboardId, int offset, int limit)
    {
        BoardOf(leaderboardId);
        if (offset < 0 || limit is < 1 or > MaxLimit)
            throw ApiException.BadRequest(Reasons.InvalidRequest, $"A page has an offset of 0 or more and a limit of 1 to {MaxLimit}.");
        var board = await CurrentAsync(leaderboardId);
        int total;
        List<RankIndex.Key> keys;
        lock (board.Index)
        {
            total = board.Index.Count;
            // An offset at or past the end gives an empty page that still carries the total.
            keys = board.Index.Range(offset, limit);
        }
        return new LeaderboardPageAnswer(offset, limit, total, await AnswersAsync(keys.Select((k, i) => (k, offset + i)).ToList()));
    }

    /// <summary>The caller's entry with up to <paramref name="rangeLimit"/> entries above and below it.</summary>
    public async Task<LeaderboardRangeAnswer> RangeAsync(Caller caller, string leaderboardId, int rangeLimit)
    {
        BoardOf(leaderboardId);
        if (rangeLimit is < 0 or > MaxLimit)
            throw ApiException.BadRequest(Reasons.InvalidRequest, $"A range limit is 0 to {MaxLimit}.");
        var board = await CurrentAsync(leaderboardId);
        int start;
        List<RankIndex.Key> keys;
        lock (board.Index)
        {
            if (!board.Index.TryFind(caller.PlayerId, out _, out var rank)) throw NoEntry();
            // At rank 2 with a limit of 5, start is 0 and 2 - 0 + 5 + 1 = 8 entries are asked for,
            // ranks 0 to 7; at rank 10 it is 11 entries from rank 5.
            start = Math.Max(0, rank - rangeLimit);
            keys = board.Index.Range(start, rank - start + rangeLimit + 1);
        }
        return new LeaderboardRangeAnswer(await AnswersAsync(keys.Select((k, i) => (k, start + i)).ToList()));
    }

    public async Task<LeaderboardByIdsAnswer> ByIdsAsync(string leaderboardId, IReadOnlyList<string>? playerIds)
    {
        BoardOf(leaderboardId);
        if (playerIds is null || playerIds.Count is 0 or > MaxIds)
            throw ApiException.BadRequest(Reasons.InvalidRequest, $"Ask for 1 to {MaxIds} player ids.");
        var board = await CurrentAsync(leaderboardId);
        var found = new List<(RankIndex.Key, int)>();
        var missing = new List<string>();
        lock (board.Index)
        {
            foreach (var id in playerIds.Distinct())
            {
                // A null id in the list is reported as missing under an empty string; repeated ids
                // were merged by Distinct, after the size check counted them.
                if (id is not null && board.Index.TryFind(id, out var key, out var rank)) found.Add((key, rank));
                else missing.Add(id ?? "");
            }
        }
        // Results come in rank order, not in the order the ids were asked for.
        found.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        return new LeaderboardByIdsAnswer(await AnswersAsync(found), missing);
    }

    /// <summary>The board's index with every write the storage holds applied.</summary>
    private async Task<Board> CurrentAsync(string leaderboardId)
    {
        var board = BoardOf(leaderboardId);
        if (!board.Loaded)
        {
            await board.Loading.WaitAsync();
            try
            {
                // Checked again because another caller may have finished the load during the wait,
                // and Load throws on an index that already has entries. If the read fails, Loaded
                // stays false and the next caller tries again.
                if (!board.Loaded)
                {
                    var all = await storage.ScoresSinceAsync(leaderboardId, 0);
                    lock (board.Index) board.Index.Load(all);
                    board.Loaded = true;
                }
            }
            finally
            {
                board.Loading.Release();
            }
        }
        // Also after a load, which may have read the board before this caller's own write.
        long since;
        // The lock is released during the storage read, so two callers may both start from version
        // 7 and fetch rows 8 and 9; Apply skips rows no newer than those held, so the second pass
        // changes nothing.
        lock (board.Index) since = board.Index.Version;
        var changes = await storage.ScoresSinceAsync(leaderboardId, since);
        if (changes.Count > 0)
        {
            lock (board.Index)
            {
                foreach (var change in changes) board.Index.Apply(change);
            }
        }
        return board;
    }

    /// <summary>
    /// Fetches the names in one storage call and keeps the order of the entries; a player without a
    /// stored name gets an empty one.
    /// </summary>
    private async Task<List<LeaderboardEntryAnswer>> AnswersAsync(IReadOnlyList<(RankIndex.Key Key, int Rank)> entries)
    {
        var ids = entries.Select(e => e.Key.PlayerId).ToList();
        var names = await storage.PlayerNamesAsync(ids);
        var answers = new List<LeaderboardEntryAnswer>(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            var (key, rank) = entries[i];
            answers.Add(new LeaderboardEntryAnswer(ids[i], names.GetValueOrDefault(ids[i], ""), rank, key.Score, null,
                DateTimeOffset.FromUnixTimeMilliseconds(key.UpdatedAt)));
        }
        return answers;
    }

    private Board BoardOf(string leaderboardId) =>
        _boards.GetValueOrDefault(leaderboardId)
        ?? throw ApiException.NotFound(Reasons.LeaderboardNotFound, $"No leaderboard '{Trim(leaderboardId)}'.");

    private static ApiException NoEntry() => ApiException.NotFound(Reasons.EntryNotFound, "You have no score on this leaderboard yet.");

    /// <summary>
    /// Caps the caller-supplied id at 40 characters before the error message repeats it.
    /// </summary>
    private static string Trim(string text) => text.Length > 40 ? text[..40] : text;
}
