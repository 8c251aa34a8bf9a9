/*
 * Runs the leaderboard calls of real clients against a test backend, once for each storage kind
 * the theory supplies, so the storages must agree on order, ranks and errors. Each test first has
 * a helper start a backend and post one score per player on a clock the test moves, then checks
 * pages, ranges or lookups against ranks worked out from those scores. Ranks start at 0 with the
 * highest score.
 */
namespace Cloud.Tests;

[Collection(StorageCollection.Name)]
public sealed class LeaderboardTests(PostgresServer postgres)
{
    /// <summary>Rated players with the given scores, posted one second apart in this order.</summary>
    private async Task<(TestBackend Backend, List<CloudClient> Players)> RatedPlayersAsync(StorageKind kind, params double[] scores)
    {
        // The caller takes over the backend and must dispose it.
        var backend = await TestBackend.StartAsync(kind, postgres);
        var players = new List<CloudClient>();
        for (var i = 0; i < scores.Length; i++)
        {
            var player = await backend.SignedInClientAsync("Player" + i);
            backend.Host.MarkPlayerAsAccount(player.Auth.PlayerId!);
            await player.Leaderboards.AddPlayerScoreAsync("ELO", scores[i]);
            // Gives each score its own time, so that equal scores have a definite earlier one.
            backend.Clock.Advance(TimeSpan.FromSeconds(1));
            players.Add(player);
        }
        return (backend, players);
    }

    [StorageTheory]
    public async Task PagesRankFromZeroWithTiesInTheOrderTheyWereReached(StorageKind kind)
    {
        var (backend, players) = await RatedPlayersAsync(kind, 1200, 1300, 1250, 1300, 1100);
        await using var _ = backend;

        var first = await players[0].Leaderboards.GetScoresAsync("ELO", offset: 0, limit: 3);
        var second = await players[0].Leaderboards.GetScoresAsync("ELO", offset: 3, limit: 3);

        Assert.Equal((0, 3, 5), (first.Offset, first.Limit, first.Total));
        // Player1 and Player3 both have 1300, and Player1 posted first, so it ranks above. Then
        // come 1250, 1200 and 1100.
        Assert.Equal(["Player1", "Player3", "Player2", "Player0", "Player4"], first.Results.Concat(second.Results).Select(e => e.PlayerName));
        Assert.Equal([0, 1, 2, 3, 4], first.Results.Concat(second.Results).Select(e => e.Rank));
        // Five entries from offset 3 leave two, so the last page is shorter than its limit.
        Assert.Equal(2, second.Results.Count);
    }

    [StorageTheory]
    public async Task AScoreReplacesTheOldOneAndTheRangeSurroundsTheCaller(StorageKind kind)
    {
        var (backend, players) = await RatedPlayersAsync(kind, 1000, 1100, 1200, 1300, 1400, 1500);
        await using var _ = backend;

        // Player0 goes from 1000, the last place, to 1215.7, between Player3's 1300 and Player2's
        // 1200. Three scores are higher, hence rank 3; the fraction must survive storage.
        var entry = await players[0].Leaderboards.AddPlayerScoreAsync("ELO", 1215.7);
        var own = await players[0].Leaderboards.GetPlayerScoreAsync("ELO");
        var range = await players[0].Leaderboards.GetPlayerRangeAsync("ELO", rangeLimit: 1);
        var top = await players[5].Leaderboards.GetPlayerRangeAsync("ELO", rangeLimit: 2);

        Assert.Equal((1215.7, 3), (entry.Score, entry.Rank));
        // The update time is copied over before comparing, so every other field must match while
        // the time itself is not checked.
        Assert.Equal(entry with { UpdatedTime = own.UpdatedTime }, own);
        Assert.Equal([2, 3, 4], range.Results.Select(e => e.Rank));
        Assert.Equal(["Player3", "Player0", "Player2"], range.Results.Select(e => e.PlayerName));
        // Player5 leads with 1500, so there is nobody above it: the range is cut off at the top,
        // not extended downwards to make up five entries.
        Assert.Equal([0, 1, 2], top.Results.Select(e => e.Rank));
    }

    [StorageTheory]
    public async Task APlayerWithoutAScoreGetsNotFoundAndIdsWithoutOneAreListed(StorageKind kind)
    {
        var (backend, players) = await RatedPlayersAsync(kind, 1400, 1250);
        await using var _ = backend;
        var newcomer = await backend.SignedInClientAsync();

        var own = await Assert.ThrowsAsync<LeaderboardException>(() => newcomer.Leaderboards.GetPlayerScoreAsync("ELO"));
        var range = await Assert.ThrowsAsync<LeaderboardException>(() => newcomer.Leaderboards.GetPlayerRangeAsync("ELO", 3));
        // Nobody has posted to this board, which is a different error from a player missing on a
        // board that exists.
        var board = await Assert.ThrowsAsync<LeaderboardException>(() => newcomer.Leaderboards.GetScoresAsync("Gold"));
        var byIds = await newcomer.Leaderboards.GetScoresByPlayerIdsAsync("ELO", [players[1].Auth.PlayerId!, newcomer.Auth.PlayerId!, players[0].Auth.PlayerId!]);

        Assert.Equal(CloudErrorReasons.EntryNotFound, own.Reason);
        Assert.Equal(CloudErrorReasons.EntryNotFound, range.Reason);
        Assert.Equal(CloudErrorReasons.LeaderboardNotFound, board.Reason);
        // Found entries come back by rank, not in the order asked: Player1 was requested before
        // Player0, but 1400 beats 1250.
        Assert.Equal([players[0].Auth.PlayerId, players[1].Auth.PlayerId], byIds.Results.Select(e => e.PlayerId));
        Assert.Equal([newcomer.Auth.PlayerId!], byIds.EntriesNotFound);
    }
}
