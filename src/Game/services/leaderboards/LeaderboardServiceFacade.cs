/*
 * Shares one inner leaderboard service across the game by forwarding to it, so the rating stored
 * by a post is what later reads of ELO return. Results and failures come back as the inner service
 * gives them.
 */
using Cloud;
using Core;

namespace Services.Leaderboards;

/// <summary>The one leaderboard service of the game, reached through <see cref="SingletonComponent{T}.Instance"/>.</summary>
public class LeaderboardServiceFacade : SingletonComponent<LeaderboardServiceFacade>, ILeaderboardService
{
    private readonly ILeaderboardService _leaderboardServiceImpl = new LeaderboardService();

    public virtual double ELO
    {
        get => _leaderboardServiceImpl.ELO;
        // Changes only the number in memory and sends nothing; UpdatePlayerELOAsync is the call
        // that posts a rating, and it overwrites this value with the truncated stored score.
        set => _leaderboardServiceImpl.ELO = value;
    }

    public virtual Task<LeaderboardEntry> UpdatePlayerELOAsync(double elo) => _leaderboardServiceImpl.UpdatePlayerELOAsync(elo);
    public virtual Task<LeaderboardScoresWithNotFound> GetOtherPlayerELOAsync(string playerID) => _leaderboardServiceImpl.GetOtherPlayerELOAsync(playerID);
    public virtual Task<LeaderboardEntry?> GetPlayerELOAsync() => _leaderboardServiceImpl.GetPlayerELOAsync();
    public virtual Task<LeaderboardScoresPage> GetLeaderboardAsync(int limit, int offset) => _leaderboardServiceImpl.GetLeaderboardAsync(limit, offset);
    public virtual Task<LeaderboardScores> GetMyELOLeaderboardAsync(int limit) => _leaderboardServiceImpl.GetMyELOLeaderboardAsync(limit);

    /// <summary>Does nothing: the service lives as long as the game.</summary>
    public virtual void Dispose() { }
}
