/*
 * Separates expiry from sign-out: LoginService.ClearSessionAsync drops the token only in
 * SignedOut.
 */
namespace Services.Auth;

public enum LoginState
{
    SignedOut = 0,
    SignedIn = 1,
    Expired = 2,
}
