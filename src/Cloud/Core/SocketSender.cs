using System.Buffers;
using System.Net.WebSockets;

namespace Cloud;

/// <summary>
/// The sending side of one WebSocket: binary frames queued in order and sent one at a time. The thread that queues a
/// frame onto an idle socket sends it at once, going on with the queue until a send has to wait, so a frame takes no
/// hop through a writer of its own. Frames in pooled buffers go back to the pool once sent or dropped. The queue is
/// bounded in frames and in bytes: a frame that does not fit is refused. Used by the client's relay connection and, as
/// the same source file, by the backend's relay sockets.
/// </summary>
internal sealed class SocketSender
{
    private readonly record struct Outgoing(byte[] Buffer, int Length, bool Pooled);

    private readonly WebSocket _socket;
    private readonly int _queueLimit;
    private readonly long _queueByteLimit;
    private readonly QueuedBytes? _total;
    private readonly object _gate = new();
    private readonly Queue<Outgoing> _queue = new();
    private readonly CancellationTokenSource _aborted = new();
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _queuedBytes;
    private bool _sending;
    private bool _closing;
    private bool _done;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeDescription = "closed";

    /// <summary>
    /// A sender for <paramref name="socket"/> whose queue holds at most <paramref name="queueLimit"/> frames and
    /// <paramref name="queueByteLimit"/> bytes; the bytes it holds are also counted in <paramref name="total"/>, when given.
    /// </summary>
    public SocketSender(WebSocket socket, int queueLimit = int.MaxValue, long queueByteLimit = long.MaxValue, QueuedBytes? total = null)
    {
        _socket = socket;
        _queueLimit = queueLimit;
        _queueByteLimit = queueByteLimit;
        _total = total;
        // Frames go out with no cancellation token of their own, which keeps each send on the socket's quick path; a
        // sender that gives up before it is finished aborts the socket instead, which ends a send under way just as a
        // cancelled token would.
        _aborted.Token.UnsafeRegister(static s => ((SocketSender)s!).AbortUnfinished(), this);
    }

    /// <summary>Completes once everything that will be sent is sent and the sending side is closed or given up.</summary>
    public Task Finished => _finished.Task;

    /// <summary>Bytes of the frames queued and not yet sent, the one on its way included.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>True once the sender closes or has given up: it takes no more frames.</summary>
    public bool IsClosing
    {
        get { lock (_gate) return _closing; }
    }

    /// <summary>
    /// Queues a frame, the first <paramref name="length"/> bytes of <paramref name="buffer"/> (rented from the shared
    /// pool when <paramref name="pooled"/>). False, with the buffer given back, when the sender is closing or its queue
    /// is full.
    /// </summary>
    public bool TrySend(byte[] buffer, int length, bool pooled)
    {
        var item = new Outgoing(buffer, length, pooled);
        lock (_gate)
        {
            if (_closing || _queue.Count >= _queueLimit || Interlocked.Read(ref _queuedBytes) + length > _queueByteLimit)
            {
                Release(item);
                return false;
            }
            _queue.Enqueue(item);
            Interlocked.Add(ref _queuedBytes, length);
            _total?.Add(length);
            if (_sending) return true;
            _sending = true;
        }
        _ = DrainAsync();
        return true;
    }

    /// <summary>Sends what is queued, then closes the socket's sending side.</summary>
    public void Close()
    {
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
            if (_sending) return;
            _sending = true;
        }
        _ = DrainAsync();
    }

    /// <summary>
    /// Drops what is queued and closes the socket with <paramref name="status"/> and <paramref name="description"/>,
    /// after the frame already on its way. A close that has not gone out within <paramref name="deadline"/> (the other
    /// end reads nothing) gives the socket up. A sender closing already goes on as it was.
    /// </summary>
    public void CloseNow(WebSocketCloseStatus status, string description, TimeSpan deadline)
    {
        bool idle;
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
            _closeStatus = status;
            _closeDescription = description;
            while (_queue.TryDequeue(out var dropped)) Forget(dropped);
            idle = !_sending;
            _sending = true;
        }
        try { _aborted.CancelAfter(deadline); } catch (ObjectDisposedException) { }
        if (idle) _ = DrainAsync();
    }

    /// <summary>Drops what is queued and gives up the sending side at once.</summary>
    public void Abort()
    {
        bool idle;
        lock (_gate)
        {
            _closing = true;
            idle = !_sending;
        }
        try { _aborted.Cancel(); } catch (ObjectDisposedException) { }
        if (idle) Finish();
    }

    private async Task DrainAsync()
    {
        while (true)
        {
            Outgoing item;
            lock (_gate)
            {
                if (!_queue.TryDequeue(out item))
                {
                    if (!_closing)
                    {
                        _sending = false;
                        return;
                    }
                    break;
                }
            }
            try
            {
                await _socket.SendAsync(item.Buffer.AsMemory(0, item.Length), WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None)
                    .ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException)
            {
                Forget(item);
                Finish();
                return;
            }
            Forget(item);
        }
        try
        {
            WebSocketCloseStatus status;
            string description;
            lock (_gate) (status, description) = (_closeStatus, _closeDescription);
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(status, description, _aborted.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException)
        {
        }
        Finish();
    }

    private void Finish()
    {
        lock (_gate)
        {
            if (_done) return;
            _done = true;
            _closing = true;
            while (_queue.TryDequeue(out var left)) Forget(left);
        }
        try { _aborted.Cancel(); } catch (ObjectDisposedException) { }
        _finished.TrySetResult();
    }

    /// <summary>Gives the socket up when the sender gives up with a frame or its close still on the way.</summary>
    private void AbortUnfinished()
    {
        lock (_gate)
        {
            if (_done) return;
        }
        _socket.Abort();
    }

    /// <summary>A queued frame sent or dropped: its bytes leave the counts and its buffer goes back.</summary>
    private void Forget(Outgoing item)
    {
        Interlocked.Add(ref _queuedBytes, -item.Length);
        _total?.Add(-item.Length);
        Release(item);
    }

    private static void Release(Outgoing item)
    {
        if (item.Pooled) ArrayPool<byte>.Shared.Return(item.Buffer);
    }
}

/// <summary>Bytes queued in all the senders that share one count, and not yet sent or dropped.</summary>
internal sealed class QueuedBytes
{
    private long _bytes;

    public long Value => Interlocked.Read(ref _bytes);

    public void Add(long bytes) => Interlocked.Add(ref _bytes, bytes);
}
