/*
 * Checks which relay upgrades a running backend accepts, what refuses the others, and which
 * address it hands out for the relay. Tests start their own backend and share no state, so each
 * can count sockets from zero. The usual path is to sign players in, have the host allocate and
 * publish a code, join with that code, and turn the answer into the RelayServerData a connection
 * binds with. Ordinary ends use RelayConnection; BareRelaySocket or plain TCP and HTTP stand in
 * where a test must choose the source address, the bind or the exact headers.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Cloud.Server;
using System.Net.WebSockets;

namespace Cloud.Tests;

/// <summary>
/// Who gets a place on the relay: a socket is bound at its upgrade or refused, bound sockets are capped per source,
/// a member holds one place.
/// </summary>
public sealed class RelayAdmissionTests
{
    /// <summary>
    /// Taken from the backend's own base address, so the port it listens on carries over and only
    /// the scheme and path change.
    /// </summary>
    private static Uri RelayUri(TestBackend backend) => new UriBuilder(new Uri(backend.Host.BaseAddress, "v1/relay")) { Scheme = "ws" }.Uri;

    /// <summary>Two signed-in players of one lobby and the relay data each connects with, the host's allocation published and joined.</summary>
    private static async Task<(RelayServerData Host, RelayServerData Guest)> MatchAsync(TestBackend backend, string name)
    {
        var host = await backend.SignedInClientAsync();
        var guest = await backend.SignedInClientAsync();
        // One connection is enough because the host does not use one up: the lobby of two is the
        // host and this single guest.
        var (_, allocation, code) = await PublishedRelay.SetUpAsync(host, name, lobbySize: 2, connections: 1, guest);
        return (RelayServerData.ForHost(allocation), RelayServerData.ForClient(await guest.Relay.JoinAllocationAsync(code)));
    }

    /// <summary>
    /// 64 addresses open relay sockets that name made-up allocations, more from each than any cap lets one source
    /// hold, and keep whatever opens: none does, so an honest match connects and plays.
    /// </summary>
    [Fact]
    public async Task AnHonestConnectSucceedsWhileSixtyFourAddressesOpenSocketsThatCannotBind()
    {
        await using var backend = await TestBackend.StartAsync();
        var honest = await MatchAsync(backend, "Honest");
        var held = new List<ClientWebSocket>();
        var refusals = new List<HttpStatusCode>();

        // Sources run from 2 to 65 and try 20 times each, 1280 attempts in all. The honest pair
        // connects without choosing a source, so it is not counted with any of these.
        await Task.WhenAll(Enumerable.Range(2, 64).Select(async source =>
        {
            for (var i = 0; i < 20; i++)
            {
                // The key has the proper length, so the bind is well formed and fails for naming
                // an allocation that does not exist.
                var madeUp = new RelayBind(Guid.NewGuid(), RandomNumberGenerator.GetBytes(RelayFrames.KeyLength), null);
                var (socket, status) = await BareRelaySocket.TryOpenAsync(RelayUri(backend), madeUp, LocalSource.Loopback(source));
                // The 64 tasks add to the two lists concurrently and List<T> does not allow that
                // unguarded, so each list is its own lock. Opened sockets are kept undisposed so
                // that they would go on occupying places while the honest pair connects.
                if (socket is not null) lock (held) held.Add(socket);
                else lock (refusals) refusals.Add(status);
            }
        }));
        await using var hostSide = await RelayConnection.ConnectAsync(honest.Host);
        await using var guestSide = await RelayConnection.ConnectAsync(honest.Guest);
        guestSide.Send(0, [1, 2, 3]);

        Assert.Equal(RelayEventKind.Connected, (await hostSide.ReceiveAsync()).Kind);
        Assert.Equal([1, 2, 3], (await hostSide.ReceiveAsync()).Payload);
        Assert.Empty(held);
        // Comparing with 1280 times Forbidden proves two things at once: no attempt is missing,
        // and none was turned away for another reason, such as a rate limit.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Forbidden, 64 * 20), refusals);
        // The two counted sockets are the honest host and guest, so refused upgrades leave nothing
        // in the count.
        Assert.Equal(2, backend.Host.RelaySocketCount);
        foreach (var socket in held) socket.Dispose();
    }

    [Fact]
    public async Task BoundSocketsAreCappedPerSourceAndAClosedOneGivesItsPlaceBack()
    {
        // The cap is set to two so that a single match fills it.
        await using var backend = await TestBackend.StartAsync(o => o.MaxRelaySocketsPerSource = 2);
        var first = await MatchAsync(backend, "First");
        var second = await MatchAsync(backend, "Second");

        // Both ends of the first match play from this address and take its two places.
        await using var firstHost = await RelayConnection.ConnectAsync(first.Host);
        // Not declared with await using because the test closes this end itself to free its place.
        var firstGuest = await RelayConnection.ConnectAsync(first.Guest);
        var refused = await Assert.ThrowsAsync<RelayException>(() => RelayConnection.ConnectAsync(second.Host));
        // The same match's guest gets in from another address while the first address is full,
        // which shows that the cap is kept per source and not for the whole relay.
        await using var elsewhere = await BareRelaySocket.ConnectAsync(second.Guest, LocalSource.Loopback(2));
        await firstGuest.CloseAsync();
        // The server notices a close in its own time, so connecting at once could still meet a
        // full cap. The count falls from three to two: the first host and the socket from
        // elsewhere.
        await Eventually.WaitUntilAsync(() => backend.Host.RelaySocketCount == 2, "the closed socket to give its place back");
        await using var secondHost = await RelayConnection.ConnectAsync(second.Host);

        Assert.Equal((CloudErrorReasons.RateLimited, 429), (refused.Reason, refused.Status));
        // The guest of this match was bound before its host, and the host still hears of it as its
        // first event.
        Assert.Equal(RelayEventKind.Connected, (await secondHost.ReceiveAsync()).Kind);
        // Three sockets in total exceed the cap of two without breaking it: two come from this
        // address and one from the other.
        Assert.Equal(3, backend.Host.RelaySocketCount);
    }

    [Fact]
    public async Task AMemberHoldsOnePlaceAndJoiningAgainGivesUpTheEarlierOne()
    {
        await using var backend = await TestBackend.StartAsync();
        var host = await backend.SignedInClientAsync();
        var member = await backend.SignedInClientAsync();
        var other = await backend.SignedInClientAsync();
        // Two connections for two members leave no spare. If joining again took a second place,
        // the member would fill the allocation and the other's join below would fail.
        var (_, allocation, code) = await PublishedRelay.SetUpAsync(host, "Seats", lobbySize: 3, connections: 2, member, other);

        var first = await member.Relay.JoinAllocationAsync(code);
        var again = await member.Relay.JoinAllocationAsync(code);
        var theOther = await other.Relay.JoinAllocationAsync(code);
        // The host's own code is refused to it with AlreadyMember, so it cannot use up a client
        // place.
        var hostItself = await Assert.ThrowsAsync<RelayException>(() => host.Relay.JoinAllocationAsync(code));

        Assert.Equal(CloudErrorReasons.AlreadyMember, hostItself.Reason);
        // The earlier join's data must stop working before anything has connected with the later
        // one: joining again is what revokes it, not the newer socket.
        var stale = await Assert.ThrowsAsync<RelayException>(() => RelayConnection.ConnectAsync(RelayServerData.ForClient(first)));
        Assert.Equal(CloudErrorReasons.RelayRefused, stale.Reason);
        await using var hostSide = await RelayConnection.ConnectAsync(RelayServerData.ForHost(allocation));
        await using var memberSide = await RelayConnection.ConnectAsync(RelayServerData.ForClient(again));
        await using var otherSide = await RelayConnection.ConnectAsync(RelayServerData.ForClient(theOther));
        Assert.Equal(RelayEventKind.Connected, (await memberSide.ReceiveAsync()).Kind);
        Assert.Equal(RelayEventKind.Connected, (await otherSide.ReceiveAsync()).Kind);
    }

    /// <summary>
    /// An upgrade request that gives a header of its bind twice (which a proxy might pick either of) is refused before
    /// any socket exists; the same request with each header once is upgraded.
    /// </summary>
    [Theory]
    [InlineData(null, 101)]
    [InlineData("Relay-Allocation", 400)]
    [InlineData("Authorization", 400)]
    [InlineData("Relay-Host-Connection-Data", 400)]
    public async Task AnUpgradeThatGivesAHeaderOfItsBindTwiceIsRefused(string? twice, int status)
    {
        // The request is written by hand over TCP so that a repeated header reaches the server as
        // two separate lines. All the cases use a real guest's bind, so the null case can reach
        // 101 and the repetition alone explains a 400.
        await using var backend = await TestBackend.StartAsync();
        var (_, guest) = await MatchAsync(backend, "Twice");
        var headers = new RelayBind(new Guid(guest.AllocationIdBytes), guest.Key, guest.HostConnectionData).Headers();
        var request = new System.Text.StringBuilder($"GET /v1/relay HTTP/1.1\r\nHost: {backend.Host.BaseAddress.Authority}\r\n")
            .Append("Connection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n");
        // Appends a second copy of the header whose name equals the case's value. Null equals no
        // name, so that case sends each header once. The comparison is case-sensitive, so a
        // misspelt name in a case would silently repeat nothing.
        foreach (var (name, value) in headers.Concat(headers.Where(h => h.Key == twice)))
            request.Append(name).Append(": ").Append(value).Append("\r\n");

        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(backend.Host.BaseAddress.Host, backend.Host.BaseAddress.Port);
        var stream = tcp.GetStream();
        // The extra line break adds the blank line that ends the headers; without it the server
        // would go on waiting for more and the read below would hang.
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request.Append("\r\n").ToString()));
        using var reader = new StreamReader(stream, System.Text.Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync();

        // Only the status line is read, since an upgraded connection stays open and has no end to
        // read to. The space after the code makes the match cover the whole number.
        Assert.StartsWith($"HTTP/1.1 {status} ", statusLine);
    }

    /// <summary>
    /// The cases cover a name with a port, an IPv6 literal whose brackets are dropped in the
    /// answer, and a header without a port, which yields 80, the default of http.
    /// </summary>
    [Theory]
    [InlineData("relay.example.test:4321", "relay.example.test", 4321)]
    [InlineData("[2001:db8::7]:5000", "2001:db8::7", 5000)]
    [InlineData("203.0.113.9", "203.0.113.9", 80)]
    public async Task TheRelayIsAddressedAtTheHostTheCallerUsedForTheBackend(string hostHeader, string host, int port)
    {
        await using var backend = await TestBackend.StartAsync();
        // Plain HTTP is used in place of the client library because the test has to set the Host
        // header itself.
        using var http = new HttpClient { BaseAddress = backend.Host.BaseAddress };
        var signIn = await http.PostAsJsonAsync("v1/auth/anonymous", new { });
        var token = (await signIn.Content.ReadFromJsonAsync<SignInBody>())!.AccessToken;
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/relay/allocations") { Content = JsonContent.Create(new { maxConnections = 1 }) };
        request.Headers.Authorization = new("Bearer", token);
        // Changes only what the request claims: the connection still goes to the base address. The
        // answer can therefore match this value only if the server reads it from the header.
        request.Headers.Host = hostHeader;

        using var response = await http.SendAsync(request);
        var answer = await response.Content.ReadFromJsonAsync<Answer>();

        Assert.Equal((host, port), (answer!.RelayServer.IpV4, answer.RelayServer.Port));
        Assert.All(answer.ServerEndpoints, e => Assert.Equal((host, port), (e.Host, e.Port)));
    }

    [Fact]
    public async Task TheRelayWorksOverIpv6()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-backend-tests-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so the clients must take the address from
        // server.BaseAddress and not from this string.
        await using var server = await Server.CloudServerHost.StartAsync("http://[::1]:0", folder);
        await using var host = new CloudClient(server.BaseAddress, MainThreadDispatcher.Inline);
        await using var guest = new CloudClient(server.BaseAddress, MainThreadDispatcher.Inline);
        await host.Auth.SignInAnonymouslyAsync();
        await guest.Auth.SignInAnonymouslyAsync();
        var (_, allocation, code) = await PublishedRelay.SetUpAsync(host, "Six", lobbySize: 2, connections: 1, guest);
        var joined = await guest.Relay.JoinAllocationAsync(code);

        await using var hostSide = await RelayConnection.ConnectAsync(RelayServerData.ForHost(allocation));
        await using var guestSide = await RelayConnection.ConnectAsync(RelayServerData.ForClient(joined));
        guestSide.Send(0, [1, 2, 3]);

        // The IpV4 field holds whatever host the caller used, here an IPv6 literal without
        // brackets, and connecting through it above has to work.
        Assert.Equal("::1", allocation.RelayServer.IpV4);
        Assert.Equal(RelayEventKind.Connected, (await hostSide.ReceiveAsync()).Kind);
        Assert.Equal([1, 2, 3], (await hostSide.ReceiveAsync()).Payload);
        // The server is stopped before its folder is deleted, so that it is no longer using the
        // files there.
        await server.StopAsync();
        Directory.Delete(folder, recursive: true);
    }

    private sealed record Endpoint(string Host, int Port);

    private sealed record Address(string IpV4, int Port);

    /// <summary>
    /// These records name just the fields the test reads. The JSON reader matches names without
    /// regard to case and ignores other fields, so renaming a property here leaves it unset instead
    /// of failing to compile.
    /// </summary>
    private sealed record Answer(Address RelayServer, List<Endpoint> ServerEndpoints);

    private sealed record SignInBody(string AccessToken);
}
