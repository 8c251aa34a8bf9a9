/*
 * Checks RankIndex against a plain dictionary and a sort over the same scores. The test loads half
 * the writes in bulk, applies the rest in shuffled batches, and between batches compares order,
 * ranks and pages with the sorted list. The version rises with each write and decides which score
 * of a player counts, so the dictionary can simply keep the last one written.
 */
using Cloud.Server;

namespace Cloud.Tests;

public sealed class RankIndexTests
{
    /// <summary>The order the ranks follow, told the slow way.</summary>
    private static List<StoredScore> Ranked(IEnumerable<StoredScore> latest) =>
        latest.OrderByDescending(s => s.Score).ThenBy(s => s.UpdatedAt).ThenBy(s => s.PlayerId, StringComparer.Ordinal).ToList();

    [Theory]
    [InlineData(1, 40, 3_000, 4)] // few players in tiny blocks, many rewrites: blocks split, emptied and removed again and again
    [InlineData(2, 300, 6_000, 8)]
    [InlineData(3, 5_000, 12_000, RankIndex.DefaultBlockSize)] // long ties across full-size blocks
    public void RanksAndPagesMatchASortOfTheLatestScoresThroughEveryChange(int seed, int players, int writes, int blockSize)
    {
        // The seed fixes the players, scores and times drawn; the ids come from Tokens.NewId and
        // take no part in it.
        var random = new Random(seed);
        var ids = Enumerable.Range(0, players).Select(_ => Tokens.NewId()).ToList();
        var latest = new Dictionary<string, StoredScore>();
        var index = new RankIndex(blockSize);
        // Half the board is read in one go, the rest written one by one, some twice and some out of order.
        var initial = new List<StoredScore>();
        long version = 0;
        for (var i = 0; i < writes / 2; i++)
        {
            // Only twenty scores are possible, 0 to 950, which forces ties. UpdatedAt is drawn
            // apart from the version, so a later write may carry an earlier time.
            var s = new StoredScore(ids[random.Next(players)], random.Next(20) * 50, random.Next(1_000), ++version);
            initial.Add(s);
            latest[s.PlayerId] = s;
        }
        index.Load(initial);
        var pending = new List<StoredScore>();
        for (var i = 0; i < writes / 2; i++)
        {
            var s = new StoredScore(ids[random.Next(players)], random.Next(20) * 50 + (random.Next(3) == 0 ? 0.5 : 0), random.Next(1_000), ++version);
            latest[s.PlayerId] = s;
            pending.Add(s);
            if (random.Next(4) == 0) pending.Add(s);
            // The dictionary already holds the pending writes, so the two sides can be compared
            // only once the batch is applied.
            if (pending.Count < 8) continue;
            foreach (var p in pending.OrderBy(_ => random.Next())) index.Apply(p);
            pending.Clear();
            if (players < 1_000 || random.Next(100) == 0) AssertSame(index, Ranked(latest.Values), random);
        }
        foreach (var p in pending) index.Apply(p);
        AssertSame(index, Ranked(latest.Values), random);
        Assert.Equal(version, index.Version);
    }

    private static void AssertSame(RankIndex index, List<StoredScore> expected, Random random)
    {
        Assert.Equal(expected.Count, index.Count);
        // Asking for five more than there are shows that a page stops at the end.
        Assert.Equal(expected.Select(s => s.PlayerId), index.Range(0, expected.Count + 5).Select(k => k.PlayerId));
        for (var probe = 0; probe < 20; probe++)
        {
            // Next(0) gives 0, so an empty list would fail at the index below; there must be at
            // least one score.
            var rank = random.Next(expected.Count);
            Assert.True(index.TryFind(expected[rank].PlayerId, out var key, out var found));
            Assert.Equal((rank, expected[rank].Score, expected[rank].UpdatedAt), (found, key.Score, key.UpdatedAt));
            var length = random.Next(1, 30);
            Assert.Equal(expected.Skip(rank).Take(length).Select(s => s.PlayerId), index.Range(rank, length).Select(k => k.PlayerId));
        }
        Assert.False(index.TryFind(Tokens.NewId(), out _, out _));
        Assert.Empty(index.Range(expected.Count, 10));
    }
}
