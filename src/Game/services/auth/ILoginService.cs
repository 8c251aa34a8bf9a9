using R3;

namespace Services.Auth;

/// <summary>
/// Sign-in to the cloud as a guest or with a platform account, and what the game needs to know of the signed-in
/// player: id, display name, state and kind. Failures of the cloud pass to the caller.
/// </summary>
public interface ILoginService : IDisposable
{
    /// <summary>The cloud player id ("" before the first sign-in; kept after a logout).</summary>
    string PlayerID { get; }

    /// <summary>The display name; every write notifies, even an unchanged name.</summary>
    ReadOnlyReactiveProperty<string> Username { get; }

    LoginState State { get; }

    /// <summary>The sign-in kind; every write notifies.</summary>
    ReadOnlyReactiveProperty<LoginType> Type { get; }

    Task LoginAsGuestAsync();

    /// <summary>Signs in with the platform game-services account; fails when no access code arrives within 10 seconds.</summary>
    Task LoginAsUserAsync();

    /// <summary>Forgets the stored sign-in, so the next guest is a new player; only while signed out.</summary>
    Task ClearSessionAsync();

    /// <summary>Changes the display name to what the cloud accepts (which may differ from the one asked for).</summary>
    Task ChangeUsernameAsync(string newUsername);

    /// <summary>True once the platform sign-in has delivered its server-side access code.</summary>
    bool IsAuthInitialized { get; }

    /// <summary>Signs out, keeping the stored sign-in; completes at once.</summary>
    Task Logout();
}
