/*
 * Posts and reads scores on one leaderboard through the shared cloud client, which is looked up
 * again on each call. Posting also refreshes the rating held in memory; the reads leave it alone,
 * so a caller that wants a fetched score kept must set it. Failures reach the caller, except that
 * a missing own entry becomes null.
 */
using System.Text.Json;
using Cloud;
using Engine;

namespace Services.Leaderboards;

/// <summary>The game's client of the rating leaderboard, through the shared <see cref="CloudServices"/> client.</summary>
public class LeaderboardService : ILeaderboardService
{
    public readonly string LeaderboardsIdELO;

    public LeaderboardService() => LeaderboardsIdELO = "ELO";

    public virtual double ELO { get; set; }

    private static CloudLeaderboards Leaderboards => CloudServices.Instance.Client.Leaderboards;

    public virtual async Task<LeaderboardEntry> UpdatePlayerELOAsync(double elo)
    {
        var entry = await Leaderboards.AddPlayerScoreAsync(LeaderboardsIdELO, elo);
        Log.Info(JsonSerializer.Serialize(entry));
        // Comes from the stored entry, not the argument, and is cut toward zero: 1234.9 gives
        // 1234. A failed post throws earlier, leaving the old value.
        ELO = Math.Truncate(entry.Score);
        return entry;
    }

    public virtual async Task<LeaderboardScoresWithNotFound> GetOtherPlayerELOAsync(string playerID)
    {
        var scores = await Leaderboards.GetScoresByPlayerIdsAsync(LeaderboardsIdELO, [playerID]);
        Log.Info(JsonSerializer.Serialize(scores));
        return scores;
    }

    public virtual async Task<LeaderboardEntry?> GetPlayerELOAsync()
    {
        try
        {
            var entry = await Leaderboards.GetPlayerScoreAsync(LeaderboardsIdELO);
            Log.Info(JsonSerializer.Serialize(entry));
            return entry;
        }
        catch (LeaderboardException e) when (e.Reason == CloudErrorReasons.EntryNotFound)
        {
            return null;
        }
    }

    /// <summary>
    /// The client takes offset before limit, the reverse of this signature; both are ints, so a
    /// swap would still compile.
    /// </summary>
    public virtual Task<LeaderboardScoresPage> GetLeaderboardAsync(int limit, int offset) =>
        Leaderboards.GetScoresAsync(LeaderboardsIdELO, offset, limit);

    public virtual Task<LeaderboardScores> GetMyELOLeaderboardAsync(int limit) =>
        Leaderboards.GetPlayerRangeAsync(LeaderboardsIdELO, limit);

    public virtual void Dispose() { }
}
