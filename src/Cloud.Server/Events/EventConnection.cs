using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;

namespace Cloud.Server;

/// <summary>
/// One client's change-event WebSocket. Messages are queued in order and written by one loop. The queue is bounded in
/// messages and in bytes: a client that stops reading until it is full, or a socket its player replaced, is closed
/// with a reason rather than holding the server up, and its read side is given up if the client does not answer the
/// close in time. What it holds is counted in <paramref name="heldInAll"/> too, with every other socket's.
/// </summary>
internal sealed class EventConnection(string playerId, long queueByteLimit, TimeSpan closeGrace, QueuedBytes? heldInAll = null)
{
    public const int QueueLimit = 4096;

    private readonly Channel<byte[]> _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueueLimit)
    {
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly CancellationTokenSource _givenUp = new();
    private readonly object _gate = new();
    private string? _closeReason;
    private long _queuedBytes;

    public string PlayerId { get; } = playerId;

    /// <summary>The lobbies this connection is subscribed to; guarded by the lobby registry's lock.</summary>
    public HashSet<string> Lobbies { get; } = new();

    /// <summary>Cancelled a grace after a close with a reason: the socket waits no longer for the client.</summary>
    public CancellationToken GivenUp => _givenUp.Token;

    /// <summary>True once the socket is closed with a reason: what its client sends after is not answered.</summary>
    public bool IsClosed
    {
        get { lock (_gate) return _closeReason is not null; }
    }

    /// <summary>Bytes of the messages queued and not yet sent, the one on its way included.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    public void Send(object message)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(message, message.GetType(), Json.Options);
        if (Count(bytes.Length) <= queueByteLimit && _outbox.Writer.TryWrite(bytes)) return;
        Count(-bytes.Length);
        // A reader this far behind is not reading; it reopens and replays what it missed once it reads again.
        Close($"not reading: {queueByteLimit} bytes or {QueueLimit} messages wait for this socket");
    }

    /// <summary>
    /// Drops what is queued (or, with <paramref name="afterQueued"/>, sends it first) and closes the socket, after the
    /// message on its way, with a policy-violation close carrying <paramref name="reason"/> for the client to log; the
    /// first close's reason is the one sent.
    /// </summary>
    public void Close(string reason, bool afterQueued = false)
    {
        lock (_gate)
        {
            if (_closeReason is not null) return;
            _closeReason = reason;
        }
        _outbox.Writer.TryComplete();
        if (!afterQueued)
            while (_outbox.Reader.TryRead(out var dropped)) Count(-dropped.Length);
        try { _givenUp.CancelAfter(closeGrace); } catch (ObjectDisposedException) { }
    }

    /// <summary>Adds <paramref name="bytes"/> (taken off when below zero) to this socket's count and to the count of all; answers this socket's.</summary>
    private long Count(long bytes)
    {
        heldInAll?.Add(bytes);
        return Interlocked.Add(ref _queuedBytes, bytes);
    }

    /// <summary>Ends the queue: the write loop sends what is queued and returns.</summary>
    public void Complete() => _outbox.Writer.TryComplete();

    /// <summary>Writes the queued messages until the queue ends, then the close with its reason if there is one.</summary>
    public async Task WriteLoopAsync(WebSocket socket, CancellationToken stop)
    {
        using var writing = CancellationTokenSource.CreateLinkedTokenSource(stop, _givenUp.Token);
        try
        {
            await foreach (var bytes in _outbox.Reader.ReadAllAsync(writing.Token))
            {
                try
                {
                    await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, writing.Token);
                }
                finally
                {
                    Count(-bytes.Length);
                }
            }
        }
        finally
        {
            // A loop ended early (the socket lost, stopped or given up) leaves nothing held: what is left goes, and no more comes.
            _outbox.Writer.TryComplete();
            while (_outbox.Reader.TryRead(out var left)) Count(-left.Length);
        }
        string? reason;
        lock (_gate) reason = _closeReason;
        if (reason is not null && socket.State == WebSocketState.Open)
            await socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, reason, writing.Token);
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
