/*
 * Runs real host and client connections through a backend and checks what crosses the relay, what
 * each side hears when the other leaves, and which binds are refused. SetUpAsync prepares a
 * published allocation and a lobby member; each test then joins with the code and connects both
 * ends. A Connected event comes before any data and gives the host the peer id it must send to,
 * while a client addresses its host as peer 0. Numbered and ReadNumbersAsync form a pair: one
 * writes a number into a payload, the other checks and collects it, so a change to the layout must
 * be made in both.
 */
using System.Buffers.Binary;

namespace Cloud.Tests;

public sealed class RelayTests
{
    /// <summary>A host with an allocation whose join code it published in its lobby, and a member who joined that lobby.</summary>
    private static async Task<(TestBackend Backend, CloudClient Host, CloudClient Guest, RelayAllocation Allocation, string Code, Lobby Lobby)> SetUpAsync(int connections = 1)
    {
        // The backend is handed to the caller still running, and the caller must dispose it; that
        // is why each test puts it in an await using variable first.
        var backend = await TestBackend.StartAsync();
        var host = await backend.SignedInClientAsync();
        var guest = await backend.SignedInClientAsync();
        // The lobby has three places for the host and this guest, which leaves one for a test that
        // needs another member.
        var (lobby, allocation, code) = await PublishedRelay.SetUpAsync(host, "Relay", lobbySize: 3, connections, guest);
        return (backend, host, guest, allocation, code, lobby);
    }

    [Fact]
    public async Task FramesCrossTheRelayInOrderBothWays()
    {
        var (backend, _, guest, allocation, code, _) = await SetUpAsync();
        await using var __ = backend;
        // The code is lowered on purpose: joining must not depend on the case in which a player
        // types it.
        var joined = await guest.Relay.JoinAllocationAsync(code.ToLowerInvariant());
        Assert.Equal(allocation.ConnectionData, joined.HostConnectionData);

        await using var hostSide = await RelayConnection.ConnectAsync(RelayServerData.ForHost(allocation));
        await using var clientSide = await RelayConnection.ConnectAsync(RelayServerData.ForClient(joined));
        // The host's first event announces the client and is the source of its peer id, so it has
        // to be read before the host can send.
        var clientPeer = (await hostSide.ReceiveAsync()).PeerId;
        Assert.Equal(new RelayEvent(RelayEventKind.Connected, 0), await clientSide.ReceiveAsync());
        Assert.Equal(1u, clientPeer);

        const int frames = 500;
        // Both directions send at the same time and nothing is read until both are done, so the
        // frames have to wait in order along the way. Sizes vary with the number: the client's
        // frame 0 asks for 1 byte, which Numbered raises to 5, and frame 499 has 500 bytes.
        var toHost = Task.Run(() => { for (var i = 0; i < frames; i++) clientSide.Send(0, Numbered(i, 1 + i % 700)); });
        var toClient = Task.Run(() => { for (var i = 0; i < frames; i++) hostSide.Send(clientPeer, Numbered(i, 1 + i % 300)); });
        await Task.WhenAll(toHost, toClient);

        Assert.Equal(Enumerable.Range(0, frames), await ReadNumbersAsync(hostSide, frames, clientPeer));
        Assert.Equal(Enumerable.Range(0, frames), await ReadNumbersAsync(clientSide, frames, 0));

        await clientSide.CloseAsync();
        // All 500 frames were read above, so the departure must be the very next event, with no
        // data after it.
        Assert.Equal(new RelayEvent(RelayEventKind.Disconnected, clientPeer), await hostSide.ReceiveAsync());
    }

    [Fact]
    public async Task TheHostLeavingDisconnectsItsClients()
    {
        var (backend, _, guest, allocation, code, _) = await SetUpAsync();
        await using var __ = backend;
        var joined = await guest.Relay.JoinAllocationAsync(code);
        var hostSide = await RelayConnection.ConnectAsync(RelayServerData.ForHost(allocation));
        await using var clientSide = await RelayConnection.ConnectAsync(RelayServerData.ForClient(joined));
        Assert.Equal(RelayEventKind.Connected, (await clientSide.ReceiveAsync()).Kind);

        await hostSide.CloseAsync();

        // The client hears two things in this order: its host, peer 0, has left, and then its own
        // connection is closed.
        Assert.Equal(new RelayEvent(RelayEventKind.Disconnected, 0), await clientSide.ReceiveAsync());
        Assert.Equal(RelayEventKind.Closed, (await clientSide.ReceiveAsync()).Kind);
        // The allocation ends with its host, so the code no longer resolves, even for a guest who
        // had joined with it before.
        var gone = await Assert.ThrowsAsync<RelayException>(() => guest.Relay.JoinAllocationAsync(code));
        Assert.Equal(CloudErrorReasons.JoinCodeNotFound, gone.Reason);
    }

    [Fact]
    public async Task TheRelayTakesOnlyTheRightKeyOnceAndNoMoreClientsThanAllocated()
    {
        var (backend, host, guest, allocation, code, lobby) = await SetUpAsync(connections: 1);
        await using var __ = backend;
        var third = await backend.SignedInClientAsync();
        // The third player enters the lobby first, so that its join is turned down for the full
        // allocation and not for being an outsider.
        await third.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        var joined = await guest.Relay.JoinAllocationAsync(code);

        var full = await Assert.ThrowsAsync<RelayException>(() => third.Relay.JoinAllocationAsync(code));
        // Each altered copy changes a single field of otherwise valid data, so the refusal can be
        // put down to that field.
        var forged = RelayServerData.ForHost(allocation) with { Key = new byte[64] };
        var wrongKey = await Assert.ThrowsAsync<RelayException>(() => RelayConnection.ConnectAsync(forged));
        var elsewhere = RelayServerData.ForHost(allocation) with { AllocationIdBytes = Guid.NewGuid().ToByteArray() };
        var unknown = await Assert.ThrowsAsync<RelayException>(() => RelayConnection.ConnectAsync(elsewhere));
        // The right key still binds after the failed attempts, so a wrong key does not use up the
        // host's place. This socket must stay open for the next line, which offers the same valid
        // data again and is refused because the place is taken.
        await using var hostSide = await RelayConnection.ConnectAsync(RelayServerData.ForHost(allocation));
        var second = await Assert.ThrowsAsync<RelayException>(() => RelayConnection.ConnectAsync(RelayServerData.ForHost(allocation)));
        var wrongHost = RelayServerData.ForClient(joined) with { HostConnectionData = new byte[16] };
        var misdirected = await Assert.ThrowsAsync<RelayException>(() => RelayConnection.ConnectAsync(wrongHost));

        Assert.Equal(CloudErrorReasons.AllocationFull, full.Reason);
        // All four causes give the same reason and status, so a caller cannot tell an unknown
        // allocation from a wrong key.
        Assert.All([wrongKey, unknown, second, misdirected], e => Assert.Equal((CloudErrorReasons.RelayRefused, 403), (e.Reason, e.Status)));
        Assert.NotNull(host.Auth.PlayerId);
    }

    /// <summary>
    /// Frames of every size up to the largest cross whole, those past the socket's small receive buffer too; a frame
    /// over the largest ends its sender's socket, which its host hears as a departure.
    /// </summary>
    [Fact]
    public async Task FramesOfEverySizeUpToTheLargestCrossAndALargerOneEndsItsSocket()
    {
        var (backend, _, guest, allocation, code, _) = await SetUpAsync();
        await using var __ = backend;
        var joined = await guest.Relay.JoinAllocationAsync(code);
        await using var hostSide = await RelayConnection.ConnectAsync(RelayServerData.ForHost(allocation));
        await using var clientSide = await BareRelaySocket.ConnectAsync(RelayServerData.ForClient(joined));
        var clientPeer = (await hostSide.ReceiveAsync()).PeerId;
        var largest = backend.Host.Options.MaxRelayFrameBytes;
        // With the 5 bytes in front, 1019 and 1020 make frames of 1024 and 1025 bytes, and 4091
        // and 4092 make 4096 and 4097, so both sides of each boundary are tried. The limit applies
        // to the payload: the last size is the full maximum without those 5 bytes. No size may be
        // under 5, or the two marks in the payload would overlap.
        int[] sizes = [5, 1019, 1020, 4091, 4092, 5000, 40_000, largest];
        // Leaves the first 5 bytes to the frame header, then writes the size at the payload's
        // start and its low byte at the very end. For 1020 that last byte is 252. A frame cut
        // short or joined wrongly from pieces would lose one of the marks.
        static byte[] Framed(int size)
        {
            var frame = new byte[5 + size];
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(5), size);
            frame[^1] = (byte)size;
            return frame;
        }

        foreach (var size in sizes) await clientSide.SendAsync(0, Framed(size));
        var read = new List<int>();
        foreach (var size in sizes)
        {
            var e = await hostSide.ReceiveAsync();
            Assert.Equal(size, e.Payload!.Length);
            Assert.Equal((byte)size, e.Payload[^1]);
            read.Add(BinaryPrimitives.ReadInt32LittleEndian(e.Payload));
        }
        // Sent only after the eight good frames were read, so the closing socket cannot take any
        // of them with it. The host's next event is the departure, which shows that no part of the
        // oversized frame was passed on.
        await clientSide.SendAsync(0, new byte[5 + largest + 60]);

        Assert.Equal(sizes, read);
        Assert.Equal(new RelayEvent(RelayEventKind.Disconnected, clientPeer), await hostSide.ReceiveAsync());
    }

    private static byte[] Numbered(int number, int size)
    {
        // Five bytes are the least that hold the four-byte number and a separate check byte. The
        // check byte is the number's low byte, so 300 ends in 44.
        var payload = new byte[Math.Max(5, size)];
        BinaryPrimitives.WriteInt32LittleEndian(payload, number);
        payload[^1] = (byte)number;
        return payload;
    }

    private static async Task<List<int>> ReadNumbersAsync(RelayConnection connection, int count, uint expectedPeer)
    {
        // One limit of 20 seconds covers the whole run, not each frame, so a lost frame ends the
        // test with a cancellation instead of a hang.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var numbers = new List<int>();
        while (numbers.Count < count)
        {
            var e = await connection.ReceiveAsync(timeout.Token);
            Assert.Equal(RelayEventKind.Data, e.Kind);
            Assert.Equal(expectedPeer, e.PeerId);
            var number = BinaryPrimitives.ReadInt32LittleEndian(e.Payload);
            Assert.Equal((byte)number, e.Payload![^1]);
            numbers.Add(number);
        }
        // The numbers are returned in order of arrival and unsorted, so the caller's comparison
        // with 0, 1, 2 and so on catches lost, repeated and reordered frames alike.
        return numbers;
    }
}
