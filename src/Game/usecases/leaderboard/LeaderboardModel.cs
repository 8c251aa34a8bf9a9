namespace UseCases;

/// <summary>One row of a leaderboard page.</summary>
public sealed class LeaderboardModelItem
{
    /// <summary>The 0-based rank as the leaderboard gives it.</summary>
    public int Rank;
    public double Score;
    public string? Tier;
    public string PlayerName = "";
    /// <summary>The row of the signed-in player.</summary>
    public bool IsMe;
}

/// <summary>A page of leaderboard rows in the leaderboard's order.</summary>
public sealed class LeaderboardModel
{
    public List<LeaderboardModelItem> Items = new();
}
