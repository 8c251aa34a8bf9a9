using System.Net.WebSockets;

namespace Cloud.Tests;

/// <summary>
/// What one player can make the backend hold through event sockets: the changes queued for a socket are bounded in
/// bytes, and a player holds a few sockets at most. A socket over either bound is closed with a reason; nobody
/// else's events stop.
/// </summary>
public sealed class EventSocketBoundsTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task ASubscriberThatStopsReadingIsClosedAtItsQueueBoundWhileTheOthersGetEveryChange()
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.KeepAliveInterval = TimeSpan.FromMinutes(5); // only the queue may end the stalled socket
            o.KeepAliveTimeout = TimeSpan.FromMinutes(10);
            o.SocketCloseGrace = Bound; // it reads its close only once the flood is over
        });
        var host = await backend.SignedInClientAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync("Flooded", 2);
        var watcher = await LobbyWatcher.SubscribeAsync(host, lobby.Id);
        using var stalled = await RawPlayer.SignInAsync(backend);
        await stalled.JoinLobbyAsync(lobby.Id);
        using var socket = await stalled.OpenEventSocketAsync();
        await RawPlayer.SubscribeAsync(socket, lobby.Id);
        var answer = await socket.ReceiveAsync(new byte[4096], CancellationToken.None); // subscribed; it reads no more
        Assert.Equal(WebSocketMessageType.Text, answer.MessageType);
        var limit = backend.Host.Options.MaxEventQueueBytes;

        // Changes of some 40 KB each, 16 MB in all: far past the bound and what the sockets' buffers hold. Each is made
        // once the host has the one before: however late the backend's writer for the host's socket runs, the host's
        // socket then holds at most the change it has just delivered, its bytes not yet taken off.
        const int changes = 400;
        long peak = 0;
        for (var i = 0; i < changes; i++)
        {
            var data = Enumerable.Range(0, 20).ToDictionary(k => "K" + k, k => (LobbyDataEntry?)new LobbyDataEntry(new string((char)('a' + (i + k) % 26), 2000)));
            await host.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { Data = data });
            await watcher.Changes.WaitForCountAsync(2 + i); // the join, then every update so far
            peak = Math.Max(peak, backend.Host.EventQueuedBytes);
        }

        // The stalled socket holds at most its bound; the host's, at most the change it has just delivered.
        Assert.True(peak <= limit + 100_000, $"{peak} bytes were queued for the event sockets, over the bound of {limit}");
        using var reading = new CancellationTokenSource(Bound);
        var (status, reason) = await socket.ReadToCloseAsync(reading.Token);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.StartsWith("not reading", reason);
        Assert.Equal(1 + changes, (await watcher.Changes.WaitForCountAsync(1 + changes)).Count); // the join, then every update
        // What was queued for the closed socket went with its close, though the socket itself may linger a while.
        await Eventually.WaitUntilAsync(() => backend.Host.EventHeldBytes == 0, "the closed socket's queue to go");
    }

    [Fact]
    public async Task ASubscriberThatStopsReadingAndThenDropsItsConnectionLeavesNothingHeldForIt()
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.MaxEventQueueBytes = 64 * 1024 * 1024; // far above the flood below: only the lost connection ends the socket
            o.KeepAliveInterval = TimeSpan.FromMinutes(5);
            o.KeepAliveTimeout = TimeSpan.FromMinutes(10);
        });
        var host = await backend.SignedInClientAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync("Dropped", 2);
        using var stalled = await RawPlayer.SignInAsync(backend);
        await stalled.JoinLobbyAsync(lobby.Id);
        var socket = await stalled.OpenEventSocketAsync();
        await RawPlayer.SubscribeAsync(socket, lobby.Id);
        await socket.ReceiveAsync(new byte[4096], CancellationToken.None); // subscribed; it reads no more
        for (var i = 0; backend.Host.EventQueuedBytes < 1024 * 1024; i++)
        {
            Assert.True(i < 400, "nothing was queued for the stalled socket");
            var data = Enumerable.Range(0, 20).ToDictionary(k => "K" + k, k => (LobbyDataEntry?)new LobbyDataEntry(new string((char)('a' + (i + k) % 26), 2000)));
            await host.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { Data = data });
        }

        socket.Abort();

        await Eventually.WaitUntilAsync(() => backend.Host.EventChannelCount == 0, "the lost socket to go");
        await Eventually.WaitUntilAsync(() => backend.Host.EventHeldBytes == 0, "the changes queued for the lost socket to go");
        socket.Dispose();
    }

    [Fact]
    public async Task ANewEventSocketOverItsPlayersCapClosesThatPlayersOldest()
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            // The sockets below read nothing, pings included: only the cap may end one, however long the test runs.
            o.KeepAliveInterval = TimeSpan.FromMinutes(5);
            o.KeepAliveTimeout = TimeSpan.FromMinutes(10);
        });
        var cap = backend.Host.Options.MaxEventSocketsPerPlayer;
        using var player = await RawPlayer.SignInAsync(backend);
        using var other = await RawPlayer.SignInAsync(backend);
        var sockets = new List<ClientWebSocket>();
        // One at a time, each counted before the next opens: the server counts a socket only after its handshake's
        // answer has gone out, so sockets opened back to back may be counted in another order than they opened.
        for (var i = 0; i < cap; i++)
        {
            sockets.Add(await player.OpenEventSocketAsync());
            await Eventually.WaitUntilAsync(() => backend.Host.EventChannelCount == sockets.Count, "the socket counted");
        }
        using var others = await other.OpenEventSocketAsync();
        await Eventually.WaitUntilAsync(() => backend.Host.EventChannelCount == cap + 1, "every socket counted");

        sockets.Add(await player.OpenEventSocketAsync());

        using var reading = new CancellationTokenSource(Bound);
        var (status, reason) = await sockets[0].ReadToCloseAsync(reading.Token);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.StartsWith("replaced", reason);
        await Eventually.WaitUntilAsync(() => backend.Host.EventChannelCount == cap + 1, "the oldest socket to go");
        Assert.All(sockets.Skip(1).Append(others), s => Assert.Equal(WebSocketState.Open, s.State));
        foreach (var socket in sockets) socket.Dispose();
    }
}
