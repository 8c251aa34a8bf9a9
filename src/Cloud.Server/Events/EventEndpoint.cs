using System.Net.WebSockets;
using System.Text.Json;

namespace Cloud.Server;

/// <summary>
/// The change-event socket: one per client, signed in with the access token in the
/// Authorization header at the upgrade. Requests are JSON text messages; see <see cref="EventRequest"/>.
/// </summary>
public static class EventEndpoint
{
    public const int MaxRequestBytes = 4096;

    public static void Map(RouteGroupBuilder api)
    {
        api.Map("/events", async (HttpContext http, PlayerStore players, RequestLimiter limiter, LobbyRegistry lobbies,
            EventSocketPlaces places, CloudServerOptions options, IHostApplicationLifetime lifetime) =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
                throw ApiException.BadRequest(Reasons.InvalidRequest, "The event channel speaks WebSocket only.");
            var caller = await players.AuthenticateAsync(RequireCaller.BearerToken(http.Request));
            limiter.CheckPlayer(caller.PlayerId);
            // Counted per source before the upgrade: the socket over its source's cap is refused, and the sockets
            // the source's players hold stay open.
            using var place = places.Admit(http.Connection.RemoteIpAddress);

            using var socket = await http.WebSockets.AcceptWebSocketAsync();
            var connection = new EventConnection(caller.PlayerId, options.MaxEventQueueBytes, options.SocketCloseGrace, lobbies.HeldTally);
            lobbies.Connect(connection);
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
            var writer = connection.WriteLoopAsync(socket, stop.Token);
            // The read side goes on after a close with a reason until the client answers it, or the grace runs out.
            using var reading = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, connection.GivenUp);
            try
            {
                await ReadLoopAsync(socket, connection, lobbies, limiter, reading.Token);
            }
            catch (OperationCanceledException) { }
            catch (WebSocketException) { }
            finally
            {
                lobbies.Disconnect(connection);
                connection.Complete();
                try { await writer; } catch (OperationCanceledException) { } catch (WebSocketException) { }
            }
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                // Bounded, so a client that reads nothing does not hold the socket open waiting for its answer.
                using var closing = new CancellationTokenSource(options.SocketCloseGrace);
                try { await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", closing.Token); }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            }
        });
    }

    private static EventRequest? TryRead(ReadOnlySpan<byte> message)
    {
        try
        {
            return JsonSerializer.Deserialize<EventRequest>(message, Json.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static async Task ReadLoopAsync(WebSocket socket, EventConnection connection, LobbyRegistry lobbies, RequestLimiter limiter, CancellationToken stop)
    {
        var buffer = new byte[MaxRequestBytes];
        var overRate = false;
        while (!stop.IsCancellationRequested)
        {
            var count = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                if (count == buffer.Length) return; // an oversized request ends the channel
                result = await socket.ReceiveAsync(buffer.AsMemory(count), stop);
                if (result.MessageType == WebSocketMessageType.Close) return;
                count += result.Count;
            } while (!result.EndOfMessage);

            if (connection.IsClosed) continue; // read on only to take the client's answer to the close
            // Every message counts against the player's rate before it is read, well-formed or not. The first one over
            // the rate is answered so; the next, in the same window, closes the socket once the answers before it are out.
            try
            {
                limiter.CheckPlayer(connection.PlayerId);
                overRate = false;
            }
            catch (ApiException e)
            {
                if (overRate)
                {
                    connection.Close("rate limited: " + e.Message, afterQueued: true);
                    continue;
                }
                overRate = true;
                var refused = TryRead(buffer.AsSpan(0, count));
                connection.Send(new EventErrorMessage(refused?.RequestId ?? 0, refused?.LobbyId, e.Reason, e.Message));
                continue;
            }
            EventRequest? request;
            try
            {
                request = JsonSerializer.Deserialize<EventRequest>(buffer.AsSpan(0, count), Json.Options);
            }
            catch (JsonException)
            {
                connection.Send(new EventErrorMessage(0, null, Reasons.InvalidJson, "The request is not valid JSON."));
                continue;
            }
            if (request is null) continue;
            switch (request.Op)
            {
                case "subscribe":
                    lobbies.Subscribe(connection, request.RequestId, request.LobbyId, request.FromVersion);
                    break;
                case "unsubscribe":
                    lobbies.Unsubscribe(connection, request.RequestId, request.LobbyId);
                    break;
                default:
                    connection.Send(new EventErrorMessage(request.RequestId, request.LobbyId, Reasons.InvalidRequest, "Unknown operation."));
                    break;
            }
        }
    }
}
