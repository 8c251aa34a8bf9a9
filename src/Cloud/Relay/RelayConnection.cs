/*
 * Runs a small binary protocol over a WebSocket: ConnectAsync performs the challenge, bind and
 * bound handshake, and only then does the constructor start a read loop and a write loop. Send and
 * DisconnectPeer queue frames in _outbox, which the write loop drains; the read loop parses
 * incoming frames into _inbox, from which TryReceive and ReceiveAsync take them. When the read
 * loop ends for whatever reason, it queues a final Closed event and completes both channels, so
 * the writer stops too. CloseAsync goes the other way round, letting the writer finish before it
 * stops the reader.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Cloud;

/// <summary>
/// A bound connection to the relay: binary frames to and from peers, in order, over one socket.
/// Safe to use from any thread; events are read with <see cref="TryReceive"/> or <see cref="ReceiveAsync"/>
/// (a networking transport polls them on the main thread).
/// </summary>
public sealed class RelayConnection : IAsyncDisposable
{
    /// <summary>
    /// The first byte of a frame. Data, Connected, Disconnected and Kick frames follow it with a
    /// four-byte little-endian peer id, and Data then with the payload.
    /// </summary>
    private const byte Challenge = 0x01, Bind = 0x02, Bound = 0x03, Data = 0x10, Connected = 0x20, Disconnected = 0x21, Kick = 0x30;
    private const int ChallengeLength = 32;
    public const int MaxPayloadBytes = 64 * 1024;

    private readonly ClientWebSocket _socket;
    /// <summary>
    /// Read by WriteLoopAsync alone, as SingleReader demands. That makes it the one sender on the
    /// socket after the handshake, so no send lock is needed.
    /// </summary>
    private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Written by ReadLoopAsync alone, as SingleWriter demands; its last item is the Closed event.
    /// </summary>
    private readonly Channel<RelayEvent> _inbox = Channel.CreateUnbounded<RelayEvent>(new UnboundedChannelOptions { SingleWriter = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _reader;
    private readonly Task _writer;
    /// <summary>
    /// 0 until the read loop ends, then 1 for good.
    /// </summary>
    private int _closed;

    private RelayConnection(ClientWebSocket socket, bool isHost, uint localPeerId)
    {
        _socket = socket;
        IsHost = isHost;
        LocalPeerId = localPeerId;
        // Started only after the handshake, because a ClientWebSocket allows one outstanding
        // receive and ConnectAsync reads the greeting and the answer itself.
        _reader = Task.Run(ReadLoopAsync);
        _writer = Task.Run(WriteLoopAsync);
    }

    public bool IsHost { get; }

    /// <summary>This side's peer id: 0 for the host.</summary>
    public uint LocalPeerId { get; }

    public bool IsOpen => Volatile.Read(ref _closed) == 0 && _socket.State == WebSocketState.Open;

    /// <summary>Connects and binds to an allocation, proving it with an HMAC of the relay's challenge under the key.</summary>
    public static Task<RelayConnection> ConnectAsync(RelayServerData data, CancellationToken ct = default) =>
        ConnectAsync(data, SocketTimings.Default, ct);

    /// <summary>
    /// Connects and binds within <see cref="SocketTimings.ConnectTimeout"/> (else fails with <c>timeout</c>), and keeps
    /// the socket alive with the given pings: a relay that stops answering them ends the connection.
    /// </summary>
    public static async Task<RelayConnection> ConnectAsync(RelayServerData data, SocketTimings timings, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(timings);
        var uri = new Uri($"{(data.IsSecure ? "wss" : "ws")}://{FormatHost(data.Address)}:{data.Port}/v1/relay");
        var socket = new ClientWebSocket();
        timings.ApplyTo(socket.Options);
        // One deadline covers connecting and both handshake answers together, not each step
        // separately.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(timings.ConnectTimeout);
        try
        {
            await socket.ConnectAsync(uri, deadline.Token).ConfigureAwait(false);
            var buffer = new byte[64];
            var challenge = await ReceiveSmallAsync(socket, buffer, deadline.Token).ConfigureAwait(false);
            // The pattern also rejects null, which ReceiveSmallAsync returns for a close or an
            // oversized message. A valid greeting has 33 bytes: the type and 32 bytes of
            // challenge.
            if (challenge is not { Length: 1 + ChallengeLength } || challenge[0] != Challenge)
                throw Refused("The relay did not greet this client.");
            // Only the 32 challenge bytes are authenticated, without the type byte.
            var mac = HMACSHA256.HashData(data.Key, challenge.AsSpan(1));
            // Type byte, allocation id, 32-byte MAC, then the host's connection data, or nothing
            // when that is null, as SetHostRelayData leaves it.
            byte[] bind = [Bind, .. data.AllocationIdBytes, .. mac, .. data.HostConnectionData ?? []];
            await socket.SendAsync(bind, WebSocketMessageType.Binary, endOfMessage: true, deadline.Token).ConfigureAwait(false);
            var bound = await ReceiveSmallAsync(socket, buffer, deadline.Token).ConfigureAwait(false);
            if (bound is not { Length: 5 } || bound[0] != Bound)
                throw Refused("The relay refused the allocation (unknown, already connected, or a wrong key).");
            // The new connection owns the socket from here on. The peer id follows the type byte:
            // 03 02 00 00 00 means peer 2.
            return new RelayConnection(socket, data.IsHost, BinaryPrimitives.ReadUInt32LittleEndian(bound.AsSpan(1)));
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
        catch (WebSocketException e)
        {
            socket.Dispose();
            throw new RelayException(CloudErrorReasons.NetworkError, "The relay cannot be reached: " + e.Message, 0, e);
        }
        catch
        {
            // Reached by a refusal and by the caller's own cancellation, which both keep their
            // exception; the socket still has to be released.
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Queues a frame for a peer (a client always sends to the host, peer 0).</summary>
    public void Send(uint peerId, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPayloadBytes)
            throw new RelayException(CloudErrorReasons.InvalidRequest, $"A relay frame carries at most {MaxPayloadBytes} bytes.");
        // The payload is copied, so the caller may reuse its memory at once. Three bytes for peer
        // 258 make an eight-byte frame that starts 10 02 01 00 00.
        var frame = new byte[5 + payload.Length];
        frame[0] = Data;
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(1), IsHost ? peerId : 0);
        payload.CopyTo(frame.AsSpan(5));
        // Returns false once the outbox is completed, so a frame sent after the connection closed
        // is dropped without an error.
        _outbox.Writer.TryWrite(frame);
    }

    /// <summary>The host disconnects one of its clients.</summary>
    public void DisconnectPeer(uint peerId)
    {
        if (!IsHost) return;
        var frame = new byte[5];
        frame[0] = Kick;
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(1), peerId);
        // Shares the queue with the data frames, so whatever was sent to the peer earlier leaves
        // before the kick.
        _outbox.Writer.TryWrite(frame);
    }

    /// <summary>
    /// Yields Closed once, after all earlier events, and then returns false from there on.
    /// </summary>
    public bool TryReceive(out RelayEvent relayEvent) => _inbox.Reader.TryRead(out relayEvent);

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
        // Lets the write loop run out: it sends the frames still queued, then the close frame. The
        // wait below is capped at two seconds in case the peer no longer takes data.
        _outbox.Writer.TryComplete();
        try
        {
            await _writer.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
        }
        // Must follow the wait, since cancelling a pending receive aborts the socket and would
        // lose the frames still queued.
        _stop.Cancel();
        await _reader.ConfigureAwait(false);
        _socket.Dispose();
    }

    public async ValueTask DisposeAsync() => await CloseAsync().ConfigureAwait(false);

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var frame in _outbox.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
                await _socket.SendAsync(frame, WebSocketMessageType.Binary, endOfMessage: true, _stop.Token).ConfigureAwait(false);
            // The state is no longer Open if the relay closed first or the socket failed, and then
            // no close frame is sent.
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "closed", _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private async Task ReadLoopAsync()
    {
        // The largest data frame, 5 + 65,536 = 65,541 bytes, fits within the 65,600 here. A
        // message that fills the buffer without ending closes the connection.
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
                // Frames that ReadFrame does not recognise are skipped and the connection stays
                // up.
                if (ReadFrame(buffer.AsSpan(0, count)) is { } relayEvent) _inbox.Writer.TryWrite(relayEvent);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            // Marked closed before the Closed event is queued, so whoever reads that event already
            // sees IsOpen as false.
            Interlocked.Exchange(ref _closed, 1);
            _outbox.Writer.TryComplete();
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

    /// <summary>
    /// An IPv6 literal needs brackets to keep its colons apart from the port: "::1" becomes
    /// "[::1]", while names and IPv4 addresses stay as they are.
    /// </summary>
    private static string FormatHost(string address) =>
        System.Net.IPAddress.TryParse(address, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
            ? $"[{address}]" : address;
}
