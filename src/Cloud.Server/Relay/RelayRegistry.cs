using System.Buffers;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;

namespace Cloud.Server;

/// <summary>
/// Relay allocations, join codes and the forwarding between a host's socket and its clients'.
/// Only members of a lobby that the host published the join code in may join; a socket proves its allocation with
/// the allocation's key in its upgrade request, so no socket exists that is not bound.
/// </summary>
public sealed class RelayRegistry(CloudServerOptions options, LobbyRegistry lobbies, ILogger<RelayRegistry> logger)
{
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const int CodeLength = 6;

    /// <summary>Each bound socket's own receive buffer: a match's frames are a few hundred bytes.</summary>
    public const int SmallFrameBytes = 1024;

    private readonly object _lock = new();
    private readonly Dictionary<Guid, RelayAllocation> _allocations = new();
    private readonly Dictionary<string, RelayAllocation> _codes = new(StringComparer.Ordinal);
    private readonly QueuedBytes _queued = new();

    private DateTimeOffset Now => options.Clock.GetUtcNow();

    public AllocationAnswer Create(Caller caller, CreateAllocationRequest request, HttpContext http)
    {
        if (request.MaxConnections < 1 || request.MaxConnections > options.MaxRelayConnections)
            throw ApiException.BadRequest(Reasons.InvalidData, $"An allocation takes 1 to {options.MaxRelayConnections} connections.");
        lock (_lock)
        {
            var held = _allocations.Values.Count(a => a.IsHost && a.OwnerId == caller.PlayerId);
            if (held >= options.MaxRelayAllocationsPerPlayer)
                throw new ApiException(429, Reasons.TooManyAllocations, "You hold too many relay allocations; close one first.");
            var allocation = NewAllocation(caller.PlayerId, host: null, peerId: 0, request.MaxConnections);
            return Answer(allocation, http);
        }
    }

    public JoinCodeAnswer GetJoinCode(Caller caller, string allocationId)
    {
        lock (_lock)
        {
            var allocation = FindHost(allocationId);
            if (allocation.OwnerId != caller.PlayerId)
                throw ApiException.Forbidden(Reasons.NotAllocationOwner, "Only the allocation's owner may ask for its join code.");
            if (allocation.JoinCode is null)
            {
                string code;
                do code = NewCode(); while (_codes.ContainsKey(code));
                allocation.JoinCode = code;
                _codes[code] = allocation;
            }
            return new JoinCodeAnswer(allocation.JoinCode);
        }
    }

    public AllocationAnswer Join(Caller caller, JoinAllocationRequest request, HttpContext http)
    {
        var code = request.JoinCode?.Trim().ToUpperInvariant();
        if (code is not { Length: CodeLength }) throw UnknownCode();
        RelayAllocation host;
        lock (_lock)
        {
            if (!_codes.TryGetValue(code, out host!) || host.Closed) throw UnknownCode();
        }
        // Outside the relay lock: the lobby registry has its own. A code the caller may not use is answered exactly
        // as an unknown one, so the answer tells nobody outside the lobby which codes exist.
        if (!lobbies.SharesPublishedValue(caller.PlayerId, host.OwnerId, code)) throw UnknownCode();
        lock (_lock)
        {
            if (host.Closed) throw UnknownCode();
            if (host.OwnerId == caller.PlayerId)
                throw ApiException.Conflict(Reasons.AlreadyMember, "The allocation's host holds its first place already.");
            // A member holds one place: joining again gives up the earlier one (a retry after a failed connect).
            if (host.Clients.FirstOrDefault(c => c.OwnerId == caller.PlayerId) is { } earlier) CloseAllocation(earlier);
            if (host.Clients.Count >= host.MaxConnections)
                throw ApiException.Conflict(Reasons.AllocationFull, "The allocation has no free connection.");
            var client = NewAllocation(caller.PlayerId, host, ++host.LastPeerId, 0);
            host.AddClient(client);
            return Answer(client, http) with { HostConnectionData = host.ConnectionData };
        }
    }

    /// <summary>Drops allocations that nobody connected to in time.</summary>
    public void Sweep()
    {
        lock (_lock)
        {
            var now = Now;
            foreach (var allocation in _allocations.Values.ToList())
                if (allocation.Peer is null && !allocation.Claimed && !allocation.Closed && now - allocation.Created > options.RelayAllocationBindTimeout)
                    CloseAllocation(allocation);
        }
    }

    public int Count
    {
        get { lock (_lock) return _allocations.Count; }
    }

    /// <summary>
    /// Bytes of frames queued for the relay's sockets and not yet sent, in all: those of a socket whose allocation has
    /// closed too, until its sender has sent them or dropped them.
    /// </summary>
    public long QueuedBytes => _queued.Value;

    /// <summary>
    /// Checks the bind an upgrade request names, before its socket exists: the allocation must be open, bound by no
    /// other socket, and proved by its key, and a client's must name its host's connection data. The allocation is
    /// then the socket's to bind (<see cref="RunSocketAsync"/>), or to give back with <see cref="Unclaim"/> if the
    /// upgrade fails. Every refusal is the same 403, so none tells an unknown allocation from a wrong key.
    /// </summary>
    public RelayAllocation Claim(RelayBind bind)
    {
        lock (_lock)
        {
            if (!_allocations.TryGetValue(bind.AllocationId, out var allocation) || allocation.Closed || allocation.Claimed
                || !CryptographicOperations.FixedTimeEquals(allocation.Key, bind.Key)
                || allocation.IsHost != bind.HostConnectionData is null
                || !allocation.IsHost && (allocation.Host!.Closed || !bind.HostConnectionData.AsSpan().SequenceEqual(allocation.Host.ConnectionData)))
                throw new ApiException(403, Reasons.RelayRefused, "The relay refused the allocation (unknown, already connected, or a wrong key).");
            allocation.Claimed = true;
            return allocation;
        }
    }

    /// <summary>Gives back an allocation whose socket's upgrade failed, so that its owner may connect again.</summary>
    public void Unclaim(RelayAllocation allocation)
    {
        lock (_lock) allocation.Claimed = false;
    }

    /// <summary>
    /// Runs the socket of a claimed allocation: the bind's notices, then forwarding until either side closes. Every
    /// frame it sends is taken from its budget; a socket over budget, or closed for not reading, forwards nothing more
    /// and is given up if its client does not answer the close in time. A frame is read into a small buffer of the
    /// socket's own; only a larger one takes a larger buffer, from the shared pool, for as long as it is forwarded.
    /// </summary>
    public async Task RunSocketAsync(WebSocket socket, RelayAllocation allocation, CancellationToken stop)
    {
        var peer = new RelayPeer(socket, options.MaxRelayQueueBytes, options.SocketCloseGrace, _queued);
        var writer = peer.RunAsync(stop);
        var bound = false;
        try
        {
            // An allocation closed since its claim (its host left, say) binds nothing: the socket closes at once.
            if (!(bound = Bind(allocation, peer))) return;
            var small = new byte[Math.Min(SmallFrameBytes, options.MaxRelayFrameBytes + CloudServerSettings.RelayFrameHeaderRoom)];
            var budget = new RelayBudget(options);
            using var reading = CancellationTokenSource.CreateLinkedTokenSource(stop, peer.GivenUp);
            // Reads take no cancellation token, which keeps each on the socket's quick path: stopping aborts the
            // socket instead, which ends a read under way as a cancelled token would.
            using var abort = reading.Token.UnsafeRegister(static s => ((WebSocket)s!).Abort(), socket);
            while (!reading.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(small.AsMemory(), CancellationToken.None);
                if (result.MessageType != WebSocketMessageType.Binary) break;
                if (result.EndOfMessage)
                {
                    Take(allocation, peer, budget, small.AsSpan(0, result.Count));
                    continue;
                }
                var (large, length) = await ReceiveRestAsync(socket, small, result.Count);
                if (large is null) break;
                try
                {
                    Take(allocation, peer, budget, large.AsSpan(0, length));
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(large);
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            if (bound)
                lock (_lock) CloseAllocation(allocation);
            peer.Close();
            await writer;
        }
    }

    /// <summary>A whole frame from a bound socket: taken from its budget and forwarded, or, over budget, the socket's end.</summary>
    private void Take(RelayAllocation allocation, RelayPeer peer, RelayBudget budget, ReadOnlySpan<byte> frame)
    {
        if (peer.IsFaulted) return; // read on only to take the client's answer to the close
        if (budget.Take(frame.Length) is { } overBudget)
        {
            peer.Fault(overBudget);
            return;
        }
        Forward(allocation, frame);
    }

    /// <summary>
    /// Reads the rest of a frame that did not fit the socket's small buffer into a pooled one: the buffer and the
    /// frame's length, or no buffer when the frame ends the socket (over the largest frame, or not binary).
    /// </summary>
    private async Task<(byte[]? Buffer, int Length)> ReceiveRestAsync(WebSocket socket, byte[] start, int count)
    {
        var limit = options.MaxRelayFrameBytes + CloudServerSettings.RelayFrameHeaderRoom;
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(limit, 4 * SmallFrameBytes));
        start.AsSpan(0, count).CopyTo(buffer);
        try
        {
            while (true)
            {
                var capacity = Math.Min(buffer.Length, limit);
                if (count == capacity)
                {
                    if (capacity == limit)
                    {
                        logger.LogWarning("A relay frame over {Limit} bytes ended its socket", options.MaxRelayFrameBytes);
                        break;
                    }
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(limit, 2 * buffer.Length));
                    buffer.AsSpan(0, count).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                    capacity = Math.Min(buffer.Length, limit);
                }
                var result = await socket.ReceiveAsync(buffer.AsMemory(count, capacity - count), CancellationToken.None);
                if (result.MessageType != WebSocketMessageType.Binary) break;
                count += result.Count;
                if (result.EndOfMessage) return (buffer, count);
            }
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        ArrayPool<byte>.Shared.Return(buffer);
        return (null, 0);
    }

    /// <summary>
    /// Binds a claimed allocation to its socket: queues the bound notice and the connections the peer must hear of,
    /// publishes the peer, and tells the other side. False when the allocation closed since its claim.
    /// </summary>
    private bool Bind(RelayAllocation allocation, RelayPeer peer)
    {
        lock (_lock)
        {
            if (allocation.Closed) return false;
            // A peer closed for a fault ends its allocation, so its match ends on the other side as a departure.
            peer.OnFault = reason =>
            {
                logger.LogWarning("A relay socket was closed: {Reason}", reason);
                lock (_lock) CloseAllocation(allocation);
            };
            // Every notice to the new peer is queued before it is published, and it is published before the other
            // side hears of it, so data forwarded to it (outside the lock) always comes after its bound and connected notices.
            peer.Send(RelayFrames.WithPeer(RelayFrames.Bound, allocation.PeerId));
            if (allocation.IsHost)
            {
                var bound = allocation.Clients.Where(c => c.Peer is not null).ToList();
                foreach (var client in bound) peer.Send(RelayFrames.WithPeer(RelayFrames.Connected, client.PeerId));
                allocation.Peer = peer;
                foreach (var client in bound) client.Peer!.Send(RelayFrames.WithPeer(RelayFrames.Connected, 0));
            }
            else if (allocation.Host!.Peer is { } hostPeer)
            {
                peer.Send(RelayFrames.WithPeer(RelayFrames.Connected, 0));
                allocation.Peer = peer;
                hostPeer.Send(RelayFrames.WithPeer(RelayFrames.Connected, allocation.PeerId));
            }
            else
            {
                allocation.Peer = peer;
            }
            return true;
        }
    }

    /// <summary>
    /// Forwards what a bound peer sent. Data frames go without the registry's lock: each socket's frames are forwarded
    /// in order by its own read loop, and nothing goes from or to an allocation once it is closed.
    /// </summary>
    private void Forward(RelayAllocation from, ReadOnlySpan<byte> frame)
    {
        if (!RelayFrames.TryReadPeerFrame(frame, out var type, out var peerId) || from.Closed) return;
        if (type == RelayFrames.Data)
        {
            var target = from.IsHost ? from.ClientOf(peerId) : from.Host;
            if (target is { Closed: false, Peer: { } peer }) peer.SendData(from.IsHost ? 0 : from.PeerId, frame[5..]);
            return;
        }
        lock (_lock)
        {
            switch (type)
            {
                case RelayFrames.Kick when from.IsHost:
                    var kicked = from.ClientOf(peerId);
                    if (kicked is null) break;
                    // Told like a host's departure: the session ended from the other side, not by a lost connection.
                    kicked.Peer?.Send(RelayFrames.WithPeer(RelayFrames.Disconnected, 0));
                    CloseAllocation(kicked);
                    break;
            }
        }
    }

    /// <summary>Ends an allocation: a client's departure is told to its host; a host's closes all its clients.</summary>
    private void CloseAllocation(RelayAllocation allocation)
    {
        if (allocation.Closed) return;
        allocation.Closed = true;
        _allocations.Remove(allocation.Id);
        if (allocation.IsHost)
        {
            if (allocation.JoinCode is not null) _codes.Remove(allocation.JoinCode);
            foreach (var client in allocation.Clients.ToList())
            {
                client.Peer?.Send(RelayFrames.WithPeer(RelayFrames.Disconnected, 0));
                CloseAllocation(client);
            }
        }
        else
        {
            var host = allocation.Host!;
            host.RemoveClient(allocation);
            if (allocation.Peer is not null && host.Peer is not null)
                host.Peer.Send(RelayFrames.WithPeer(RelayFrames.Disconnected, allocation.PeerId));
        }
        allocation.Peer?.Close();
    }

    private RelayAllocation NewAllocation(string ownerId, RelayAllocation? host, uint peerId, int maxConnections)
    {
        var allocation = new RelayAllocation
        {
            Id = Guid.NewGuid(),
            OwnerId = ownerId,
            Key = RandomNumberGenerator.GetBytes(RelayFrames.KeyLength),
            ConnectionData = RandomNumberGenerator.GetBytes(RelayFrames.ConnectionDataLength),
            Created = Now,
            Host = host,
            PeerId = peerId,
            MaxConnections = maxConnections,
        };
        _allocations[allocation.Id] = allocation;
        return allocation;
    }

    private RelayAllocation FindHost(string allocationId)
    {
        if (!Guid.TryParse(allocationId, out var id) || !_allocations.TryGetValue(id, out var allocation) || !allocation.IsHost)
            throw ApiException.NotFound(Reasons.AllocationNotFound, "No such allocation.");
        return allocation;
    }

    private static AllocationAnswer Answer(RelayAllocation allocation, HttpContext http)
    {
        var (host, port) = RelayAddress(http);
        var secure = http.Request.IsHttps;
        return new AllocationAnswer(allocation.Id.ToString(), allocation.Id.ToByteArray(), allocation.Key, allocation.ConnectionData,
            new RelayServerAnswer(host, port),
            [new RelayEndpointAnswer(secure ? "wss" : "ws", "tcp", Reliable: true, secure, host, port)],
            "local");
    }

    /// <summary>
    /// Where the caller reaches the relay: the host and port it used for this request (behind NAT or a proxy the
    /// server's own socket address means nothing to it), an IPv6 address without its brackets. A request without a
    /// Host header falls back to the address the request came in on.
    /// </summary>
    public static (string Host, int Port) RelayAddress(HttpContext http)
    {
        var requested = http.Request.Host;
        if (requested.HasValue && requested.Host.Length > 0)
            return (requested.Host.Trim('[', ']'), requested.Port ?? (http.Request.IsHttps ? 443 : 80));
        var address = http.Connection.LocalIpAddress ?? IPAddress.Loopback;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return (address.ToString(), http.Connection.LocalPort);
    }

    /// <summary>The one answer to a code that is unknown, closed, or not the caller's to use, so none tells them apart.</summary>
    private static ApiException UnknownCode() => ApiException.NotFound(Reasons.JoinCodeNotFound, "No allocation has this join code.");

    private static string NewCode()
    {
        Span<char> code = stackalloc char[CodeLength];
        for (var i = 0; i < code.Length; i++) code[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(code);
    }
}
