/*
 * Maps the account routes onto two route groups, with handlers that keep no state of their own and
 * pass the work to PlayerStore. Routes on the open group take their token from the request body
 * and ask RequestLimiter before they touch the store. Routes on the signed-in group take the
 * player from Caller.Of, which throws unless a Caller was attached to the request earlier, so that
 * group must attach one before its handlers run.
 */
namespace Cloud.Server;

/// <summary>Sign-in, sign-out, session revocation and the player's own name.</summary>
public static class AuthEndpoints
{
    public sealed record AnonymousRequest(string? SessionToken);
    public sealed record PlatformRequest(string? Code);
    public sealed record RevokeRequest(string? SessionToken);
    public sealed record RenameRequest(string? Name);
    /// <summary>A sign-in; <c>ExpiresIn</c> gives the access token's life in seconds, whatever the caller's clock says.</summary>
    public sealed record SignInAnswer(string PlayerId, string Name, bool IsGuest, string AccessToken, string SessionToken, DateTimeOffset ExpiresAt,
        double ExpiresIn);
    public sealed record PlayerAnswer(string Id, string Name, bool IsGuest);

    public static void Map(RouteGroupBuilder api, RouteGroupBuilder signedIn)
    {
        api.MapPost("/auth/anonymous", async (AnonymousRequest? body, HttpContext http, PlayerStore players, RequestLimiter limiter) =>
        {
            // A missing body, a null token and an empty one all become null, which means a new
            // sign-up, so an empty string is never looked up as a session.
            var sessionToken = string.IsNullOrEmpty(body?.SessionToken) ? null : body!.SessionToken;
            if (sessionToken is null) limiter.CheckSignUp(http);
            else limiter.CheckResume(http);
            var s = await players.SignInAnonymouslyAsync(sessionToken);
            // Reached only when the store call returned, so a resume that throws is not counted
            // here.
            if (sessionToken is not null) limiter.CountResume(http);
            return new SignInAnswer(s.PlayerId, s.Name, s.IsGuest, s.AccessToken, s.SessionToken, s.ExpiresAt, s.Lifetime.TotalSeconds);
        });

        // Platform game-services accounts are not linked to this backend.
        api.MapPost("/auth/platform", (PlatformRequest? _) =>
        {
            throw new ApiException(501, Reasons.NotAvailable, "Signing in with a platform account is not available.");
        });

        api.MapPost("/auth/session/revoke", async (RevokeRequest? body, HttpContext http, PlayerStore players, RequestLimiter limiter) =>
        {
            limiter.CheckRevoke(http);
            // Without a token the store is skipped, yet the answer is still 204.
            if (!string.IsNullOrEmpty(body?.SessionToken)) await players.RevokeSessionAsync(body!.SessionToken);
            return Results.NoContent();
        });

        signedIn.MapPost("/auth/sign-out", async (HttpContext http, PlayerStore players) =>
        {
            await players.RevokeAccessTokenAsync(Caller.Of(http));
            return Results.NoContent();
        });

        signedIn.MapGet("/players/me", async (HttpContext http, PlayerStore players) =>
        {
            var p = await players.GetAsync(Caller.Of(http).PlayerId);
            return new PlayerAnswer(p.Id, p.Name, p.IsGuest);
        });

        signedIn.MapPut("/players/me/name", async (RenameRequest? body, HttpContext http, PlayerStore players) =>
        {
            // The id comes from the caller, not the body, so players can rename only themselves. A
            // missing body or name is passed on as an empty string, and the answer carries the
            // name the store returned, not the text sent.
            var p = await players.RenameAsync(Caller.Of(http).PlayerId, body?.Name ?? "");
            return new PlayerAnswer(p.Id, p.Name, p.IsGuest);
        });
    }
}
