using System.Net.WebSockets;

namespace Cloud.Server;

/// <summary>Allocations and join codes (signed in), and the relay socket (bound at its upgrade, proved by the allocation key).</summary>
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

        api.Map("/relay", async (HttpContext http, RelayRegistry relay, RelaySockets sockets, IHostApplicationLifetime lifetime) =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
                throw ApiException.BadRequest(Reasons.InvalidRequest, "The relay speaks WebSocket only.");
            if (RelayBind.Read(http.Request.Headers) is not { } bind)
                throw ApiException.BadRequest(Reasons.InvalidRequest, "A relay socket names its allocation and key in its upgrade request.");
            // Both checked before the upgrade: a socket exists only once it is bound, and a refusal costs no more than its answer.
            using var place = sockets.Admit(http.Connection.RemoteIpAddress);
            var allocation = relay.Claim(bind);
            WebSocket socket;
            try
            {
                socket = await http.WebSockets.AcceptWebSocketAsync();
            }
            catch
            {
                relay.Unclaim(allocation);
                throw;
            }
            using (socket)
            {
                using var stop = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
                await relay.RunSocketAsync(socket, allocation, stop.Token);
            }
        });
    }
}
