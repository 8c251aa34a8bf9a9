using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;

namespace Cloud.Server;

/// <summary>
/// Relay allocations, join codes and the forwarding between a host's socket and its clients'.
/// Only members of a lobby that the host published the join code in may join; each client
/// proves its allocation with an HMAC of a fresh challenge, so the key never travels on the socket.
/// </summary>
public sealed class RelayRegistry(CloudServerOptions options, LobbyRegistry lobbies, ILogger<RelayRegistry> logger)
{
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const int CodeLength = 6;

    private readonly object _lock = new();
    private readonly Dictionary<Guid, RelayAllocation> _allocations = new();
    private readonly Dictionary<string, RelayAllocation> _codes = new(StringComparer.Ordinal);
    private readonly System.Runtime.CompilerServices.StrongBox<long> _held = new();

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
                if (allocation.Peer is null && !allocation.Closed && now - allocation.Created > options.RelayAllocationBindTimeout)
                    CloseAllocation(allocation);
        }
    }

    public int Count
    {
        get { lock (_lock) return _allocations.Count; }
    }

    /// <summary>Bytes of frames queued for the bound sockets and not yet sent, in all.</summary>
    public long QueuedBytes
    {
        get { lock (_lock) return _allocations.Values.Sum(a => a.Peer?.QueuedBytes ?? 0); }
    }

    /// <summary>Bytes of frames held for any relay socket, bound or not, open or closing: sent or dropped, they leave it.</summary>
    public long HeldBytes => Interlocked.Read(ref _held.Value);

    /// <summary>
    /// Runs one relay socket: challenge, bind, then forwarding until either side closes. The bind must come within
    /// the bind deadline, in one small frame; until then the socket holds its <paramref name="unbound"/> place and
    /// no frame buffer. Once bound, every frame it sends is taken from its budget; a socket over budget, or closed
    /// for not reading, forwards nothing more and is given up if its client does not answer the close in time.
    /// </summary>
    public async Task RunSocketAsync(WebSocket socket, UnboundSockets.Place unbound, CancellationToken stop)
    {
        var peer = new RelayPeer(socket, options.MaxRelayQueueBytes, options.SocketCloseGrace, _held);
        var writer = peer.RunAsync(stop);
        RelayAllocation? allocation = null;
        try
        {
            var challenge = RandomNumberGenerator.GetBytes(RelayFrames.ChallengeLength);
            peer.Send([RelayFrames.Challenge, .. challenge]);
            using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop))
            {
                deadline.CancelAfter(options.RelayBindDeadline);
                var bind = new byte[RelayFrames.MaxBindLength];
                var bindLength = await ReceiveAsync(socket, bind, deadline.Token, logOversized: false);
                allocation = bindLength is { } n ? TryBind(bind.AsSpan(0, n), challenge, peer) : null;
            }
            unbound.Dispose();
            if (allocation is null)
            {
                peer.Close();
                return;
            }
            var buffer = new byte[options.MaxRelayFrameBytes + CloudServerSettings.RelayFrameHeaderRoom];
            var budget = new RelayBudget(options);
            using var reading = CancellationTokenSource.CreateLinkedTokenSource(stop, peer.GivenUp);
            while (!reading.IsCancellationRequested)
            {
                var length = await ReceiveAsync(socket, buffer, reading.Token);
                if (length is null) break;
                if (peer.IsFaulted) continue; // read on only to take the client's answer to the close
                if (budget.Take(length.Value) is { } overBudget)
                {
                    peer.Fault(overBudget);
                    continue;
                }
                Forward(allocation, buffer.AsSpan(0, length.Value));
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
        finally
        {
            unbound.Dispose();
            if (allocation is not null)
                lock (_lock) CloseAllocation(allocation);
            peer.Close();
            await writer;
        }
    }

    private RelayAllocation? TryBind(ReadOnlySpan<byte> frame, byte[] challenge, RelayPeer peer)
    {
        if (RelayFrames.ReadBind(frame) is not { } bind) return null;
        lock (_lock)
        {
            if (!_allocations.TryGetValue(bind.AllocationId, out var allocation) || allocation.Closed || allocation.Peer is not null) return null;
            var expected = HMACSHA256.HashData(allocation.Key, challenge);
            if (!CryptographicOperations.FixedTimeEquals(expected, bind.Mac)) return null;
            if (allocation.IsHost != bind.HostConnectionData is null) return null;
            if (!allocation.IsHost)
            {
                if (!bind.HostConnectionData.AsSpan().SequenceEqual(allocation.Host!.ConnectionData)) return null;
                if (allocation.Host.Closed) return null;
            }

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
            return allocation;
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

    private async Task<int?> ReceiveAsync(WebSocket socket, byte[] buffer, CancellationToken stop, bool logOversized = true)
    {
        var count = 0;
        while (true)
        {
            if (count == buffer.Length)
            {
                if (logOversized) logger.LogWarning("A relay frame over {Limit} bytes ended its socket", options.MaxRelayFrameBytes);
                return null;
            }
            var result = await socket.ReceiveAsync(buffer.AsMemory(count), stop);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            count += result.Count;
            if (result.EndOfMessage) return result.MessageType == WebSocketMessageType.Binary ? count : null;
        }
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
