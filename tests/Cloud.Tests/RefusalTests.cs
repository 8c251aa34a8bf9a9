/*
 * Sends the backend calls that it has to turn down and checks the reason it gives, often also that
 * the call changed nothing. Calls on the wrong player's behalf go through CloudClient against a
 * lobby that SetUpAsync builds, while bad bodies and tokens go over a plain HttpClient, so that
 * they reach the server as written. The rate-limit tests lower the limits in the backend's
 * options, so that a few calls fill a window, and several of them sign up from chosen loopback
 * addresses through SourceClient. Each test starts its own backend, so counters and lobbies are
 * not shared between them.
 */
using System.Net.Http.Json;
using System.Text;

namespace Cloud.Tests;

/// <summary>Every write that is not the caller's to make is refused, with its reason.</summary>
public sealed class RefusalTests
{
    /// <summary>A host's lobby with one member, a stranger outside it, and the host's relay allocation.</summary>
    private sealed record Scene(TestBackend Backend, CloudClient Host, CloudClient Member, CloudClient Stranger, Lobby Lobby, RelayAllocation Allocation);

    /// <summary>
    /// PublishedRelay puts the member into the host's lobby, so it starts with two players and the
    /// stranger stays outside. The scene does not dispose the backend: each caller takes s.Backend
    /// into an await using.
    /// </summary>
    private static async Task<Scene> SetUpAsync()
    {
        var backend = await TestBackend.StartAsync();
        var host = await backend.SignedInClientAsync();
        var member = await backend.SignedInClientAsync();
        var stranger = await backend.SignedInClientAsync();
        var (lobby, allocation, _) = await PublishedRelay.SetUpAsync(host, "Guarded", lobbySize: 4, connections: 2, member);
        return new Scene(backend, host, member, stranger, lobby, allocation);
    }

    /// <summary>
    /// Each text is a key that has to match an arm of the switch in the test below; one without an
    /// arm throws ArgumentException there and fails its case. The reason depends on the operation
    /// as well as the caller: a stranger who updates the lobby gets NotMember, but one who removes
    /// a member gets NotHost.
    /// </summary>
    public static TheoryData<string, string> Writes => new()
    {
        { "member updates the lobby", CloudErrorReasons.NotHost },
        { "stranger updates the lobby", CloudErrorReasons.NotMember },
        { "member sends the heartbeat", CloudErrorReasons.NotHost },
        { "member changes the host's data", CloudErrorReasons.NotThatPlayer },
        { "stranger changes a member's data", CloudErrorReasons.NotThatPlayer },
        { "member removes the host", CloudErrorReasons.NotHost },
        { "stranger removes a member", CloudErrorReasons.NotHost },
        { "stranger subscribes to the lobby", CloudErrorReasons.NotMember },
        { "member asks for the host's join code", CloudErrorReasons.NotAllocationOwner },
        { "stranger joins the relay", CloudErrorReasons.JoinCodeNotFound },
        { "guest posts a score", CloudErrorReasons.GuestNotRated },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task AWriteThatIsNotTheCallersIsRefused(string write, string reason)
    {
        var s = await SetUpAsync();
        await using var _ = s.Backend;
        var hostId = s.Host.Auth.PlayerId!;
        var memberId = s.Member.Auth.PlayerId!;
        var data = new UpdateMemberOptions { Data = new() { ["DisplayName"] = new MemberDataEntry("Mallory") } };
        // The switch picks a delegate and calls nothing yet, so the refusal is thrown inside
        // ThrowsAnyAsync. For the relay join the host first hands out the real code, which makes
        // the refusal one of membership and not of a wrong code.
        Func<Task> attempt = write switch
        {
            "member updates the lobby" => () => s.Member.Lobbies.UpdateLobbyAsync(s.Lobby.Id, new UpdateLobbyOptions { IsLocked = true }),
            "stranger updates the lobby" => () => s.Stranger.Lobbies.UpdateLobbyAsync(s.Lobby.Id, new UpdateLobbyOptions { Name = "Mine" }),
            "member sends the heartbeat" => () => s.Member.Lobbies.SendHeartbeatPingAsync(s.Lobby.Id),
            "member changes the host's data" => () => s.Member.Lobbies.UpdatePlayerAsync(s.Lobby.Id, hostId, data),
            "stranger changes a member's data" => () => s.Stranger.Lobbies.UpdatePlayerAsync(s.Lobby.Id, memberId, data),
            "member removes the host" => () => s.Member.Lobbies.RemovePlayerAsync(s.Lobby.Id, hostId),
            "stranger removes a member" => () => s.Stranger.Lobbies.RemovePlayerAsync(s.Lobby.Id, memberId),
            "stranger subscribes to the lobby" => () => s.Stranger.Lobbies.SubscribeToLobbyEventsAsync(s.Lobby.Id, new LobbyEventCallbacks()),
            "member asks for the host's join code" => () => s.Member.Relay.GetJoinCodeAsync(s.Allocation.AllocationId),
            "stranger joins the relay" => async () =>
                await s.Stranger.Relay.JoinAllocationAsync(await s.Host.Relay.GetJoinCodeAsync(s.Allocation.AllocationId)),
            "guest posts a score" => () => s.Member.Leaderboards.AddPlayerScoreAsync("ELO", 5000),
            _ => throw new ArgumentException(write),
        };

        var refused = await Assert.ThrowsAnyAsync<CloudException>(attempt);

        Assert.Equal(reason, refused.Reason);
        // The host reads the lobby back to see that the refused call left it alone: same host, the
        // name not turned into Mine, still two players and no lock.
        var lobby = await s.Host.Lobbies.GetLobbyAsync(s.Lobby.Id);
        Assert.Equal(hostId, lobby.HostId);
        Assert.Equal(["Guarded", "2"], [lobby.Name, lobby.Players.Count.ToString()]);
        Assert.False(lobby.IsLocked);
    }

    /// <summary>
    /// The reason shows how far a body got. Text that does not parse, or a visibility that is not
    /// one known name, gives invalid_json; a parsed value out of bounds gives invalid_data, or
    /// invalid_filter on the query and quick-join paths. An indexed text is refused at 129
    /// characters, a plain value at 2049 and a name at 65. A number index refuses NaN and
    /// infinities, and also 1e999, which is too large for a double.
    /// </summary>
    public static TheoryData<string, string, string> BadRequests => new()
    {
        // path, body, reason
        { "v1/lobbies", """{"name":"x","maxPlayers":1}""", "invalid_data" },
        { "v1/lobbies", """{"name":"x","maxPlayers":99}""", "invalid_data" },
        { "v1/lobbies", """{"name":"","maxPlayers":2}""", "invalid_data" },
        { "v1/lobbies", "{\"name\":\"" + new string('n', 65) + "\",\"maxPlayers\":2}", "invalid_data" },
        { "v1/lobbies", """{"name":"x","maxPlayers":2,"data":{"bad key!":{"value":"1"}}}""", "invalid_data" },
        { "v1/lobbies", """{"name":"x","maxPlayers":2,"data":{"k":{"value":"1","visibility":"member","index":"S1"}}}""", "invalid_data" },
        { "v1/lobbies", """{"name":"x","maxPlayers":2,"data":{"k":{"value":"one","index":"N1"}}}""", "invalid_data" },
        { "v1/lobbies", """{"name":"x","maxPlayers":2,"data":{"k":{"value":"NaN","index":"N1"}}}""", "invalid_data" },
        { "v1/lobbies", """{"name":"x","maxPlayers":2,"data":{"k":{"value":"-Infinity","index":"N2"}}}""", "invalid_data" },
        { "v1/lobbies", """{"name":"x","maxPlayers":2,"data":{"k":{"value":"1e999","index":"N3"}}}""", "invalid_data" },
        { "v1/lobbies", """{"name":"x","maxPlayers":2,"data":{"k":{"value":"1","visibility":7}}}""", "invalid_json" },
        { "v1/lobbies", """{"name":"x","maxPlayers":2,"data":{"k":{"value":"1","visibility":"7"}}}""", "invalid_json" },
        { "v1/lobbies", """{"name":"x","maxPlayers":2,"data":{"k":{"value":"1","visibility":"public, private"}}}""", "invalid_json" },
        { "v1/lobbies", """{"name":"x","maxPlayers":2,"data":{"k":{"value":"1","visibility":"secret"}}}""", "invalid_json" },
        { "v1/lobbies", """{"name":"x","maxPlayers":2,"player":{"data":{"k":{"value":"1","visibility":2}}}}""", "invalid_json" },
        { "v1/lobbies", """{"name":"x","maxPlayers":2,"data":{"a":{"value":"1","index":"S1"},"b":{"value":"2","index":"S1"}}}""", "invalid_data" },
        { "v1/lobbies", "{\"name\":\"x\",\"maxPlayers\":2,\"data\":{\"k\":{\"value\":\"" + new string('v', 2049) + "\"}}}", "invalid_data" },
        { "v1/lobbies", """{"name":"x","maxPlayers":2,"player":{"id":"0123456789abcdef0123456789abcdef"}}""", "not_that_player" },
        { "v1/lobbies", """{"name":"x",""", "invalid_json" },
        { "v1/lobbies", "{\"name\":\"" + new string('n', 70_000) + "\",\"maxPlayers\":2}", "body_too_large" },
        { "v1/lobbies/query", """{"filters":[{"field":"Password","op":"EQ","value":"1"}]}""", "invalid_filter" },
        { "v1/lobbies/query", """{"count":1000}""", "invalid_filter" },
        { "v1/lobbies", "{\"name\":\"x\",\"maxPlayers\":2,\"data\":{\"k\":{\"value\":\"" + new string('v', 129) + "\",\"index\":\"S3\"}}}", "invalid_data" },
        { "v1/lobbies/query", "{\"filters\":[{\"field\":\"S1\",\"op\":\"CONTAINS\",\"value\":\"" + new string('v', 129) + "\"}]}", "invalid_filter" },
        { "v1/lobbies/query", """{"filters":[null]}""", "invalid_filter" },
        { "v1/lobbies/query", """{"order":[null]}""", "invalid_filter" },
        { "v1/lobbies/quick-join", """{"filters":[null]}""", "invalid_filter" },
        // One filter or order more than MaxQueryFilters (10).
        { "v1/lobbies/query", "{\"filters\":[" + string.Join(",", Enumerable.Repeat("""{"field":"S1","op":"NE","value":"a"}""", 11)) + "]}", "invalid_filter" },
        { "v1/lobbies/query", "{\"order\":[" + string.Join(",", Enumerable.Repeat("""{"field":"Name","asc":true}""", 11)) + "]}", "invalid_filter" },
        { "v1/lobbies/quick-join", "{\"filters\":[" + string.Join(",", Enumerable.Repeat("""{"field":"S1","op":"NE","value":"a"}""", 11)) + "]}", "invalid_filter" },
        { "v1/relay/allocations", """{"maxConnections":0}""", "invalid_data" },
        { "v1/leaderboards/ELO/scores/by-ids", """{"playerIds":[]}""", "invalid_request" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task InputIsCheckedAtTheEdge(string path, string body, string reason)
    {
        await using var backend = await TestBackend.StartAsync();
        using var http = new HttpClient { BaseAddress = backend.Host.BaseAddress };
        // A real sign-in gives the token, so that a case is refused for its body and not for a
        // missing sign-in.
        var signIn = await http.PostAsJsonAsync("v1/auth/anonymous", new { });
        var token = (await signIn.Content.ReadFromJsonAsync<SignInBody>())!.AccessToken;
        // The body goes out as raw text, because a JSON serialiser would not write the one that is
        // cut off.
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new("Bearer", token);

        using var response = await http.SendAsync(request);
        var error = await response.Content.ReadFromJsonAsync<ErrorBody>();

        Assert.False(response.IsSuccessStatusCode);
        Assert.Equal(reason, error!.Reason);
        // No case makes a valid lobby first, so a count above zero would mean that a refused
        // create had still left one behind.
        Assert.Equal(0, backend.Host.LobbyCount);
    }

    [Fact]
    public async Task ARealJoinCodeAskedByANonMemberIsAnsweredLikeAnUnknownOne()
    {
        var s = await SetUpAsync();
        await using var _ = s.Backend;
        var code = await s.Host.Relay.GetJoinCodeAsync(s.Allocation.AllocationId);
        // The two codes must differ: should the real one happen to be ZZZZZZ, the made-up one
        // becomes YYYYYY.
        var unknown = code == "ZZZZZZ" ? "YYYYYY" : "ZZZZZZ";

        var real = await Assert.ThrowsAsync<RelayException>(() => s.Stranger.Relay.JoinAllocationAsync(code));
        var made = await Assert.ThrowsAsync<RelayException>(() => s.Stranger.Relay.JoinAllocationAsync(unknown));

        // Status, reason and message all have to match, since a difference would tell the stranger
        // that the code is in use. The next check pins the shared answer to a 404, so two equal
        // but wrong answers do not pass.
        Assert.Equal((made.Status, made.Reason, made.Message), (real.Status, real.Reason, real.Message));
        Assert.Equal((404, CloudErrorReasons.JoinCodeNotFound), (real.Status, real.Reason));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not-a-token")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public async Task ACallWithoutAValidTokenIsUnauthorised(string? token)
    {
        await using var backend = await TestBackend.StartAsync();
        using var http = new HttpClient { BaseAddress = backend.Host.BaseAddress };
        // The body is a valid lobby, which leaves the token as the one thing to refuse.
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/lobbies") { Content = JsonContent.Create(new { name = "x", maxPlayers = 2 }) };
        if (token is not null) request.Headers.Authorization = new("Bearer", token);

        using var response = await http.SendAsync(request);

        Assert.Equal(401, (int)response.StatusCode);
        Assert.Equal("unauthorized", (await response.Content.ReadFromJsonAsync<ErrorBody>())!.Reason);
        Assert.Equal(0, backend.Host.LobbyCount);
    }

    [Fact]
    public async Task TheBackendRefusesBurstsBeyondItsLimitButNotTheGamesOwn()
    {
        // The create and the fifteen calls of the loop make 16 requests, well under 40. The forty
        // queries after them would bring the total to 56, so one of them has to be refused while
        // the window lasts.
        await using var backend = await TestBackend.StartAsync(o => o.RequestsPerWindow = 40);
        var client = await backend.SignedInClientAsync();
        var lobby = await client.Lobbies.CreateLobbyAsync("Burst", 2);
        // The game's heaviest burst: five lobby updates, five player updates and a few queries within one window.
        for (var i = 0; i < 5; i++)
        {
            await client.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { Data = new() { ["N"] = new LobbyDataEntry(i.ToString()) } });
            await client.Lobbies.UpdatePlayerAsync(lobby.Id, client.Auth.PlayerId!, new UpdateMemberOptions { Data = new() { ["N"] = new MemberDataEntry(i.ToString()) } });
            await client.Lobbies.QueryLobbiesAsync();
        }

        var limited = await Assert.ThrowsAsync<LobbyException>(async () =>
        {
            for (var i = 0; i < 40; i++) await client.Lobbies.QueryLobbiesAsync();
        });
        Assert.Equal(CloudErrorReasons.RateLimited, limited.Reason);
    }

    [Fact]
    public async Task SignUpsFromManyAddressesMeetAGlobalCeilingAndTheServerKeepsAnswering()
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            // Far more per address than the test sends, so the refusals can come from the ceiling
            // alone.
            o.SignInsPerWindow = 1000;
            o.SignInsPerWindowInAll = 5;
        });
        // This sign-up takes the first of the five places, which leaves four for the six addresses
        // that follow.
        var early = await backend.SignedInClientAsync();
        var replies = new List<SourceClient.Reply>();
        for (var address = 2; address <= 7; address++)
        {
            using var source = SourceClient.From(backend, address);
            replies.Add((await source.SignUpAsync()).Reply);
        }

        var flooded = await Assert.ThrowsAsync<CloudAuthException>(() => backend.SignedInClientAsync());

        // The addresses are of one network, 127.0.0.0/24: once five have had one each, it has had all of its share.
        Assert.Equal([true, true, true, true, false, false], replies.Select(r => r.Ok));
        Assert.All(replies.Skip(4), r => Assert.Equal(new SourceClient.Reply(429, CloudErrorReasons.RateLimited), r));
        Assert.Equal(CloudErrorReasons.RateLimited, flooded.ErrorCode);
        Assert.Equal(429, flooded.Status);
        // A player who signed in before the ceiling was met goes on being served, both for a lobby
        // query and for InitializeAsync.
        Assert.Empty((await early.Lobbies.QueryLobbiesAsync()).Results);
        await early.InitializeAsync();
    }

    [Fact]
    public async Task AFewBusyAddressesAtTheSignUpCeilingLeaveFreshNetworksTheirShareAndSessionsResumeWhatever()
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            // Six sign-ups from each of two addresses stay under the 10 per address but fill the
            // 12 in all.
            o.SignInsPerWindow = 10;
            o.SignInsPerWindowInAll = 12;
        });
        using var busy = SourceClient.From(backend, 2);
        using var busier = SourceClient.From(backend, 3);
        var returning = (await busy.SignUpAsync()).Guest!;
        for (var i = 0; i < 5; i++) Assert.True((await busy.SignUpAsync()).Reply.Ok);
        for (var i = 0; i < 6; i++) Assert.True((await busier.SignUpAsync()).Reply.Ok);

        // The thirteenth sign-up. Its address has used 6 of its 10, so the refusal comes from the
        // ceiling.
        var overItsShare = (await busy.SignUpAsync()).Reply;
        var fresh = new List<SourceClient.Reply>();
        for (var network = 10; network < 15; network++)
        {
            using var source = SourceClient.From(backend, $"127.0.{network}.1");
            fresh.Add((await source.SignUpAsync()).Reply);
        }
        using var neighbour = SourceClient.From(backend, 20);
        var besideTheBusy = (await neighbour.SignUpAsync()).Reply;
        // The same address was just refused a sign-up, so this shows that a resume is not held
        // back by the sign-up ceiling.
        var (resumed, resume) = await busy.ResumeAsync(returning.SessionToken);
        var store = new MemorySessionTokenStore();
        store.Save(returning.SessionToken);
        // The stored token makes the anonymous sign-in resume that session instead of signing up a
        // new guest, and the equal PlayerId at the end proves it.
        var elsewhere = backend.NewClient(store);
        await elsewhere.Auth.SignInAnonymouslyAsync();

        Assert.Equal(new SourceClient.Reply(429, CloudErrorReasons.RateLimited), overItsShare);
        Assert.All(fresh, r => Assert.True(r.Ok, $"an address of a fresh network was refused: {r}"));
        // A fresh address in the busy addresses' own network shares their share: the price of counting networks.
        Assert.Equal(new SourceClient.Reply(429, CloudErrorReasons.RateLimited), besideTheBusy);
        Assert.True(resume.Ok, $"the resume was refused: {resume}");
        Assert.Equal(returning.PlayerId, resumed!.PlayerId);
        Assert.Equal(returning.PlayerId, elsewhere.Auth.PlayerId);
    }

    [Fact]
    public async Task AFreshNetworkSignsUpWhileSixtyFourAddressesOfAnotherFloodPastTheCeiling()
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.SignInsPerWindow = 3;
            o.SignInsPerWindowInAll = 50;
        });
        var flood = new List<SourceClient.Reply>();
        // Sixty-four addresses asking three times each make 192 attempts. With 50 places, the
        // first sixteen addresses take 48, the seventeenth takes two and the rest get nothing.
        for (var address = 1; address <= 64; address++)
        {
            using var source = SourceClient.From(backend, $"127.0.2.{address}");
            for (var i = 0; i < 3; i++) flood.Add((await source.SignUpAsync()).Reply);
        }

        using var fresh = SourceClient.From(backend, "127.0.9.1");
        var freshReplies = new List<SourceClient.Reply>();
        // Three is all that one address may have, and it gets them although the other network has
        // used up the 50.
        for (var i = 0; i < 3; i++) freshReplies.Add((await fresh.SignUpAsync()).Reply);

        Assert.Equal(50, flood.Count(r => r.Ok));
        Assert.All(freshReplies, r => Assert.True(r.Ok, $"the fresh address was refused: {r}"));
    }

    [Theory]
    [InlineData("resumes with made-up tokens")]
    [InlineData("revokes of made-up tokens")]
    public async Task FailedResumesAndRevokesFromAnAddressLeaveAValidResumeThere(string flood)
    {
        // The five per window also bound resumes and revokes, each counted apart: the address
        // signs up once and still gets five resumes afterwards.
        await using var backend = await TestBackend.StartAsync(o => o.SignInsPerWindow = 5);
        using var shared = SourceClient.From(backend, 2);
        var returning = (await shared.SignUpAsync()).Guest!;

        // Twenty is four times the limit. Made-up resumes give 401 each time, while revokes give
        // 204 for the first five, though no such tokens were issued, and 429 for the other
        // fifteen.
        var answers = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            // A different token each time, in URL-safe letters: 16 bytes give 24 characters of
            // base64, 22 without the padding and 34 with the tail.
            var madeUp = Convert.ToBase64String(Guid.NewGuid().ToByteArray()).TrimEnd('=').Replace('+', '-').Replace('/', '_') + "xxxxxxxxxxxx";
            answers.Add(flood.StartsWith("resumes") ? (await shared.ResumeAsync(madeUp)).Reply.Status : (await shared.RevokeAsync(madeUp)).Status);
        }
        var resumes = new List<(SourceClient.Guest? Guest, SourceClient.Reply Reply)>();
        for (var i = 0; i < 6; i++) resumes.Add(await shared.ResumeAsync(returning.SessionToken));

        // Made-up resumes fail and count for nothing; revokes count against their own budget, whatever they revoke.
        Assert.Equal(flood.StartsWith("resumes") ? Enumerable.Repeat(401, 20) : [.. Enumerable.Repeat(204, 5), .. Enumerable.Repeat(429, 15)], answers);
        Assert.All(resumes.Take(5), r => Assert.Equal(returning.PlayerId, r.Guest?.PlayerId));
        // Resumes that succeed still count: the sixth of the window waits.
        Assert.Equal(new SourceClient.Reply(429, CloudErrorReasons.RateLimited), resumes[5].Reply);
    }

    [Fact]
    public async Task AnUpdateOfTheLobbyKeepsItsIndexedTextsToTheirLongestAsACreateDoes()
    {
        await using var backend = await TestBackend.StartAsync();
        var host = await backend.SignedInClientAsync();
        var longest = backend.Host.Options.MaxIndexedTextLength;
        var lobby = await host.Lobbies.CreateLobbyAsync("Indexed", 2);
        UpdateLobbyOptions Tag(int length) => new() { Data = new() { ["Tag"] = new LobbyDataEntry(new string('t', length), Index: DataIndex.S2) } };

        // One character over is refused and exactly the limit is taken, which pins the edge from
        // both sides. The limit comes from the running backend's options, so the test follows it
        // if it changes.
        var refused = await Assert.ThrowsAsync<LobbyException>(() => host.Lobbies.UpdateLobbyAsync(lobby.Id, Tag(longest + 1)));
        var taken = await host.Lobbies.UpdateLobbyAsync(lobby.Id, Tag(longest));

        Assert.Equal(CloudErrorReasons.InvalidData, refused.Reason);
        Assert.Equal(longest, taken.Data!["Tag"].Value.Length);
    }

    /// <summary>
    /// Holds just the fields the tests may read. ReadFromJsonAsync by default matches names without
    /// regard to case and ignores other fields, so a reason in the body fills Reason.
    /// </summary>
    private sealed record ErrorBody(string Reason, string Message);

    private sealed record SignInBody(string AccessToken);
}
