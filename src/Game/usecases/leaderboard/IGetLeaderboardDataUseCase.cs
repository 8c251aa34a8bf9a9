using Services.Auth;
using Services.Leaderboards;

namespace UseCases;

/// <summary>Pages of the rating leaderboard: from the top, or around the signed-in player's rank.</summary>
public interface IGetLeaderboardDataUseCase : IUseCase, IDisposable
{
    Task<LeaderboardModel> GetLeaderboardAsync(int limit, int offset);

    Task<LeaderboardModel> GetMyELOLeaderboardAsync(int limit);
}

/// <summary>The services of the leaderboard use case.</summary>
public record GetLeaderboardDataUseCaseArgs : BaseIUseCaseArgs
{
    public ILeaderboardService LeaderboardService = null!;
    public ILoginService LoginService = null!;
}
