namespace Services.Auth;

/// <summary>
/// The platform's game-services sign-in: it authenticates the device's account and hands out a server-side access
/// code for the cloud sign-in. Both callbacks may come later, on the main thread.
/// </summary>
public interface IPlatformGameServicesSignIn
{
    /// <summary>Signs the platform account in; calls back once with the outcome.</summary>
    void Authenticate(Action<PlatformSignInStatus> onStatus);

    /// <summary>Asks for a server-side access code (a fresh one when <paramref name="forceRefreshToken"/>); calls back with it.</summary>
    void RequestServerSideAccess(bool forceRefreshToken, Action<string> onCode);
}
