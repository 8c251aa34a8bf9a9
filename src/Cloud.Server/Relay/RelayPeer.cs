using System.Net.WebSockets;
using System.Threading.Channels;

namespace Cloud.Server;

/// <summary>
/// One bound relay socket. Frames for it are queued in arrival order and written by one loop; a
/// peer that stops reading until its queue fills is disconnected.
/// </summary>
public sealed class RelayPeer(WebSocket socket)
{
    public const int QueueLimit = 8192;

    private readonly Channel<byte[]> _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueueLimit)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly CancellationTokenSource _closed = new();

    public WebSocket Socket { get; } = socket;
    public CancellationToken ClosedToken => _closed.Token;

    public void Send(byte[] frame)
    {
        if (!_outbox.Writer.TryWrite(frame)) Close();
    }

    /// <summary>Sends what is queued, then ends the socket.</summary>
    public void Close() => _outbox.Writer.TryComplete();

    public void Abort()
    {
        _outbox.Writer.TryComplete();
        try { _closed.Cancel(); } catch (ObjectDisposedException) { }
    }

    public async Task WriteLoopAsync(CancellationToken stop)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, _closed.Token);
        try
        {
            await foreach (var frame in _outbox.Reader.ReadAllAsync(linked.Token))
                await Socket.SendAsync(frame, WebSocketMessageType.Binary, endOfMessage: true, linked.Token);
            if (Socket.State == WebSocketState.Open)
                await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "closed", linked.Token);
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
        finally
        {
            Abort();
        }
    }
}
