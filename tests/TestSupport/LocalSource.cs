using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// Connections from one loopback address of a test's choosing (127.0.0.2, 127.0.0.3, ...), so that a test can stand
/// for many machines: the backend counts its per-source limits by the address a connection comes from.
/// </summary>
public static class LocalSource
{
    public static IPAddress Loopback(int lastByte) => new([127, 0, 0, (byte)lastByte]);

    /// <summary>An HTTP handler (for HTTP calls and WebSocket upgrades alike) whose connections come from <paramref name="local"/>.</summary>
    public static SocketsHttpHandler Handler(IPAddress local) => new()
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(local.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };
}
