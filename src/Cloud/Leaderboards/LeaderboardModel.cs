namespace Cloud;

/// <summary>One score on a leaderboard. <see cref="Rank"/> counts from 0 at the top.</summary>
public sealed record LeaderboardEntry(string PlayerId, string PlayerName, int Rank, double Score, string? Tier, DateTimeOffset UpdatedTime);

/// <summary>A page of scores from the top: where it starts, how many were asked for, how many the leaderboard holds.</summary>
public sealed record LeaderboardScoresPage(int Offset, int Limit, int Total, List<LeaderboardEntry> Results);

/// <summary>The scores around the player's own, best first.</summary>
public sealed record LeaderboardScores(List<LeaderboardEntry> Results);

/// <summary>The scores of given players, best first, and the ids that have none.</summary>
public sealed record LeaderboardScoresWithNotFound(List<LeaderboardEntry> Results, List<string> EntriesNotFound);
