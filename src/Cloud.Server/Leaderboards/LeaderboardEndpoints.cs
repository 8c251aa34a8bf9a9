/*
 * Maps the score routes onto LeaderboardStore. Handlers whose answer depends on who asks take the
 * caller from the request with Caller.Of, omitted query values get their defaults here, and range
 * checks are left to the store, which refuses bad input by throwing an ApiException.
 */
namespace Cloud.Server;

/// <summary>Scores: one's own (add, read, the range around it), pages from the top, and by player ids.</summary>
public static class LeaderboardEndpoints
{
    public sealed record AddScoreRequest(double Score);
    public sealed record ByIdsRequest(List<string>? PlayerIds);

    public static void Map(RouteGroupBuilder signedIn)
    {
        signedIn.MapPost("/leaderboards/{leaderboardId}/scores", (string leaderboardId, AddScoreRequest body, HttpContext http, LeaderboardStore store) =>
            store.AddScoreAsync(Caller.Of(http), leaderboardId, body.Score));

        signedIn.MapGet("/leaderboards/{leaderboardId}/scores/me", (string leaderboardId, HttpContext http, LeaderboardStore store) =>
            store.GetOwnAsync(Caller.Of(http), leaderboardId));

        // Without rangeLimit the answer holds up to 5 entries on either side of the caller's, so
        // 11 at most.
        signedIn.MapGet("/leaderboards/{leaderboardId}/scores/me/range",
            (string leaderboardId, int? rangeLimit, HttpContext http, LeaderboardStore store) =>
                store.RangeAsync(Caller.Of(http), leaderboardId, rangeLimit ?? 5));

        signedIn.MapGet("/leaderboards/{leaderboardId}/scores", (string leaderboardId, int? offset, int? limit, LeaderboardStore store) =>
            store.PageAsync(leaderboardId, offset ?? 0, limit ?? 10));

        signedIn.MapPost("/leaderboards/{leaderboardId}/scores/by-ids", (string leaderboardId, ByIdsRequest body, LeaderboardStore store) =>
            store.ByIdsAsync(leaderboardId, body.PlayerIds));
    }
}
