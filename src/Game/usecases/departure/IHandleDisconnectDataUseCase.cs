using Data.SaveData;
using Services.Auth;
using Services.SaveData;

namespace UseCases;

/// <summary>Stores and deletes the departure record when the application goes to the background, quits or comes back.</summary>
public interface IHandleDisconnectDataUseCase : IUseCase, IDisposable
{
    /// <summary>Stores the record for an account holder in a running online match; otherwise completes at once.</summary>
    Task SaveDisconnectDataAsync(DisconnectData data);

    /// <summary>Deletes a stored record for an account holder in an online match.</summary>
    void ClearDisconnectData();
}

/// <summary>The services of the departure-record use case.</summary>
public record HandleDisconnectDataUseCaseArgs : BaseIUseCaseArgs
{
    public ISaveDataService SaveDataService = null!;
    public ILoginService LoginService = null!;
}
