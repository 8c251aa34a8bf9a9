using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Cloud;
using Cloud.Server;

namespace TestSupport;

/// <summary>
/// The relay's wire spoken straight over a WebSocket, with nothing of the game's client between: the yardstick for
/// what the client adds to a round trip, and a peer that does what the game's client never does (stop reading, flood).
/// </summary>
public sealed class BareRelaySocket : IAsyncDisposable
{
    private readonly ClientWebSocket _socket;
    private readonly byte[] _buffer = new byte[64 * 1024 + 64];

    private BareRelaySocket(ClientWebSocket socket) => _socket = socket;

    public static async Task<BareRelaySocket> ConnectAsync(RelayServerData data)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://{data.Address}:{data.Port}/v1/relay"), CancellationToken.None);
        var bare = new BareRelaySocket(socket);
        var challenge = await bare.ReceiveAsync();
        var mac = HMACSHA256.HashData(data.Key, challenge.Span[1..]);
        byte[] bind = [RelayFrames.Bind, .. data.AllocationIdBytes, .. mac, .. data.HostConnectionData ?? []];
        await socket.SendAsync(bind, WebSocketMessageType.Binary, true, CancellationToken.None);
        var bound = await bare.ReceiveAsync();
        if (bound.Length != 5 || bound.Span[0] != RelayFrames.Bound) throw new InvalidOperationException("the relay refused the bind");
        return bare;
    }

    /// <summary>Sends a data frame to <paramref name="peer"/> (a client sends to 0).</summary>
    public Task SendAsync(uint peer, ReadOnlyMemory<byte> frameWithRoomForHeader)
    {
        var frame = frameWithRoomForHeader.ToArray();
        frame[0] = RelayFrames.Data;
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(1), peer);
        return _socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
    }

    /// <summary>The next whole frame, in a buffer reused by the next call; empty once the relay closed the socket.</summary>
    public async ValueTask<ReadOnlyMemory<byte>> ReceiveAsync(CancellationToken stop = default)
    {
        var count = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            result = await _socket.ReceiveAsync(_buffer.AsMemory(count), stop);
            count += result.Count;
        } while (!result.EndOfMessage);
        return _buffer.AsMemory(0, count);
    }

    /// <summary>Reads on, dropping what comes, until the relay closes the socket; answers the status and reason it gave.</summary>
    public Task<(WebSocketCloseStatus? Status, string? Reason)> ReadToCloseAsync(CancellationToken stop) => _socket.ReadToCloseAsync(stop);

    /// <summary>Drops the connection at once, without a close: what the relay still sends it finds no reader.</summary>
    public void Abort() => _socket.Abort();

    public async ValueTask DisposeAsync()
    {
        try { await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException) { }
        _socket.Dispose();
    }
}
