using System.Buffers;
using System.Net.WebSockets;
using Cloud;

namespace Cloud.Server;

/// <summary>
/// One bound relay socket's sending side. Frames are queued in arrival order and sent one at a time; the thread that
/// forwards a frame onto an idle socket sends it at once, without a hop through a writer of its own. Data frames live
/// in pooled buffers. A peer that stops reading until its queue fills is disconnected.
/// </summary>
public sealed class RelayPeer(WebSocket socket)
{
    public const int QueueLimit = 8192;

    private readonly SocketSender _sender = new(socket, QueueLimit);

    /// <summary>Gives up the sending side when <paramref name="stop"/> is cancelled; completes once it is finished.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        await using var registration = stop.Register(_sender.Abort);
        await _sender.Finished;
    }

    public void Send(byte[] frame)
    {
        if (!_sender.TrySend(frame, frame.Length, pooled: false)) _sender.Close();
    }

    /// <summary>Queues a data frame for <paramref name="peer"/> carrying <paramref name="payload"/>, copied into a pooled buffer.</summary>
    public void SendData(uint peer, ReadOnlySpan<byte> payload)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(5 + payload.Length);
        var length = RelayFrames.WriteDataFrame(buffer, peer, payload);
        // A peer this far behind is not reading: what is queued goes out, then the socket ends.
        if (!_sender.TrySend(buffer, length, pooled: true)) _sender.Close();
    }

    /// <summary>Sends what is queued, then ends the socket's sending side.</summary>
    public void Close() => _sender.Close();
}
