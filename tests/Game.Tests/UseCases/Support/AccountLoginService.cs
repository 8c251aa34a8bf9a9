using Cloud.Server;
using R3;
using Services.Auth;

namespace Game.Tests.UseCases.Support;

/// <summary>
/// The real sign-in service for a player who holds an account: the backend offers no platform sign-in, so the
/// player signs in as a guest there, is marked as an account holder (and may then be rated), and the kind reported
/// is the account kind.
/// </summary>
internal sealed class AccountLoginService(CloudServerHost backend) : ILoginService
{
    private readonly LoginService _signIn = new();
    private readonly ReactiveProperty<LoginType> _type = new(LoginType.None);

    public string PlayerID => _signIn.PlayerID;
    public ReadOnlyReactiveProperty<string> Username => _signIn.Username;
    public LoginState State => _signIn.State;
    public ReadOnlyReactiveProperty<LoginType> Type => _type;
    public bool IsAuthInitialized => true;

    public async Task LoginAsGuestAsync()
    {
        await _signIn.LoginAsGuestAsync();
        backend.MarkPlayerAsAccount(PlayerID);
        _type.OnNext(LoginType.Google);
    }

    public Task LoginAsUserAsync() => LoginAsGuestAsync();
    public Task ClearSessionAsync() => _signIn.ClearSessionAsync();
    public Task ChangeUsernameAsync(string newUsername) => _signIn.ChangeUsernameAsync(newUsername);

    public async Task Logout()
    {
        await _signIn.Logout();
        _type.OnNext(LoginType.None);
    }

    public void Dispose() => _signIn.Dispose();
}
