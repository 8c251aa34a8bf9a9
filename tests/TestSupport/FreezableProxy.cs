using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A TCP forwarder on a loopback port in front of a server. <see cref="Freeze"/> stops every byte both ways while the
/// connections stay open, as a process stopped with SIGSTOP (or a dead link) looks to its peers; <see cref="Thaw"/>
/// lets them flow again. Connections made while frozen are accepted and then hang. <see cref="Cut"/> closes every
/// connection and every new one at once, as a network that went away does, until <see cref="Restore"/>.
/// </summary>
public sealed class FreezableProxy : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly IPEndPoint _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _connections = new();
    private readonly object _gate = new();
    private TaskCompletionSource _open = Opened();
    private readonly Task _accepting;
    private volatile bool _cut;

    /// <param name="listenOn">Where the proxy listens; a free port on 127.0.0.1 when null.</param>
    public FreezableProxy(Uri target, IPEndPoint? listenOn = null)
    {
        _target = new IPEndPoint(IPAddress.Parse(target.Host), target.Port);
        _listener = new TcpListener(listenOn ?? new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Start();
        var listening = (IPEndPoint)_listener.LocalEndpoint;
        Address = new Uri($"http://{listening}/");
        _accepting = AcceptAsync();
    }

    /// <summary>The proxy's own address: give it to a client in place of the server's.</summary>
    public Uri Address { get; }

    public void Freeze()
    {
        lock (_gate) if (_open.Task.IsCompleted) _open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Thaw()
    {
        lock (_gate) _open.TrySetResult();
    }

    /// <summary>Closes every connection through the proxy and each new one until <see cref="Restore"/>.</summary>
    public void Cut()
    {
        _cut = true;
        lock (_gate)
        {
            foreach (var connection in _connections) connection.Dispose();
            _connections.Clear();
        }
    }

    public void Restore() => _cut = false;

    private static TaskCompletionSource Opened()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    private Task WhenOpen()
    {
        lock (_gate) return _open.Task;
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var inbound = await _listener.AcceptTcpClientAsync(_stop.Token);
                if (_cut) inbound.Dispose();
                else _ = ForwardAsync(inbound);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task ForwardAsync(TcpClient inbound)
    {
        using var outbound = new TcpClient();
        lock (_gate) _connections.AddRange([inbound, outbound]);
        try
        {
            await WhenOpen().WaitAsync(_stop.Token);
            await outbound.ConnectAsync(_target, _stop.Token);
            await Task.WhenAny(PumpAsync(inbound.GetStream(), outbound.GetStream()), PumpAsync(outbound.GetStream(), inbound.GetStream()));
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            inbound.Dispose();
        }
    }

    private async Task PumpAsync(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                await WhenOpen().WaitAsync(_stop.Token);
                var n = await from.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                // Bytes read just before a freeze wait for the thaw, as they would in a stopped process.
                await WhenOpen().WaitAsync(_stop.Token);
                await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_gate)
        {
            foreach (var connection in _connections) connection.Dispose();
        }
        await _accepting;
    }
}
