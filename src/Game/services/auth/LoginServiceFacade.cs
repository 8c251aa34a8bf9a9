/*
 * Passes sign-in calls and state reads on to one inner service, so callers that go through the
 * instance see the same player id, name and state. Username and Type hand out the inner service's
 * own reactive properties, so a subscriber here hears its writes directly.
 */
using Core;
using R3;

namespace Services.Auth;

/// <summary>The one sign-in service of the game, reached through <see cref="SingletonComponent{T}.Instance"/>.</summary>
public class LoginServiceFacade : SingletonComponent<LoginServiceFacade>, ILoginService
{
    private readonly ILoginService _loginService = new LoginService();

    public virtual string PlayerID => _loginService.PlayerID;
    public virtual ReadOnlyReactiveProperty<string> Username => _loginService.Username;
    public virtual LoginState State => _loginService.State;
    public virtual ReadOnlyReactiveProperty<LoginType> Type => _loginService.Type;
    public virtual Task LoginAsGuestAsync() => _loginService.LoginAsGuestAsync();
    public virtual Task LoginAsUserAsync() => _loginService.LoginAsUserAsync();
    public virtual Task ClearSessionAsync() => _loginService.ClearSessionAsync();
    public virtual Task ChangeUsernameAsync(string newUsername) => _loginService.ChangeUsernameAsync(newUsername);
    public virtual bool IsAuthInitialized => _loginService.IsAuthInitialized;
    public virtual Task Logout() => _loginService.Logout();

    /// <summary>Does nothing: the service lives as long as the game.</summary>
    public virtual void Dispose() { }
}
