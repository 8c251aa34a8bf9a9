namespace Services.Auth;

/// <summary>What the platform game-services sign-in answered.</summary>
public enum PlatformSignInStatus
{
    Success,
    InternalError,
    Canceled,
}
