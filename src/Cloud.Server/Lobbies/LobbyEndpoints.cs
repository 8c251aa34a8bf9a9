/*
 * Maps the lobby routes onto the signed-in route group. Each handler resolves the caller from the
 * request and passes it, with the route values and body, to one LobbyRegistry method; no lobby
 * state is kept here. Objects a handler returns are serialized as JSON by the framework.
 */
namespace Cloud.Server;

/// <summary>The lobby calls; every one takes its caller from the access token.</summary>
public static class LobbyEndpoints
{
    public static void Map(RouteGroupBuilder signedIn)
    {
        // The source is the per-source key, not the raw address: 2001:db8:1:2::5 becomes
        // 2001:db8:1:2::/64, while an IPv4 address stays whole.
        signedIn.MapPost("/lobbies", (CreateLobbyRequest body, HttpContext http, LobbyRegistry lobbies) =>
            lobbies.Create(Caller.Of(http), body, SourceAddress.Of(http))).AddEndpointFilter<OwnDisplayName>();

        // The registry returns finished JSON bytes, so they are sent as they are, with the content
        // type named because Results.Bytes defaults to application/octet-stream. The nullable body
        // lets a request without one through as null.
        signedIn.MapPost("/lobbies/query", (QueryLobbiesRequest? body, HttpContext http, LobbyRegistry lobbies) =>
            Results.Bytes(lobbies.QueryJson(Caller.Of(http), body), "application/json; charset=utf-8"));

        signedIn.MapPost("/lobbies/quick-join", (QuickJoinRequest? body, HttpContext http, LobbyRegistry lobbies) =>
            lobbies.QuickJoin(Caller.Of(http), body)).AddEndpointFilter<OwnDisplayName>();

        signedIn.MapGet("/lobbies/{lobbyId}", (string lobbyId, HttpContext http, LobbyRegistry lobbies) =>
            lobbies.Get(Caller.Of(http), lobbyId));

        signedIn.MapPost("/lobbies/{lobbyId}/join", (string lobbyId, JoinLobbyRequest? body, HttpContext http, LobbyRegistry lobbies) =>
            lobbies.Join(Caller.Of(http), lobbyId, body)).AddEndpointFilter<OwnDisplayName>();

        signedIn.MapPatch("/lobbies/{lobbyId}", (string lobbyId, UpdateLobbyRequest body, HttpContext http, LobbyRegistry lobbies) =>
            lobbies.Update(Caller.Of(http), lobbyId, body));

        signedIn.MapPatch("/lobbies/{lobbyId}/players/{playerId}",
            (string lobbyId, string playerId, UpdatePlayerRequest body, HttpContext http, LobbyRegistry lobbies) =>
                lobbies.UpdatePlayer(Caller.Of(http), lobbyId, playerId, body)).AddEndpointFilter<OwnDisplayName>();

        signedIn.MapDelete("/lobbies/{lobbyId}/players/{playerId}", (string lobbyId, string playerId, HttpContext http, LobbyRegistry lobbies) =>
        {
            // Caller and target go in separately, since the path may name a player other than the
            // caller.
            lobbies.RemovePlayer(Caller.Of(http), lobbyId, playerId);
            return Results.NoContent();
        });

        signedIn.MapPost("/lobbies/{lobbyId}/heartbeat", (string lobbyId, HttpContext http, LobbyRegistry lobbies) =>
        {
            lobbies.Heartbeat(Caller.Of(http), lobbyId);
            return Results.NoContent();
        });
    }
}
