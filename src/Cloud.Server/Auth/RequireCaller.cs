namespace Cloud.Server;

/// <summary>
/// The endpoint filter of every signed-in call: reads the bearer token, attaches the caller
/// (or answers unauthorised / token expired), and counts the request against the player's limit.
/// </summary>
public sealed class RequireCaller(PlayerStore players, RequestLimiter limiter) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var caller = await players.AuthenticateAsync(BearerToken(http.Request));
        limiter.CheckPlayer(caller.PlayerId);
        caller.AttachTo(http);
        return await next(context);
    }

    public static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        return header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? header[prefix.Length..].Trim() : null;
    }
}
