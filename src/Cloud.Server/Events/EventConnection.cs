using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;

namespace Cloud.Server;

/// <summary>
/// One client's change-event WebSocket. Messages are queued in order and written by one loop; a
/// client that stops reading until its queue fills is dropped rather than holding the server up.
/// </summary>
public sealed class EventConnection(string playerId)
{
    public const int QueueLimit = 4096;

    private readonly Channel<string> _outbox = Channel.CreateBounded<string>(new BoundedChannelOptions(QueueLimit)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly CancellationTokenSource _aborted = new();

    public string PlayerId { get; } = playerId;

    /// <summary>The lobbies this connection is subscribed to; guarded by the lobby registry's lock.</summary>
    public HashSet<string> Lobbies { get; } = new();

    public CancellationToken Aborted => _aborted.Token;

    public void Send(object message)
    {
        var json = JsonSerializer.Serialize(message, message.GetType(), Json.Options);
        if (!_outbox.Writer.TryWrite(json)) Abort();
    }

    public void Abort()
    {
        _outbox.Writer.TryComplete();
        try { _aborted.Cancel(); } catch (ObjectDisposedException) { }
    }

    public async Task WriteLoopAsync(WebSocket socket, CancellationToken stop)
    {
        await foreach (var json in _outbox.Reader.ReadAllAsync(stop))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(json);
            await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, stop);
        }
    }
}

// The messages of the event socket, server to client.
public sealed record ChangeMessage(LobbyChange Change)
{
    public string Type => "change";
}

public sealed record KickedMessage(string LobbyId)
{
    public string Type => "kicked";
}

public sealed record SubscribedMessage(long RequestId, string LobbyId, long Version)
{
    public string Type => "subscribed";
}

public sealed record UnsubscribedMessage(long RequestId, string LobbyId)
{
    public string Type => "unsubscribed";
}

public sealed record EventErrorMessage(long RequestId, string? LobbyId, string Reason, string Message)
{
    public string Type => "error";
}

/// <summary>A request of the event socket, client to server: subscribe (replaying after a version) or unsubscribe.</summary>
public sealed record EventRequest(string? Op, long RequestId, string? LobbyId, long? FromVersion);
