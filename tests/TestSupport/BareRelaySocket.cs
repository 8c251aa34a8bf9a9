using System.Buffers.Binary;
using System.Net;
using System.Net.WebSockets;
using Cloud;
using Cloud.Server;

namespace TestSupport;

/// <summary>
/// The relay's wire spoken straight over a WebSocket, with nothing of the game's client between: the yardstick for
/// what the client adds to a round trip, and a peer that does what the game's client never does (stop reading, flood,
/// open sockets from many addresses).
/// </summary>
public sealed class BareRelaySocket : IAsyncDisposable
{
    private readonly ClientWebSocket _socket;
    private readonly byte[] _buffer = new byte[64 * 1024 + 64];

    private BareRelaySocket(ClientWebSocket socket) => _socket = socket;

    /// <summary>Connects to the allocation of <paramref name="data"/>, from <paramref name="from"/> when given, and reads its bound notice.</summary>
    public static async Task<BareRelaySocket> ConnectAsync(RelayServerData data, IPAddress? from = null)
    {
        var bind = new RelayBind(new Guid(data.AllocationIdBytes), data.Key, data.HostConnectionData);
        var bare = new BareRelaySocket(await OpenAsync(new Uri($"ws://{data.Address}:{data.Port}/v1/relay"), bind, from));
        var bound = await bare.ReceiveAsync();
        if (bound.Length != 5 || bound.Span[0] != RelayFrames.Bound) throw new InvalidOperationException("the relay refused the bind");
        return bare;
    }

    /// <summary>
    /// Opens a relay socket whose upgrade names <paramref name="bind"/> (made up, if the test likes), from
    /// <paramref name="from"/> when given; a refused upgrade throws a WebSocketException.
    /// </summary>
    public static async Task<ClientWebSocket> OpenAsync(Uri relay, RelayBind bind, IPAddress? from = null, CancellationToken ct = default)
    {
        var (socket, status) = await TryOpenAsync(relay, bind, from, ct);
        return socket ?? throw new WebSocketException($"the relay refused the upgrade with {(int)status}");
    }

    /// <summary>As <see cref="OpenAsync"/>, but a refused upgrade gives no socket and the status it was refused with.</summary>
    public static async Task<(ClientWebSocket? Socket, HttpStatusCode Status)> TryOpenAsync(Uri relay, RelayBind bind, IPAddress? from = null,
        CancellationToken ct = default)
    {
        var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        foreach (var (name, value) in bind.Headers()) socket.Options.SetRequestHeader(name, value);
        try
        {
            if (from is null) await socket.ConnectAsync(relay, ct);
            else await socket.ConnectAsync(relay, new HttpMessageInvoker(LocalSource.Handler(from)), ct);
            return (socket, socket.HttpStatusCode);
        }
        catch (WebSocketException)
        {
            var status = socket.HttpStatusCode;
            socket.Dispose();
            return (null, status);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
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
