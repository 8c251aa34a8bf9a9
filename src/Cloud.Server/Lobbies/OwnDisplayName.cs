namespace Cloud.Server;

/// <summary>
/// The endpoint filter of every lobby call that writes a player's data: the entry "DisplayName", the name the other
/// members are shown, is taken only when it is the caller's own player name as this server keeps it (a name the
/// player-name rule let through, or the one the server gave the guest). Any other text is refused with a 400, so no
/// member can pass for another player, nor put a second line or a wall of text into the others' screens and logs.
/// A write without the entry, or one that removes it, passes untouched.
/// </summary>
public sealed class OwnDisplayName(PlayerStore players) : IEndpointFilter
{
    public const string Key = "DisplayName";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        if (Requested(context) is { } name)
        {
            var caller = Caller.Of(context.HttpContext);
            var own = await players.GetAsync(caller.PlayerId);
            if (!string.Equals(name, own.Name, StringComparison.Ordinal))
                throw ApiException.BadRequest(Reasons.InvalidName,
                    $"The player data entry '{Key}' must be your own player name, as you are signed in with it; set your name first.");
        }
        return await next(context);
    }

    /// <summary>The display name the request sets, or null when it sets none.</summary>
    private static string? Requested(EndpointFilterInvocationContext context)
    {
        foreach (var argument in context.Arguments)
        {
            switch (argument)
            {
                case CreateLobbyRequest create: return Of(create.Player?.Data);
                case JoinLobbyRequest join: return Of(join.Player?.Data);
                case QuickJoinRequest quickJoin: return Of(quickJoin.Player?.Data);
                case UpdatePlayerRequest update:
                    // Another player's data is refused as such by the registry, whatever it holds.
                    var playerId = context.HttpContext.Request.RouteValues["playerId"] as string;
                    return playerId == Caller.Of(context.HttpContext).PlayerId ? Of(update.Data) : null;
            }
        }
        return null;
    }

    private static string? Of(Dictionary<string, PlayerDataInput?>? data) =>
        data is not null && data.TryGetValue(Key, out var entry) ? entry?.Value : null;
}
