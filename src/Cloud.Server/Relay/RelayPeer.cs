using System.Buffers;
using System.Net.WebSockets;
using Cloud;

namespace Cloud.Server;

/// <summary>
/// One bound relay socket's sending side. Frames are queued in arrival order and sent one at a time; the thread that
/// forwards a frame onto an idle socket sends it at once, without a hop through a writer of its own. Data frames live
/// in pooled buffers. The queue is bounded in frames and bytes: a peer that stops reading until it is full is closed
/// with a reason, as is one its read loop finds over its sending budget. What is queued is also counted in
/// <paramref name="total"/>, the relay's count for all its sockets, until it is sent or dropped.
/// </summary>
internal sealed class RelayPeer(WebSocket socket, long queueByteLimit, TimeSpan closeGrace, QueuedBytes total)
{
    public const int QueueLimit = 8192;

    private readonly SocketSender _sender = new(socket, QueueLimit, queueByteLimit, total);
    private readonly CancellationTokenSource _givenUp = new();
    private Action<string>? _onFault;
    private int _faulted;

    /// <summary>Cancelled a grace after a fault: the peer's read loop waits no longer for its client's close.</summary>
    public CancellationToken GivenUp => _givenUp.Token;

    public bool IsFaulted => Volatile.Read(ref _faulted) == 1;

    /// <summary>What to do, given the reason, once the peer is closed for a fault (end its allocation); run on the thread pool, never inline.</summary>
    public Action<string>? OnFault
    {
        set => Volatile.Write(ref _onFault, value);
    }

    /// <summary>Gives up the sending side when <paramref name="stop"/> is cancelled; completes once it is finished.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        await using var registration = stop.Register(_sender.Abort);
        await _sender.Finished;
    }

    public void Send(byte[] frame)
    {
        if (!_sender.TrySend(frame, frame.Length, pooled: false)) QueueFull();
    }

    /// <summary>Queues a data frame for <paramref name="peer"/> carrying <paramref name="payload"/>, copied into a pooled buffer.</summary>
    public void SendData(uint peer, ReadOnlySpan<byte> payload)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(5 + payload.Length);
        var length = RelayFrames.WriteDataFrame(buffer, peer, payload);
        if (!_sender.TrySend(buffer, length, pooled: true)) QueueFull();
    }

    /// <summary>Sends what is queued, then ends the socket's sending side.</summary>
    public void Close() => _sender.Close();

    /// <summary>
    /// Closes the peer for a fault: what is queued is dropped, the socket closes with <paramref name="reason"/> (a
    /// policy-violation close its client can log), and the <see cref="OnFault"/> action ends its allocation.
    /// </summary>
    public void Fault(string reason)
    {
        if (Interlocked.Exchange(ref _faulted, 1) == 1) return;
        _sender.CloseNow(WebSocketCloseStatus.PolicyViolation, reason, closeGrace);
        _givenUp.CancelAfter(closeGrace);
        if (Volatile.Read(ref _onFault) is { } onFault) ThreadPool.UnsafeQueueUserWorkItem(_ => onFault(reason), null);
    }

    // A peer this far behind is not reading. Its queue holds what a match sends in minutes, so this is no honest
    // reader that lags for a moment; a sender already closing refuses frames too, and that is no fault.
    private void QueueFull()
    {
        if (!_sender.IsClosing) Fault($"not reading: {queueByteLimit} bytes or {QueueLimit} frames wait for this socket");
    }
}
