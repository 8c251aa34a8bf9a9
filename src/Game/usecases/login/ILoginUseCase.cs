using R3;
using Services.Auth;
using UseCases.Common;

namespace UseCases;

/// <summary>Sign-in as a guest or with an account, the stored sign-in record, and the logout of the start screen.</summary>
public interface ILoginUseCase : IUseCase, IDisposable
{
    string PlayerId { get; }
    ReadOnlyReactiveProperty<string> Username { get; }
    LoginState State { get; }
    ReadOnlyReactiveProperty<LoginType> Type { get; }
    bool IsAuthInitialized { get; }

    /// <summary>Signs out, shuts the network session down and empties the local lobby, player and lobby list.</summary>
    void Logout();

    bool IsSignedIn();
    Task LoginAsGuestAsync();
    Task LoginAsUserAsync();
    Task SaveSessionAsync(SessionData sessionData);

    /// <summary>Forgets the stored sign-in and the username chosen on this device.</summary>
    Task ClearSessionAsync();

    /// <summary>True when no readable sign-in record is stored or it is of another kind.</summary>
    Task<bool> IsSessionNotEqualToAsync(Session session);

    /// <summary>True when a readable sign-in record is stored.</summary>
    bool HasSession();

    /// <summary>The stored sign-in record; none when nothing readable is stored.</summary>
    Task<SessionData?> GetSessionDataAsync();
}

/// <summary>The services of the login use case.</summary>
public record LoginUseCaseArgs : BaseIUseCaseArgs
{
    public ILoginService LoginService = null!;
    public Services.Leaderboards.ILeaderboardService LeaderboardService = null!;
    public Services.SaveData.ISaveDataService SaveDataService = null!;
}
