/*
 * Checks that a score posted while the leaderboard store is still reading its board for the first
 * time is counted in the answer to that same post. A wrapper around the SQLite storage freezes the
 * first whole read after its rows are fetched, so the store is left holding a list that a later
 * write has made stale. The test then steps through the race with three signals, in the order
 * Read, Saved, Release, instead of relying on delays.
 */
using Cloud.Server;

namespace Cloud.Tests;

public sealed class LeaderboardStoreTests
{
    /// <summary>
    /// A storage whose first whole read of a board is held back after it has read, until the test lets it go; it tells
    /// when a score has been saved.
    /// </summary>
    private sealed class HeldFirstRead(ICloudStorage inner) : ICloudStorage
    {
        /// <summary>
        /// Set once the first whole read has its rows. Continuations run asynchronously here and in
        /// the two signals below, so completing one does not run the waiting test inline on the
        /// storage's call stack.
        /// </summary>
        public readonly TaskCompletionSource Read = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Saved = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Counts only the reads that ask from version 0, and through Interlocked because reads may
        /// overlap. Exactly one caller sees 1, which also keeps SetResult on Read from being called
        /// twice and throwing.
        /// </summary>
        private int _reads;

        public async Task<List<StoredScore>> ScoresSinceAsync(string leaderboardId, long version)
        {
            // The rows are fetched before the hold. Holding first would let the late score into
            // the result, and the race would be gone.
            var scores = await inner.ScoresSinceAsync(leaderboardId, version);
            if (version == 0 && Interlocked.Increment(ref _reads) == 1)
            {
                Read.SetResult();
                await Release.Task;
            }
            return scores;
        }

        public string Description => inner.Description;
        public Task SignUpAsync(StoredPlayer player, string sessionHash, string accessTokenHash, long now, long expiresAt) =>
            inner.SignUpAsync(player, sessionHash, accessTokenHash, now, expiresAt);
        public Task<StoredPlayer?> ResumeAsync(string sessionHash, string accessTokenHash, long now, long expiresAt) =>
            inner.ResumeAsync(sessionHash, accessTokenHash, now, expiresAt);
        public Task<StoredAccessToken?> FindAccessTokenAsync(string accessTokenHash) => inner.FindAccessTokenAsync(accessTokenHash);
        public Task RevokeAccessTokenAsync(string accessTokenHash) => inner.RevokeAccessTokenAsync(accessTokenHash);
        public Task RevokeSessionAsync(string sessionHash) => inner.RevokeSessionAsync(sessionHash);
        public Task<StoredPlayer?> GetPlayerAsync(string playerId) => inner.GetPlayerAsync(playerId);
        public Task RenameAsync(string playerId, string name) => inner.RenameAsync(playerId, name);
        public Task MarkAsAccountAsync(string playerId) => inner.MarkAsAccountAsync(playerId);
        public Task<Dictionary<string, string>> PlayerNamesAsync(IReadOnlyCollection<string> playerIds) => inner.PlayerNamesAsync(playerIds);
        public async Task<long> SaveScoreAsync(string leaderboardId, string playerId, double score, long updatedAt)
        {
            var version = await inner.SaveScoreAsync(leaderboardId, playerId, score, updatedAt);
            // Signalled only after the inner save has returned, so whoever waits on it knows the
            // score is stored. The Try form tolerates further saves.
            Saved.TrySetResult();
            return version;
        }

        public Task ImportScoresAsync(string leaderboardId, IReadOnlyList<ImportedScore> scores) => inner.ImportScoresAsync(leaderboardId, scores);
        public Task<int> RemoveIdleGuestsAsync(long seenBefore, int limit) => inner.RemoveIdleGuestsAsync(seenBefore, limit);
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    [Fact]
    public async Task AScorePostedWhileTheBoardIsFirstReadIsInItsOwnAnswer()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-leaderboard-tests-" + Guid.NewGuid().ToString("N"));
        await using var storage = new HeldFirstRead(new SqliteStorage(folder));
        var player = new StoredPlayer(Tokens.NewId(), "Late", IsGuest: false);
        await storage.SignUpAsync(player, "session", "token", 0, 1);
        var store = new LeaderboardStore(storage, new CloudServerOptions());

        // Not awaited here: it cannot finish until Release is set, so awaiting it now would hang
        // the test.
        var warmUp = store.WarmUpAsync(); // reads the empty board and is held there
        await storage.Read.Task;
        var posted = store.AddScoreAsync(new Caller(player.Id, false, ""), "ELO", 1234);
        await storage.Saved.Task; // the post has written its score; its read of the board waits for the first read to end
        storage.Release.SetResult();

        var entry = await posted;
        await warmUp;
        // The held read returned an empty list, so an answer built from it alone would lack the
        // player. As the only score on the board, 1234 has rank 0.
        Assert.Equal((player.Id, 0, 1234.0), (entry.PlayerId, entry.Rank, entry.Score));
        Directory.Delete(folder, recursive: true);
    }
}
