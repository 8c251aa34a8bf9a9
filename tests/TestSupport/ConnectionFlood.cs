using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// Opens connections that send nothing, from given loopback addresses, and keeps every one the server keeps: as a
/// party with many connections and no account would, it opens another as soon as the server drops one, up to a number
/// held at once and a number of attempts, for a bounded time. Counts how the server answered.
/// </summary>
public sealed class ConnectionFlood : IAsyncDisposable
{
    private readonly IPEndPoint _target;
    private readonly IReadOnlyList<IPAddress> _sources;
    private readonly ConcurrentDictionary<Socket, byte> _held = new();
    private readonly CancellationTokenSource _stop = new();
    private int _attempts, _connected, _refused, _dropped, _failed, _peak, _next;

    public ConnectionFlood(Uri server, IReadOnlyList<IPAddress> sources)
    {
        _target = new IPEndPoint(IPAddress.Parse(server.Host), server.Port);
        _sources = sources;
    }

    /// <summary>Connections tried so far.</summary>
    public int Attempts => Volatile.Read(ref _attempts);

    /// <summary>Connections the server accepted.</summary>
    public int Connected => Volatile.Read(ref _connected);

    /// <summary>Accepted connections the server answered with a refusal (an HTTP status line) and closed.</summary>
    public int Refused => Volatile.Read(ref _refused);

    /// <summary>Accepted connections the server closed without a word (idle too long).</summary>
    public int Dropped => Volatile.Read(ref _dropped);

    /// <summary>Connections that could not be made at all (refused by the system, timed out).</summary>
    public int Failed => Volatile.Read(ref _failed);

    /// <summary>Connections open now, as far as this side knows.</summary>
    public int Held => _held.Count;

    /// <summary>Most connections open at once.</summary>
    public int Peak => Volatile.Read(ref _peak);

    /// <summary>
    /// Keeps up to <paramref name="hold"/> connections open until <paramref name="attempts"/> have been tried or
    /// <paramref name="duration"/> has passed, <paramref name="concurrency"/> connecting at a time. What it holds at
    /// the end stays open until dispose.
    /// </summary>
    public async Task RunAsync(int hold, int attempts, TimeSpan duration, int concurrency = 64)
    {
        using var time = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        time.CancelAfter(duration);
        var workers = Enumerable.Range(0, concurrency).Select(_ => Task.Run(() => WorkAsync(hold, attempts, time.Token)));
        await Task.WhenAll(workers);
    }

    private async Task WorkAsync(int hold, int attempts, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            if (_held.Count >= hold)
            {
                try { await Task.Delay(10, stop); } catch (OperationCanceledException) { }
                continue;
            }
            if (Interlocked.Increment(ref _attempts) > attempts)
            {
                Interlocked.Decrement(ref _attempts);
                return;
            }
            var source = _sources[(int)((uint)Interlocked.Increment(ref _next) % _sources.Count)];
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // The port is chosen at connect, so many connections from one address to one server need no port each.
                if (OperatingSystem.IsLinux()) socket.SetRawSocketOption(0 /* IPPROTO_IP */, 24 /* IP_BIND_ADDRESS_NO_PORT */, BitConverter.GetBytes(1));
                socket.Bind(new IPEndPoint(source, 0));
                using var connecting = CancellationTokenSource.CreateLinkedTokenSource(stop);
                connecting.CancelAfter(TimeSpan.FromSeconds(2));
                await socket.ConnectAsync(_target, connecting.Token);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                socket.Dispose();
                if (!stop.IsCancellationRequested) Interlocked.Increment(ref _failed);
                continue;
            }
            Interlocked.Increment(ref _connected);
            _held[socket] = 0;
            var now = _held.Count;
            for (var peak = Peak; now > peak && Interlocked.CompareExchange(ref _peak, now, peak) != peak; peak = Peak) { }
            _ = WatchAsync(socket);
        }
    }

    /// <summary>Waits for the server to answer or close, then lets the connection go.</summary>
    private async Task WatchAsync(Socket socket)
    {
        var buffer = new byte[512];
        try
        {
            var read = await socket.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
            if (read > 0 && Encoding.ASCII.GetString(buffer, 0, read).StartsWith("HTTP/1.1 ", StringComparison.Ordinal)) Interlocked.Increment(ref _refused);
            else Interlocked.Increment(ref _dropped);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (!_stop.IsCancellationRequested) Interlocked.Increment(ref _dropped);
        }
        if (_held.TryRemove(socket, out _)) socket.Dispose();
    }

    /// <summary>Closes every connection still open.</summary>
    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        foreach (var socket in _held.Keys)
            if (_held.TryRemove(socket, out _)) socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
