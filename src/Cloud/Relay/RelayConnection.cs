using System.Buffers;
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Net;
using System.Threading.Channels;

namespace Cloud;

/// <summary>
/// A bound connection to the relay: binary frames to and from peers, in order, over one socket.
/// Safe to use from any thread; events are read with <see cref="TryReceive"/> or <see cref="ReceiveAsync"/>
/// (a networking transport polls them on the main thread). A frame sent onto an idle socket goes out on the sending
/// thread at once.
/// </summary>
public sealed class RelayConnection : IAsyncDisposable
{
    private const byte Bound = 0x03, Data = 0x10, Connected = 0x20, Disconnected = 0x21, Kick = 0x30;
    public const int MaxPayloadBytes = 64 * 1024;

    private readonly ClientWebSocket _socket;
    private readonly HttpMessageInvoker? _connections;
    private readonly SocketSender _sender;

    // A reader awaiting the next event goes on on the socket's reading thread rather than waiting for a hop through
    // the thread pool; one with a synchronization context (the game's main thread) still goes on there.
    private readonly Channel<RelayEvent> _inbox = Channel.CreateUnbounded<RelayEvent>(new UnboundedChannelOptions
    {
        SingleWriter = true,
        AllowSynchronousContinuations = true,
    });
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _reader;
    private int _closed;

    private RelayConnection(ClientWebSocket socket, HttpMessageInvoker? connections, bool isHost, uint localPeerId)
    {
        _socket = socket;
        _connections = connections;
        _sender = new SocketSender(socket);
        IsHost = isHost;
        LocalPeerId = localPeerId;
        _reader = Task.Run(ReadLoopAsync);
    }

    public bool IsHost { get; }

    /// <summary>This side's peer id: 0 for the host.</summary>
    public uint LocalPeerId { get; }

    public bool IsOpen => Volatile.Read(ref _closed) == 0 && _socket.State == WebSocketState.Open;

    /// <summary>Connects to an allocation, bound at once: the upgrade request names the allocation and proves it with the key.</summary>
    public static Task<RelayConnection> ConnectAsync(RelayServerData data, CancellationToken ct = default) =>
        ConnectAsync(data, SocketTimings.Default, ct);

    /// <summary>
    /// Connects and binds within <see cref="SocketTimings.ConnectTimeout"/> (else fails with <c>timeout</c>), and keeps
    /// the socket alive with the given pings: a relay that stops answering them ends the connection.
    /// </summary>
    public static Task<RelayConnection> ConnectAsync(RelayServerData data, SocketTimings timings, CancellationToken ct = default) =>
        ConnectAsync(data, timings, backendSecret: null, ct);

    /// <summary>
    /// Connects as <see cref="ConnectAsync(RelayServerData, SocketTimings, CancellationToken)"/> does. Given the secret of
    /// the player's backend on this machine (<see cref="CloudClientOptions.BackendSecret"/>; the relay is that backend), the
    /// upgrade request, which carries the allocation and its key, goes out only on a connection whose other end proved it
    /// holds the secret: a program that took the backend's port is sent neither, and the connect fails as it does when
    /// the relay cannot be reached, saying why.
    /// </summary>
    public static async Task<RelayConnection> ConnectAsync(RelayServerData data, SocketTimings timings, Func<byte[]>? backendSecret,
        CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(timings);
        var uri = new Uri($"{(data.IsSecure ? "wss" : "ws")}://{FormatHost(data.Address)}:{data.Port}/v1/relay");
        // The socket's own connections when there is no secret; else proven ones, kept for as long as the socket is open.
        var connections = backendSecret is null ? null : new HttpMessageInvoker(ProvenConnections.Handler(backendSecret));
        var socket = new ClientWebSocket();
        timings.ApplyTo(socket.Options);
        socket.Options.CollectHttpResponseDetails = true;
        foreach (var (name, value) in RelayUpgrade.Headers(data.AllocationIdBytes, data.Key, data.HostConnectionData))
            socket.Options.SetRequestHeader(name, value);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(timings.ConnectTimeout);
        RelayConnection? connection = null;
        try
        {
            await socket.ConnectAsync(uri, connections, deadline.Token).ConfigureAwait(false);
            var bound = await ReceiveSmallAsync(socket, new byte[64], deadline.Token).ConfigureAwait(false);
            if (bound is not { Length: 5 } || bound[0] != Bound)
                throw Refused("The relay refused the allocation (unknown, already connected, or a wrong key).");
            return connection = new RelayConnection(socket, connections, data.IsHost, BinaryPrimitives.ReadUInt32LittleEndian(bound.AsSpan(1)));
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            socket.Dispose();
            throw new RelayException(CloudErrorReasons.Timeout, $"The relay did not answer within {timings.ConnectTimeout.TotalSeconds:0.#} seconds.", 0, e);
        }
        catch (WebSocketException e) when (!ct.IsCancellationRequested && deadline.IsCancellationRequested)
        {
            socket.Dispose();
            throw new RelayException(CloudErrorReasons.Timeout, $"The relay did not answer within {timings.ConnectTimeout.TotalSeconds:0.#} seconds.", 0, e);
        }
        catch (WebSocketException e) when (socket.HttpStatusCode is not (0 or HttpStatusCode.SwitchingProtocols) and var status)
        {
            socket.Dispose();
            throw RefusedAtUpgrade((int)status, e);
        }
        catch (WebSocketException e)
        {
            socket.Dispose();
            throw new RelayException(CloudErrorReasons.NetworkError, "The relay cannot be reached: " + (ProvenConnections.NotProven(e) ?? e.Message), 0, e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        finally
        {
            if (connection is null) connections?.Dispose();
        }
    }

    /// <summary>Queues a frame for a peer (a client always sends to the host, peer 0).</summary>
    public void Send(uint peerId, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPayloadBytes)
            throw new RelayException(CloudErrorReasons.InvalidRequest, $"A relay frame carries at most {MaxPayloadBytes} bytes.");
        var frame = ArrayPool<byte>.Shared.Rent(5 + payload.Length);
        frame[0] = Data;
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(1), IsHost ? peerId : 0);
        payload.CopyTo(frame.AsSpan(5));
        _sender.TrySend(frame, 5 + payload.Length, pooled: true);
    }

    /// <summary>The host disconnects one of its clients.</summary>
    public void DisconnectPeer(uint peerId)
    {
        if (!IsHost) return;
        var frame = new byte[5];
        frame[0] = Kick;
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(1), peerId);
        _sender.TrySend(frame, frame.Length, pooled: false);
    }

    /// <summary>
    /// Yields Closed once, after all earlier events, and then returns false from there on.
    /// </summary>
    public bool TryReceive(out RelayEvent relayEvent) => _inbox.Reader.TryRead(out relayEvent);

    /// <summary>
    /// The next event. Awaited without a synchronization context, the caller goes on on the socket's reading thread,
    /// which reads on once the caller next waits: hand long work elsewhere.
    /// </summary>
    public async ValueTask<RelayEvent> ReceiveAsync(CancellationToken ct = default)
    {
        try
        {
            return await _inbox.Reader.ReadAsync(ct).ConfigureAwait(false);
        }
        catch (ChannelClosedException)
        {
            // The inbox is completed and drained, so every further call reports Closed again and
            // does not throw.
            return new RelayEvent(RelayEventKind.Closed, LocalPeerId);
        }
    }

    /// <summary>Sends what is queued, closes the socket and waits for both loops to end.</summary>
    public async Task CloseAsync()
    {
        _sender.Close();
        try
        {
            await _sender.Finished.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _sender.Abort();
        }
        _stop.Cancel();
        await _reader.ConfigureAwait(false);
        _socket.Dispose();
        _connections?.Dispose();
    }

    public async ValueTask DisposeAsync() => await CloseAsync().ConfigureAwait(false);

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[MaxPayloadBytes + 64];
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (count == buffer.Length) return;
                    result = await _socket.ReceiveAsync(buffer.AsMemory(count), _stop.Token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    count += result.Count;
                } while (!result.EndOfMessage);
                if (ReadFrame(buffer.AsSpan(0, count)) is { } relayEvent) _inbox.Writer.TryWrite(relayEvent);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            Interlocked.Exchange(ref _closed, 1);
            _sender.Close();
            _inbox.Writer.TryWrite(new RelayEvent(RelayEventKind.Closed, LocalPeerId));
            _inbox.Writer.TryComplete();
        }
    }

    /// <summary>
    /// Reads one frame from the relay: data (type, peer, payload), or a peer that connected or went (type and peer,
    /// nothing more). Anything else is no event (null) and is dropped.
    /// </summary>
    public static RelayEvent? ReadFrame(ReadOnlySpan<byte> frame)
    {
        // Five bytes are the type and the peer id. A data frame of just that length is valid and
        // has an empty payload, while a six-byte Connected frame is dropped.
        if (frame.Length < 5) return null;
        var peer = BinaryPrimitives.ReadUInt32LittleEndian(frame.Slice(1, 4));
        return frame[0] switch
        {
            Data => new RelayEvent(RelayEventKind.Data, peer, frame[5..].ToArray()),
            Connected when frame.Length == 5 => new RelayEvent(RelayEventKind.Connected, peer),
            Disconnected when frame.Length == 5 => new RelayEvent(RelayEventKind.Disconnected, peer),
            _ => null,
        };
    }

    /// <summary>
    /// Gathers one handshake message, which may come in several reads, and returns a copy so the
    /// buffer can serve the next one. Null means that the relay closed, or that the message filled
    /// the buffer without ending.
    /// </summary>
    private static async Task<byte[]?> ReceiveSmallAsync(ClientWebSocket socket, byte[] buffer, CancellationToken ct)
    {
        var count = 0;
        while (true)
        {
            if (count == buffer.Length) return null;
            var result = await socket.ReceiveAsync(buffer.AsMemory(count), ct).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            count += result.Count;
            if (result.EndOfMessage) return buffer.AsSpan(0, count).ToArray();
        }
    }

    private static RelayException Refused(string message) => new(CloudErrorReasons.RelayRefused, message);

    /// <summary>The relay's answer to an upgrade it did not take: too many sockets from here, busy, or the allocation refused.</summary>
    private static RelayException RefusedAtUpgrade(int status, Exception inner) => status switch
    {
        429 => new RelayException(CloudErrorReasons.RateLimited, "Too many relay sockets are open from this address.", status, inner),
        503 => new RelayException(CloudErrorReasons.ServerBusy, "The relay is busy; try again shortly.", status, inner),
        _ => new RelayException(CloudErrorReasons.RelayRefused,
            $"The relay refused the allocation (unknown, already connected, or a wrong key): status {status}.", status, inner),
    };

    /// <summary>
    /// An IPv6 literal needs brackets to keep its colons apart from the port: "::1" becomes
    /// "[::1]", while names and IPv4 addresses stay as they are.
    /// </summary>
    private static string FormatHost(string address) =>
        System.Net.IPAddress.TryParse(address, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
            ? $"[{address}]" : address;
}
