/*
 * Fetches rating entries through the leaderboard service and copies them into a model for display.
 * Init must run first, since both queries use the two services it stores. Each query checks the
 * sign-in, awaits its entries and passes them to ToModel, which keeps their order.
 */
using Cloud;
using Services.Auth;
using Services.Leaderboards;
using UseCases.Common;

namespace UseCases;

/// <summary>Turns the leaderboard's entries into rows for the leaderboard screen and marks the signed-in player's row by id.</summary>
public class GetLeaderboardDataUseCase : IGetLeaderboardDataUseCase
{
    private ILeaderboardService _leaderboardService = null!;
    private ILoginService _loginService = null!;

    public virtual async Task<LeaderboardModel> GetLeaderboardAsync(int limit, int offset)
    {
        // Checked before the request, so a signed-out player causes no leaderboard call; because
        // the method is async, the exception reaches the caller through the returned task.
        SignedInGuard.Check(_loginService);
        var page = await _leaderboardService.GetLeaderboardAsync(limit, offset);
        return ToModel(page.Results);
    }

    public virtual async Task<LeaderboardModel> GetMyELOLeaderboardAsync(int limit)
    {
        SignedInGuard.Check(_loginService);
        var range = await _leaderboardService.GetMyELOLeaderboardAsync(limit);
        return ToModel(range.Results);
    }

    public virtual void Init(BaseIUseCaseArgs args)
    {
        // Another args type throws here, before either field is replaced.
        var record = (GetLeaderboardDataUseCaseArgs)args;
        _leaderboardService = record.LeaderboardService;
        _loginService = record.LoginService;
    }

    public virtual void Dispose()
    {
    }

    private LeaderboardModel ToModel(IEnumerable<LeaderboardEntry> entries)
    {
        var model = new LeaderboardModel();
        // Read once, after the entries have arrived, so all rows are compared with the same id;
        // the ordinal comparison makes "Ab" and "ab" different players.
        var me = _loginService.PlayerID;
        foreach (var entry in entries)
            model.Items.Add(new LeaderboardModelItem
            {
                PlayerName = entry.PlayerName,
                Rank = entry.Rank,
                Score = entry.Score,
                Tier = entry.Tier,
                IsMe = string.Equals(entry.PlayerId, me, StringComparison.Ordinal),
            });
        return model;
    }
}
