using Data;
using Services.Auth;
using Services.SaveData;

namespace UseCases;

/// <summary>
/// Changes the display name at the cloud and keeps the name the cloud returned under "ChangeUsernameKey" (plain text),
/// so the main menu asks for a name once after every new sign-in record.
/// </summary>
public class ChangeUsernameUseCase : IChangeUsernameUseCase
{
    public readonly string ChangeUsernameKey;
    private ILoginService _loginService = null!;
    private ISaveDataService _saveDataService = null!;

    public ChangeUsernameUseCase() => ChangeUsernameKey = "ChangeUsernameKey";

    public virtual async Task ChangeUsernameAsync(string username)
    {
        await _loginService.ChangeUsernameAsync(username);
        var accepted = _loginService.Username.CurrentValue;
        await _saveDataService.SetStringAsync(ChangeUsernameKey, accepted);
        LobbyContextData.Instance.LocalPlayer.Value.DisplayName.OnNext(accepted);
    }

    public virtual string GetServerUsername() => _loginService.Username.CurrentValue;

    public virtual Task<string> GetLocalUsernameAsync() => _saveDataService.GetStringAsync(ChangeUsernameKey);

    public virtual async Task<bool> ShouldChangeUsernameAsync() =>
        !string.Equals(_loginService.Username.CurrentValue, await GetLocalUsernameAsync(), StringComparison.Ordinal);

    public virtual void Dispose()
    {
    }

    public virtual void Init(BaseIUseCaseArgs args)
    {
        var record = (ChangeUsernameUseCaseArgs)args;
        _loginService = record.LoginService;
        _saveDataService = record.SaveDataService;
    }
}
