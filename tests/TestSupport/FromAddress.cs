using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// Connections from a loopback address of the caller's choosing (any of 127.0.0.0/8), so that one process can stand
/// for many machines: the backend counts its per-source and per-network limits by the address a connection comes from.
/// </summary>
public static class FromAddress
{
    /// <summary>A handler whose connections come from <paramref name="address"/>: for HTTP calls and WebSockets alike.</summary>
    public static SocketsHttpHandler Handler(IPAddress address)
    {
        var local = new IPEndPoint(address, 0);
        return new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(local);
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
}
