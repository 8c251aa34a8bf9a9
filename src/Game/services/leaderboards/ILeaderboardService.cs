using Cloud;

namespace Services.Leaderboards;

/// <summary>
/// The rating leaderboard "ELO" as seen by the signed-in player: submit the player's rating, read the player's own
/// entry, other players' entries, pages from the top and the entries around the player's rank.
/// </summary>
public interface ILeaderboardService : IDisposable
{
    /// <summary>The signed-in player's rating as last known on this device (a whole number once set).</summary>
    double ELO { get; set; }

    /// <summary>Posts the player's new rating; <see cref="ELO"/> becomes the stored score cut to a whole number.</summary>
    Task<LeaderboardEntry> UpdatePlayerELOAsync(double elo);

    Task<LeaderboardScoresWithNotFound> GetOtherPlayerELOAsync(string playerID);

    /// <summary>The player's own entry, or null when the player has none yet.</summary>
    Task<LeaderboardEntry?> GetPlayerELOAsync();

    Task<LeaderboardScoresPage> GetLeaderboardAsync(int limit, int offset);

    /// <summary>The entries around the player's own rank, up to <paramref name="limit"/> on each side.</summary>
    Task<LeaderboardScores> GetMyELOLeaderboardAsync(int limit);
}
