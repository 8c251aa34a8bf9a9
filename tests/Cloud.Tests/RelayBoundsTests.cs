using System.Net.WebSockets;
using Cloud.Server;

namespace Cloud.Tests;

/// <summary>
/// What one relay socket can make the relay hold or carry: the frames queued for a peer are bounded in bytes, and
/// what a peer sends is bounded in frames and bytes a second. A peer over either bound is closed with a reason, and
/// the other side is told it left, the notice the game shows as a departure.
/// </summary>
public sealed class RelayBoundsTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>A host and its one client, both bound: the one given by <paramref name="bareIsHost"/> speaks the wire bare.</summary>
    private static async Task<(BareRelaySocket Bare, RelayConnection Client, uint BarePeer)> BoundPairAsync(TestBackend backend, bool bareIsHost)
    {
        var host = await backend.SignedInClientAsync();
        var guest = await backend.SignedInClientAsync();
        var (_, allocation, code) = await PublishedRelay.SetUpAsync(host, "Bounds", lobbySize: 2, connections: 1, guest);
        var joined = await guest.Relay.JoinAllocationAsync(code);
        if (bareIsHost)
        {
            var bareHost = await BareRelaySocket.ConnectAsync(RelayServerData.ForHost(allocation));
            var client = await RelayConnection.ConnectAsync(RelayServerData.ForClient(joined));
            Assert.Equal(RelayEventKind.Connected, (await NextAsync(client)).Kind);
            return (bareHost, client, 0);
        }
        var hostSide = await RelayConnection.ConnectAsync(RelayServerData.ForHost(allocation));
        var bareGuest = await BareRelaySocket.ConnectAsync(RelayServerData.ForClient(joined));
        var connected = await NextAsync(hostSide);
        Assert.Equal(RelayEventKind.Connected, connected.Kind);
        return (bareGuest, hostSide, connected.PeerId);
    }

    private static async Task<RelayEvent> NextAsync(RelayConnection connection)
    {
        using var bound = new CancellationTokenSource(Bound);
        return await connection.ReceiveAsync(bound.Token);
    }

    /// <summary>
    /// Only the queue may end the flood of a stalled peer: the keep-alive waits minutes, and the sender's budget is the
    /// widest the settings take, refilled before every frame the relay reads: its clock moves on a millisecond, a
    /// megabyte of budget and more than any frame takes, each time the relay looks at it. (A clock the test moved before
    /// each send would refill nothing for frames that the relay, on a busy machine, reads in a burst after the test sent
    /// them: the sender would be closed over budget, and the stalled peer never.)
    /// </summary>
    private static void FloodOnly(CloudServerOptions o)
    {
        o.Clock = new SteppingClock(TimeSpan.FromMilliseconds(1));
        o.RelayBytesPerSecond = 1 << 30;
        o.RelayByteBurst = o.MaxRelayQueueBytes - 1;
        o.RelayFramesPerSecond = 1_000_000;
        o.RelayFrameBurst = CloudServerSettings.RelayQueueFrames - 1;
        o.KeepAliveInterval = TimeSpan.FromMinutes(5);
        o.KeepAliveTimeout = TimeSpan.FromMinutes(10);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task APeerThatStopsReadingIsClosedAtItsQueueBoundAndTheOtherSideIsToldItLeft(bool stalledIsHost)
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            FloodOnly(o);
            o.SocketCloseGrace = Bound; // the stalled peer reads its close only once the test has seen the notice
        });
        var (stalled, sender, stalledPeer) = await BoundPairAsync(backend, stalledIsHost);
        await using var _ = stalled;
        await using var __ = sender;
        var limit = backend.Host.Options.MaxRelayQueueBytes;

        // The stalled peer reads nothing; the other floods it, far past the bound and what the sockets' buffers hold.
        var payload = new byte[32 * 1024];
        long peak = 0;
        RelayEvent? left = null;
        var deadline = DateTime.UtcNow + Bound;
        for (var sent = 0; left is null; sent++)
        {
            Assert.True(sent < 4096 && DateTime.UtcNow < deadline,
                $"the stalled peer was not closed; {peak} bytes queued at most{(sender.IsOpen ? "" : "; the flooding side was closed")}");
            sender.Send(stalledPeer, payload);
            peak = Math.Max(peak, backend.Host.RelayQueuedBytes);
            while (sender.TryReceive(out var e)) if (e.Kind == RelayEventKind.Disconnected) left = e;
            if (sent % 8 == 0) await Task.Delay(1);
        }

        Assert.True(peak <= limit, $"{peak} bytes were queued for the stalled peer, over the bound of {limit}");
        Assert.Equal(stalledPeer, left.Value.PeerId);
        // The other side hears of the close only after the stalled peer's queue was dropped: of all it held, the relay
        // holds at most the one frame on its way, which waits for the stalled peer to read.
        var held = backend.Host.RelayQueuedBytes;
        Assert.True(held <= payload.Length + 64, $"{held} bytes are still held for the closed peer, more than the frame on its way");
        using var reading = new CancellationTokenSource(Bound);
        var (status, reason) = await stalled.ReadToCloseAsync(reading.Token);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.StartsWith("not reading", reason);
        await Eventually.WaitUntilAsync(() => backend.Host.RelayQueuedBytes == 0, "the closed peer's queue to go");
        await Eventually.WaitUntilAsync(() => backend.Host.RelayQueuedBytes == 0, "the frame on its way to go once read");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task APeerThatStopsReadingAndThenDropsItsConnectionLeavesNothingHeldForIt(bool stalledIsHost)
    {
        // A queue far larger than the flood below, so that the peer is never closed for it: only its connection ends.
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.MaxRelayQueueBytes = 64 * 1024 * 1024;
            FloodOnly(o);
        });
        var (stalled, sender, stalledPeer) = await BoundPairAsync(backend, stalledIsHost);
        await using var _ = stalled;
        await using var __ = sender;
        var payload = new byte[32 * 1024];
        var deadline = DateTime.UtcNow + Bound;
        for (var sent = 0; backend.Host.RelayQueuedBytes < 1024 * 1024; sent++)
        {
            Assert.True(sent < 1024 && DateTime.UtcNow < deadline, "the relay queued nothing for the stalled peer");
            sender.Send(stalledPeer, payload);
            if (sent % 8 == 0) await Task.Delay(1);
        }

        stalled.Abort();

        Assert.Equal(new RelayEvent(RelayEventKind.Disconnected, stalledPeer), await NextOtherThanDataAsync(sender));
        await Eventually.WaitUntilAsync(() => backend.Host.RelayQueuedBytes == 0, "the frames queued for the lost peer to go");
    }

    private static async Task<RelayEvent> NextOtherThanDataAsync(RelayConnection connection)
    {
        while (true)
        {
            var next = await NextAsync(connection);
            if (next.Kind != RelayEventKind.Data) return next;
        }
    }

    /// <summary>A socket quiet for an hour may send its burst at once, and not a frame or a byte more.</summary>
    [Theory]
    [InlineData("frames")]
    [InlineData("bytes")]
    public void ABudgetLeftUnusedForLongRefillsToItsBurstAndNoFurther(string budget)
    {
        var clock = new ManualClock();
        var budgetOf = new RelayBudget(new CloudServerOptions
        {
            Clock = clock,
            RelayFrameBurst = 10,
            RelayFramesPerSecond = 5,
            RelayByteBurst = 100_000,
            RelayBytesPerSecond = 10_000,
        });
        clock.Advance(TimeSpan.FromHours(1));

        var frameBytes = budget == "frames" ? 1 : 50_000;
        var taken = Enumerable.Range(0, budget == "frames" ? 10 : 2).Select(_ => budgetOf.Take(frameBytes)).ToList();
        var over = budgetOf.Take(frameBytes);

        Assert.All(taken, Assert.Null);
        Assert.NotNull(over);
        Assert.Contains(budget, over);
    }

    // Each row makes one budget the tight one and gives the other the widest the settings take; the bytes' burst
    // holds ten frames and must hold the largest frame the relay takes (64 KiB and its header) too.
    [Theory]
    [InlineData(10, 5, 1_000_000, 1 << 30, 8, "frames")]
    [InlineData(CloudServerSettings.RelayQueueFrames - 1, 1_000_000, 10 * 6605, 5 * 6605, 6600, "bytes")]
    public async Task APeerOverItsSendingBudgetIsClosedWithTheReasonAndItsHostIsToldItLeft(
        int frameBurst, int framesPerSecond, int byteBurst, int bytesPerSecond, int payloadBytes, string budget)
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            (o.RelayFrameBurst, o.RelayFramesPerSecond) = (frameBurst, framesPerSecond);
            (o.RelayByteBurst, o.RelayBytesPerSecond) = (byteBurst, bytesPerSecond);
        });
        var (guest, host, guestPeer) = await BoundPairAsync(backend, bareIsHost: false);
        await using var _ = guest;
        await using var __ = host;
        // Ten frames at once (the burst), five more after a second (the rate), then one more than the budget holds.
        var frame = new byte[5 + payloadBytes];

        for (var i = 0; i < 10; i++) await guest.SendAsync(0, frame);
        for (var i = 0; i < 10; i++) Assert.Equal(RelayEventKind.Data, (await NextAsync(host)).Kind);
        backend.Clock.Advance(TimeSpan.FromSeconds(1));
        for (var i = 0; i < 5; i++) await guest.SendAsync(0, frame);
        for (var i = 0; i < 5; i++) Assert.Equal(RelayEventKind.Data, (await NextAsync(host)).Kind);
        await guest.SendAsync(0, frame);

        Assert.Equal(new RelayEvent(RelayEventKind.Disconnected, guestPeer), await NextAsync(host));
        Assert.True(host.IsOpen);
        using var reading = new CancellationTokenSource(Bound);
        var (status, reason) = await guest.ReadToCloseAsync(reading.Token);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.StartsWith("over budget", reason);
        Assert.Contains(budget, reason);
    }
}
