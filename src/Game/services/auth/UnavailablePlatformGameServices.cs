using Engine;

namespace Services.Auth;

/// <summary>
/// The platform game-services sign-in of a desktop without one: every sign-in answers that no platform account is
/// available. The answer comes on the world's main thread in a later frame, as a real platform's would.
/// </summary>
public sealed class UnavailablePlatformGameServices : IPlatformGameServicesSignIn
{
    public void Authenticate(Action<PlatformSignInStatus> onStatus) =>
        World.Current.MainThread.Post(() => onStatus(PlatformSignInStatus.InternalError));

    public void RequestServerSideAccess(bool forceRefreshToken, Action<string> onCode) =>
        throw new InvalidOperationException("no platform account is available on this device");
}
