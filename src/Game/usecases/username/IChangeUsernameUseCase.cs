using Services.Auth;
using Services.SaveData;

namespace UseCases;

/// <summary>The display name other players see, and whether the player should be asked for one.</summary>
public interface IChangeUsernameUseCase : IUseCase, IDisposable
{
    Task ChangeUsernameAsync(string username);

    /// <summary>The sign-in service's current display name.</summary>
    string GetServerUsername();

    /// <summary>The name this device last set, or "".</summary>
    Task<string> GetLocalUsernameAsync();

    /// <summary>True when the service's name differs from the one this device last set.</summary>
    Task<bool> ShouldChangeUsernameAsync();
}

/// <summary>The services of the username use case.</summary>
public record ChangeUsernameUseCaseArgs : BaseIUseCaseArgs
{
    public ILoginService LoginService = null!;
    public ISaveDataService SaveDataService = null!;
}
