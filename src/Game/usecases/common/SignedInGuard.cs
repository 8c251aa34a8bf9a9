using Services.Auth;

namespace UseCases.Common;

/// <summary>The test that every guarded operation runs first: a player who is not signed in gets a <see cref="SessionExpiredException"/>.</summary>
public static class SignedInGuard
{
    public static void Check(ILoginService loginService)
    {
        if (loginService.State != LoginState.SignedIn) throw new SessionExpiredException(SessionExpiredException.DefaultMessage);
    }
}
