using System.Buffers;
using System.Net.WebSockets;

namespace Cloud;

/// <summary>
/// The sending side of one WebSocket: binary frames queued in order and sent one at a time. The thread that queues a
/// frame onto an idle socket sends it at once, going on with the queue until a send has to wait, so a frame takes no
/// hop through a writer of its own. Frames in pooled buffers go back to the pool once sent or dropped. Used by the
/// client's relay connection and, as the same source file, by the backend's relay sockets.
/// </summary>
internal sealed class SocketSender(WebSocket socket, int queueLimit = int.MaxValue)
{
    private readonly record struct Outgoing(byte[] Buffer, int Length, bool Pooled);

    private readonly object _gate = new();
    private readonly Queue<Outgoing> _queue = new();
    private readonly CancellationTokenSource _aborted = new();
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _sending;
    private bool _closing;
    private bool _done;

    /// <summary>Completes once everything that will be sent is sent and the sending side is closed or given up.</summary>
    public Task Finished => _finished.Task;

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
            if (_closing || _queue.Count >= queueLimit)
            {
                Release(item);
                return false;
            }
            _queue.Enqueue(item);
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
                await socket.SendAsync(item.Buffer.AsMemory(0, item.Length), WebSocketMessageType.Binary, endOfMessage: true, _aborted.Token)
                    .ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException)
            {
                Release(item);
                Finish();
                return;
            }
            Release(item);
        }
        try
        {
            if (socket.State == WebSocketState.Open)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "closed", _aborted.Token).ConfigureAwait(false);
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
            while (_queue.TryDequeue(out var left)) Release(left);
        }
        try { _aborted.Cancel(); } catch (ObjectDisposedException) { }
        _finished.TrySetResult();
    }

    private static void Release(Outgoing item)
    {
        if (item.Pooled) ArrayPool<byte>.Shared.Return(item.Buffer);
    }
}
