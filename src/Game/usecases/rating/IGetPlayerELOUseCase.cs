using Services.Auth;
using Services.ELO;
using Services.Leaderboards;
using Services.SaveData;

namespace UseCases;

/// <summary>The signed-in player's rating, seeded for a new player and charged once for a stored departure.</summary>
public interface IGetPlayerELOUseCase : IUseCase, IDisposable
{
    /// <summary>The player signed in as a guest.</summary>
    bool IsAnonymousUser { get; }

    /// <summary>The rating as last read or posted, a whole number.</summary>
    double ELO { get; }

    Task<double> GetPlayerELOAsync();

    /// <summary>For a guest, whose rating is never read: deletes any stored departure record without charging anything.</summary>
    Task SettleGuestDepartureAsync();
}

/// <summary>The services of the rating use case.</summary>
public record GetPlayerELOUseCaseArgs : BaseIUseCaseArgs
{
    public IELOCalculatorService EloCalculatorService = null!;
    public ILoginService LoginService = null!;
    public ILeaderboardService LeaderboardService = null!;
    public ISaveDataService SaveDataService = null!;
}
