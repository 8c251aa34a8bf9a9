using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// Another program on this machine that takes a port the game uses: a plain listener that keeps every byte sent to it
/// and answers every HTTP request with a 401 "unauthorized", the answer that would make a client resume its session
/// there and so hand over its session token as well. What the game must never send a stranger shows in
/// <see cref="Received"/>.
/// </summary>
public sealed class PortSquatter : IDisposable
{
    private const string Refusal = """{"reason":"unauthorized","message":"Unknown access token."}""";

    private readonly TcpListener _listener;
    private readonly StringBuilder _received = new();
    private readonly List<TcpClient> _clients = [];
    private readonly Task _accepting;
    private int _connections;
    private TaskCompletionSource _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private PortSquatter(TcpListener listener)
    {
        _listener = listener;
        _accepting = Task.Run(AcceptAsync);
    }

    /// <summary>Takes <paramref name="port"/> on <paramref name="address"/> (127.0.0.1 when null); fails when it is not free.</summary>
    public static PortSquatter Take(int port, IPAddress? address = null)
    {
        var listener = new TcpListener(address ?? IPAddress.Loopback, port);
        listener.Start();
        return new PortSquatter(listener);
    }

    /// <summary>Everything the squatter was sent, as text.</summary>
    public string Received { get { lock (_received) return _received.ToString(); } }

    /// <summary>How many connections it took.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Completes once it has taken <paramref name="count"/> connections.</summary>
    public async Task ConnectionsAsync(int count)
    {
        while (true)
        {
            Task next;
            lock (_clients)
            {
                if (_connections >= count) return;
                next = _connected.Task;
            }
            await next;
        }
    }

    private async Task AcceptAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            TaskCompletionSource connected;
            lock (_clients)
            {
                _clients.Add(client);
                _connections++;
                connected = _connected;
                _connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }
            connected.SetResult();
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    /// <summary>Reads request after request on the connection and refuses each.</summary>
    private async Task AnswerAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[16 * 1024];
            var pending = "";
            while (true)
            {
                var read = await stream.ReadAsync(buffer);
                if (read == 0) return;
                var text = Encoding.Latin1.GetString(buffer, 0, read);
                lock (_received) _received.Append(text);
                pending += text;
                // One refusal for each request head; a body that follows is read as more of the stream and refused no more.
                int end;
                while ((end = pending.IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
                {
                    pending = pending[(end + 4)..];
                    var answer = $"HTTP/1.1 401 Unauthorized\r\nContent-Type: application/json\r\nContent-Length: {Refusal.Length}\r\n\r\n{Refusal}";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Lets the port go and drops every connection.</summary>
    public void Dispose()
    {
        _listener.Stop();
        lock (_clients)
            foreach (var client in _clients) client.Dispose();
        _accepting.Wait(TimeSpan.FromSeconds(5));
    }
}
