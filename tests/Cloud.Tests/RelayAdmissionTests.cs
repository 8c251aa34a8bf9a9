/*
 * Opens relay sockets at two depths. The raw WebSockets from OpenIdleAsync stop after the
 * challenge and so stay unbound, which lets the tests fill the socket caps and wait out the bind
 * deadline. Typed clients go further: they trade a join code for a ticket and bind with it through
 * RelayConnection. The last two tests check the address the relay is given out under and a whole
 * exchange over IPv6.
 */
using System.Net.Http.Json;
using System.Net.WebSockets;

namespace Cloud.Tests;

/// <summary>Who gets a place on the relay: idle sockets are capped and timed out, a member holds one place.</summary>
public sealed class RelayAdmissionTests
{
    /// <summary>
    /// UriBuilder keeps the port of the address it is given, so changing the scheme alone still
    /// leads to the port the backend listens on.
    /// </summary>
    private static Uri RelayUri(TestBackend backend) => new UriBuilder(new Uri(backend.Host.BaseAddress, "v1/relay")) { Scheme = "ws" }.Uri;

    /// <summary>A socket opened on the relay that reads its challenge and then sends nothing.</summary>
    private static async Task<ClientWebSocket> OpenIdleAsync(TestBackend backend)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(RelayUri(backend), CancellationToken.None);
        // Waiting for the challenge makes sure the server has taken the socket before the caller
        // counts it.
        var challenge = await socket.ReceiveAsync(new byte[64], CancellationToken.None);
        Assert.Equal(33, challenge.Count);
        return socket;
    }

    /// <summary>
    /// Three sockets fill whichever limit is 3 while the other stays far off at 100, so the status
    /// tells which cap refused: 429 for one source, 503 for all together.
    /// </summary>
    [Theory]
    [InlineData(3, 100, 429)]
    [InlineData(100, 3, 503)]
    public async Task IdleSocketsAreCappedPerSourceAndInAll(int perSource, int inAll, int refusal)
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.MaxUnboundRelaySocketsPerSource = perSource;
            o.MaxUnboundRelaySockets = inAll;
        });
        var idle = new List<ClientWebSocket>();
        for (var i = 0; i < 3; i++) idle.Add(await OpenIdleAsync(backend));

        var refused = await Assert.ThrowsAsync<WebSocketException>(() => OpenIdleAsync(backend));
        // Abort drops the connection without a close handshake, so the server may learn of it a
        // little later. The test waits for the count to fall to 2 before it tries the freed place.
        idle[0].Abort();
        await Eventually.WaitUntilAsync(() => backend.Host.UnboundRelaySocketCount == 2, "the closed socket to give its place back");
        idle.Add(await OpenIdleAsync(backend));

        // ClientWebSocket puts the HTTP status of a refused upgrade into the message of its
        // exception.
        Assert.Contains(refusal.ToString(), refused.Message);
        Assert.Equal(3, backend.Host.UnboundRelaySocketCount);
        foreach (var socket in idle) socket.Dispose();
    }

    [Fact]
    public async Task ASocketThatDoesNotBindInTimeIsClosed()
    {
        await using var backend = await TestBackend.StartAsync(o => o.RelayBindDeadline = TimeSpan.FromMilliseconds(300));
        using var socket = await OpenIdleAsync(backend);
        // The ten seconds only keep the test from hanging; the 300 ms deadline should end the
        // socket long before.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(10));

        // The socket may end with a close frame or by being dropped, so both no exception and a
        // WebSocketException pass. A message of another type fails the inner assert, whose
        // exception then fails the check on ended.
        var ended = await Record.ExceptionAsync(async () =>
        {
            var result = await socket.ReceiveAsync(new byte[64], bound.Token);
            Assert.Equal(WebSocketMessageType.Close, result.MessageType);
        });

        Assert.True(ended is null or WebSocketException, $"the socket did not end by itself: {ended}");
        Assert.False(bound.IsCancellationRequested);
        await Eventually.WaitUntilAsync(() => backend.Host.UnboundRelaySocketCount == 0, "the timed-out socket to give its place back");
        Assert.Equal(0, backend.Host.UnboundRelaySocketCount);
    }

    [Fact]
    public async Task AMemberHoldsOnePlaceAndJoiningAgainGivesUpTheEarlierOne()
    {
        await using var backend = await TestBackend.StartAsync();
        var host = await backend.SignedInClientAsync();
        var member = await backend.SignedInClientAsync();
        var other = await backend.SignedInClientAsync();
        // There are two places but three joins that succeed below. They fit only because the
        // member's second join takes over the place of its first.
        var (_, allocation, code) = await PublishedRelay.SetUpAsync(host, "Seats", lobbySize: 3, connections: 2, member, other);

        var first = await member.Relay.JoinAllocationAsync(code);
        var again = await member.Relay.JoinAllocationAsync(code);
        var theOther = await other.Relay.JoinAllocationAsync(code);
        var hostItself = await Assert.ThrowsAsync<RelayException>(() => host.Relay.JoinAllocationAsync(code));

        Assert.Equal(CloudErrorReasons.AlreadyMember, hostItself.Reason);
        // The first ticket lost its place to the second join, so binding with it is refused while
        // the newer one works below.
        var stale = await Assert.ThrowsAsync<RelayException>(() => RelayConnection.ConnectAsync(RelayServerData.ForClient(first)));
        Assert.Equal(CloudErrorReasons.RelayRefused, stale.Reason);
        await using var hostSide = await RelayConnection.ConnectAsync(RelayServerData.ForHost(allocation));
        await using var memberSide = await RelayConnection.ConnectAsync(RelayServerData.ForClient(again));
        await using var otherSide = await RelayConnection.ConnectAsync(RelayServerData.ForClient(theOther));
        Assert.Equal(RelayEventKind.Connected, (await memberSide.ReceiveAsync()).Kind);
        Assert.Equal(RelayEventKind.Connected, (await otherSide.ReceiveAsync()).Kind);
    }

    /// <summary>
    /// The request still goes to the test backend's own address; only the Host header differs. A
    /// port in the header is carried over, the brackets of an IPv6 address are taken off, and
    /// without a port the http default of 80 applies.
    /// </summary>
    [Theory]
    [InlineData("relay.example.test:4321", "relay.example.test", 4321)]
    [InlineData("[2001:db8::7]:5000", "2001:db8::7", 5000)]
    [InlineData("203.0.113.9", "203.0.113.9", 80)]
    public async Task TheRelayIsAddressedAtTheHostTheCallerUsedForTheBackend(string hostHeader, string host, int port)
    {
        await using var backend = await TestBackend.StartAsync();
        using var http = new HttpClient { BaseAddress = backend.Host.BaseAddress };
        var signIn = await http.PostAsJsonAsync("v1/auth/anonymous", new { });
        var token = (await signIn.Content.ReadFromJsonAsync<SignInBody>())!.AccessToken;
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/relay/allocations") { Content = JsonContent.Create(new { maxConnections = 1 }) };
        request.Headers.Authorization = new("Bearer", token);
        request.Headers.Host = hostHeader;

        using var response = await http.SendAsync(request);
        var answer = await response.Content.ReadFromJsonAsync<Answer>();

        // IpV4 carries whatever host the caller used, so it may also hold a name or an IPv6
        // address.
        Assert.Equal((host, port), (answer!.RelayServer.IpV4, answer.RelayServer.Port));
        Assert.All(answer.ServerEndpoints, e => Assert.Equal((host, port), (e.Host, e.Port)));
    }

    [Fact]
    public async Task TheRelayWorksOverIpv6()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-backend-tests-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system choose a free port, which the clients then take from
        // server.BaseAddress.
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

        Assert.Equal("::1", allocation.RelayServer.IpV4);
        // The host hears of the new peer before its data, so the first event is Connected and the
        // second carries the payload.
        Assert.Equal(RelayEventKind.Connected, (await hostSide.ReceiveAsync()).Kind);
        Assert.Equal([1, 2, 3], (await hostSide.ReceiveAsync()).Payload);
        // The server is stopped first so that it is done with the folder before the folder is
        // deleted.
        await server.StopAsync();
        Directory.Delete(folder, recursive: true);
    }

    private sealed record Endpoint(string Host, int Port);

    private sealed record Address(string IpV4, int Port);

    private sealed record Answer(Address RelayServer, List<Endpoint> ServerEndpoints);

    private sealed record SignInBody(string AccessToken);
}
