namespace Cloud;

/// <summary>The signed-in player's scores and the leaderboards' pages.</summary>
public sealed class CloudLeaderboards
{
    private sealed record AddBody(double Score);
    private sealed record ByIdsBody(List<string> PlayerIds);

    private readonly CloudHttp _http;

    internal CloudLeaderboards(CloudHttp http) => _http = http;

    /// <summary>Sets the player's score (replacing an earlier one); returns the player's entry. Guests are refused (<c>guest_not_rated</c>).</summary>
    public Task<LeaderboardEntry> AddPlayerScoreAsync(string leaderboardId, double score, CancellationToken ct = default) =>
        _http.SendAsync<LeaderboardEntry>(CloudHttp.Service.Leaderboard, HttpMethod.Post, $"v1/leaderboards/{Board(leaderboardId)}/scores",
            new AddBody(score), ct);

    /// <summary>The player's own entry; fails with <c>entry_not_found</c> when the player has no score.</summary>
    public Task<LeaderboardEntry> GetPlayerScoreAsync(string leaderboardId, CancellationToken ct = default) =>
        _http.SendAsync<LeaderboardEntry>(CloudHttp.Service.Leaderboard, HttpMethod.Get, $"v1/leaderboards/{Board(leaderboardId)}/scores/me", null, ct);

    public Task<LeaderboardScoresPage> GetScoresAsync(string leaderboardId, int offset = 0, int limit = 10, CancellationToken ct = default) =>
        _http.SendAsync<LeaderboardScoresPage>(CloudHttp.Service.Leaderboard, HttpMethod.Get,
            $"v1/leaderboards/{Board(leaderboardId)}/scores?offset={offset}&limit={limit}", null, ct);

    /// <summary>The player's entry with up to <paramref name="rangeLimit"/> entries above and below; <c>entry_not_found</c> without a score.</summary>
    public Task<LeaderboardScores> GetPlayerRangeAsync(string leaderboardId, int rangeLimit = 5, CancellationToken ct = default) =>
        _http.SendAsync<LeaderboardScores>(CloudHttp.Service.Leaderboard, HttpMethod.Get,
            $"v1/leaderboards/{Board(leaderboardId)}/scores/me/range?rangeLimit={rangeLimit}", null, ct);

    public Task<LeaderboardScoresWithNotFound> GetScoresByPlayerIdsAsync(string leaderboardId, IEnumerable<string> playerIds, CancellationToken ct = default) =>
        _http.SendAsync<LeaderboardScoresWithNotFound>(CloudHttp.Service.Leaderboard, HttpMethod.Post,
            $"v1/leaderboards/{Board(leaderboardId)}/scores/by-ids", new ByIdsBody(playerIds.ToList()), ct);

    private static string Board(string id) =>
        string.IsNullOrEmpty(id) ? throw new LeaderboardException(CloudErrorReasons.LeaderboardNotFound, "No leaderboard id was given.") : Uri.EscapeDataString(id);
}
