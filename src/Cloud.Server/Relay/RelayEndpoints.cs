namespace Cloud.Server;

/// <summary>Allocations and join codes (signed in), and the relay socket (proved by the allocation key).</summary>
public static class RelayEndpoints
{
    public static void Map(RouteGroupBuilder api, RouteGroupBuilder signedIn)
    {
        signedIn.MapPost("/relay/allocations", (CreateAllocationRequest body, HttpContext http, RelayRegistry relay) =>
            relay.Create(Caller.Of(http), body, http));

        signedIn.MapPost("/relay/allocations/{allocationId}/join-code", (string allocationId, HttpContext http, RelayRegistry relay) =>
            relay.GetJoinCode(Caller.Of(http), allocationId));

        signedIn.MapPost("/relay/join", (JoinAllocationRequest body, HttpContext http, RelayRegistry relay) =>
            relay.Join(Caller.Of(http), body, http));

        api.Map("/relay", async (HttpContext http, RelayRegistry relay, UnboundSockets unbound, IHostApplicationLifetime lifetime) =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
                throw ApiException.BadRequest(Reasons.InvalidRequest, "The relay speaks WebSocket only.");
            // Refused before the upgrade, so a flood of idle sockets costs no more than its answers.
            using var place = unbound.Admit(http.Connection.RemoteIpAddress);
            using var socket = await http.WebSockets.AcceptWebSocketAsync();
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
            await relay.RunSocketAsync(socket, place, stop.Token);
        });
    }
}
