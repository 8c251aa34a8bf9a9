using System.Net.WebSockets;

namespace TestSupport;

public static class WebSocketEnds
{
    /// <summary>Reads on, dropping what comes, until the server closes the socket; answers the status and reason it gave.</summary>
    public static async Task<(WebSocketCloseStatus? Status, string? Reason)> ReadToCloseAsync(this WebSocket socket, CancellationToken stop)
    {
        var buffer = new byte[64 * 1024];
        while (socket.State == WebSocketState.Open)
            if ((await socket.ReceiveAsync(buffer.AsMemory(), stop)).MessageType == WebSocketMessageType.Close) break;
        return (socket.CloseStatus, socket.CloseStatusDescription);
    }
}
