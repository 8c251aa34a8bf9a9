/*
 * Checks the limits on holding lobbies and seats by starting a backend with small caps and pushing
 * past them. Tests about players use signed-in clients, while tests about addresses use
 * SourceClient, which signs up guests from a numbered address and returns status and reason as a
 * Reply instead of throwing. The outcome is read from the host's counts of live lobbies and of
 * tombstones, the records that let a deleted lobby's members still learn of its end. Expiry takes
 * two steps: the test advances the manual clock and, for lobbies and tombstones, then calls
 * SweepExpired.
 */
namespace Cloud.Tests;

/// <summary>
/// A player hosts one lobby and sits in one at a time, and an address holds only its share of the lobbies, so a
/// handful of guests or addresses can fill neither the server's lobbies nor the seats in them.
/// </summary>
public sealed class LobbySquattingTests
{
    [Fact]
    public async Task GuestsCreatingLockedLobbiesByTheDozenHoldOneEachAndHonestCreatesStillSucceed()
    {
        // Five places against twelve creates: if a guest could keep all its lobbies, the server
        // would fill and the honest create below would fail.
        await using var backend = await TestBackend.StartAsync(o => o.MaxLobbies = 5);
        var squatters = new List<CloudClient>();
        for (var i = 0; i < 3; i++) squatters.Add(await backend.SignedInClientAsync());

        foreach (var squatter in squatters)
            for (var i = 0; i < 4; i++)
                await squatter.Lobbies.CreateLobbyAsync("Squat " + i, 2, new CreateLobbyOptions { IsLocked = true });
        var honest = await backend.SignedInClientAsync();
        var created = await honest.Lobbies.CreateLobbyAsync("Honest", 2);

        // Three squatters with one lobby apiece, plus the honest one.
        Assert.Equal(4, backend.Host.LobbyCount);
        Assert.Equal(honest.Auth.PlayerId, created.HostId);
    }

    [Fact]
    public async Task ANewLobbyReplacesTheOneItsHostHeldAndTheMembersAreTold()
    {
        await using var backend = await TestBackend.StartAsync();
        var host = await backend.SignedInClientAsync();
        var guest = await backend.SignedInClientAsync();
        var first = await host.Lobbies.CreateLobbyAsync("First", 2);
        await guest.Lobbies.JoinLobbyByIdAsync(first.Id);
        // Subscribed while the lobby still exists, so the guest hears of the deletion as it
        // happens.
        var guestEvents = await LobbyWatcher.SubscribeAsync(guest, first.Id);

        // Nothing deletes the first lobby explicitly; this create does it, although a guest is
        // still seated there.
        var second = await host.Lobbies.CreateLobbyAsync("Second", 2);

        await guestEvents.Notices.WaitForAsync(n => n == "deleted");
        var gone = await Assert.ThrowsAsync<LobbyException>(() => guest.Lobbies.GetLobbyAsync(first.Id));
        Assert.Equal(CloudErrorReasons.LobbyNotFound, gone.Reason);
        Assert.Equal("Second", (await host.Lobbies.GetLobbyAsync(second.Id)).Name);
        Assert.Equal(1, backend.Host.LobbyCount);
    }

    [Fact]
    public async Task SquattersFromAFewAddressesHoldOnlyTheirShareOfTheLobbiesAndAnotherAddressStillCreates()
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            // The server's cap stays above what three addresses may hold together, 3 x 3 = 9, so a
            // refusal here comes from the address's share and not from a full server.
            o.MaxLobbies = 12;
            o.MaxLobbiesPerSource = 3;
        });
        var refused = new List<SourceClient.Reply>();
        SourceClient.Guest? holder = null;
        for (var address = 2; address <= 4; address++)
        {
            using var squatter = SourceClient.From(backend, address);
            for (var i = 0; i < 5; i++)
            {
                var (guest, _) = await squatter.SignUpAsync();
                var reply = await squatter.CreateLobbyAsync(guest!, $"Squat {address}.{i}");
                // Keeps the first guest that got a lobby, which comes from address 2, for the
                // replacement tried later from that same address.
                if (reply.Ok) holder ??= guest;
                else refused.Add(reply);
            }
        }
        var honest = await backend.SignedInClientAsync();
        var created = await honest.Lobbies.CreateLobbyAsync("Honest", 2);
        // The earlier client for address 2 was disposed with its loop pass, but its lobbies still
        // count against the address.
        using var first = SourceClient.From(backend, 2);
        var replacing = await first.CreateLobbyAsync(holder!, "Replaced");

        Assert.Equal(honest.Auth.PlayerId, created.HostId);
        // Five tries less three places gives two refusals per address, six in all. An address over
        // its share gets 429, whereas a full server answers 503.
        Assert.Equal(Enumerable.Repeat(new SourceClient.Reply(429, CloudErrorReasons.TooManyLobbies), 6), refused);
        Assert.True(replacing.Ok, $"a host at its address's cap could not replace its own lobby: {replacing}");
        // Nine squatted lobbies and the honest one; the replacement took its predecessor's place
        // and added nothing.
        Assert.Equal(10, backend.Host.LobbyCount);

        // Lobbies that go give their address's places back.
        backend.Clock.Advance(backend.Host.Options.LobbyHeartbeatTimeout + TimeSpan.FromSeconds(1));
        backend.Host.SweepExpired();
        // A guest that has held no lobby has nothing to replace, so its success shows that the
        // address really regained a place.
        var (later, _) = await first.SignUpAsync();
        Assert.True((await first.CreateLobbyAsync(later!, "Later")).Ok);
    }

    [Fact]
    public async Task CreatesFromOneAddressAreCountedPerWindowAndAnotherAddressStillCreates()
    {
        // The rate is counted per address: three creates in a window, whether or not the lobbies
        // they made still stand.
        await using var backend = await TestBackend.StartAsync(o => o.LobbyCreatesPerWindow = 3);
        using var flooding = SourceClient.From(backend, 2);
        using var other = SourceClient.From(backend, 3);
        var (guest, _) = await flooding.SignUpAsync();
        var (neighbour, _) = await other.SignUpAsync();

        // Each create replaces the guest's last lobby, so it holds one at a time: only the rate stops it.
        var replies = new List<SourceClient.Reply>();
        for (var i = 0; i < 5; i++) replies.Add(await flooding.CreateLobbyAsync(guest!, "Flood " + i));
        var elsewhere = await other.CreateLobbyAsync(neighbour!, "Elsewhere");

        Assert.Equal([true, true, true, false, false], replies.Select(r => r.Ok));
        // The reason is RateLimited rather than TooManyLobbies, which separates creating too fast
        // from holding too much, though both answer 429.
        Assert.Equal(new SourceClient.Reply(429, CloudErrorReasons.RateLimited), replies[^1]);
        Assert.True(elsewhere.Ok, elsewhere.ToString());
        Assert.Equal(2, backend.Host.LobbyCount); // the guest's third lobby stands
        // The second and third creates deleted the first and second lobbies. The two refused
        // creates removed nothing and so left no tombstone.
        Assert.Equal(2, backend.Host.LobbyTombstoneCount);

        // Advancing by exactly one window is enough for the count to start over.
        backend.Clock.Advance(backend.Host.Options.RequestWindow);
        Assert.True((await flooding.CreateLobbyAsync(guest!, "Later")).Ok);
    }

    [Fact]
    public async Task CreatesPastTheServersLobbiesAreRefusedFromEveryAddressWhileAHostStillReplacesItsOwn()
    {
        await using var backend = await TestBackend.StartAsync(o => o.MaxLobbies = 3);
        var replies = new List<SourceClient.Reply>();
        SourceClient.Guest? first = null;
        // Four addresses ask for one lobby each with room for three, so 2, 3 and 4 succeed and 5
        // is refused, well within any one address's share.
        for (var address = 2; address <= 5; address++)
        {
            using var source = SourceClient.From(backend, address);
            var (guest, _) = await source.SignUpAsync();
            first ??= guest;
            replies.Add(await source.CreateLobbyAsync(guest!, "Lobby " + address));
        }
        using var firstAddress = SourceClient.From(backend, 2);
        // The replacement frees the place it needs, so it goes through on a full server and the
        // count stays at three.
        var replacing = await firstAddress.CreateLobbyAsync(first!, "Replaced");

        Assert.Equal([true, true, true, false], replies.Select(r => r.Ok));
        Assert.Equal(new SourceClient.Reply(503, CloudErrorReasons.TooManyLobbies), replies[^1]);
        Assert.True(replacing.Ok, $"a host could not replace its own lobby on a full server: {replacing}");
        Assert.Equal(3, backend.Host.LobbyCount);
    }

    [Fact]
    public async Task ATombstoneIsForgottenTenMinutesAfterItsLobbyWent()
    {
        await using var backend = await TestBackend.StartAsync();
        var host = await backend.SignedInClientAsync();
        var guest = await backend.SignedInClientAsync();
        var gone = await host.Lobbies.CreateLobbyAsync("Gone", 2);
        await guest.Lobbies.JoinLobbyByIdAsync(gone.Id);
        var next = await host.Lobbies.CreateLobbyAsync("Next", 2); // replaces the first, whose guest is to hear of it
        // Gives the test its contrast: a lobby deleted with players in it leaves a tombstone, and
        // one its last player walked out of does not. The count is therefore 1.
        await host.Lobbies.RemovePlayerAsync(next.Id, host.Auth.PlayerId!); // left empty: nobody to tell

        // Tests the boundary itself. At exactly ten minutes the tombstone survives a sweep, and
        // one second later it is gone.
        backend.Clock.Advance(TimeSpan.FromMinutes(10));
        backend.Host.SweepExpired();
        // Saved now because the next sweep changes the count, and both values are compared
        // together below.
        var kept = backend.Host.LobbyTombstoneCount;
        backend.Clock.Advance(TimeSpan.FromSeconds(1));
        backend.Host.SweepExpired();

        Assert.Equal((1, 0), (kept, backend.Host.LobbyTombstoneCount));
        // With the tombstone gone, a former member is answered as if the lobby had not existed.
        var forgotten = await Assert.ThrowsAsync<LobbyException>(() => LobbyWatcher.SubscribeAsync(guest, gone.Id));
        Assert.Equal(CloudErrorReasons.LobbyNotFound, forgotten.Reason);
    }

    [Fact]
    public async Task DeletedLobbiesLeaveAtMostTheirBoundOfTombstonesAndTheNewestStillTellTheirMembers()
    {
        await using var backend = await TestBackend.StartAsync(o => o.MaxLobbyTombstones = 2);
        var host = await backend.SignedInClientAsync();
        var guest = await backend.SignedInClientAsync();
        var alone = await host.Lobbies.CreateLobbyAsync("Alone", 2);
        await host.Lobbies.RemovePlayerAsync(alone.Id, host.Auth.PlayerId!);
        Assert.Equal(0, backend.Host.LobbyTombstoneCount); // its last player left it: nobody is left to tell
        var deleted = new List<string>();
        // From the second pass on, a create deletes the lobby of the pass before while the guest
        // still sits in it. With a bound of two, the tombstones of rounds 1 and 2 remain after the
        // last create, and that of round 0 has been pushed out.
        for (var i = 0; i < 3; i++)
        {
            var lobby = await host.Lobbies.CreateLobbyAsync("Round " + i, 2);
            await guest.Lobbies.JoinLobbyByIdAsync(lobby.Id);
            deleted.Add(lobby.Id);
        }
        await host.Lobbies.CreateLobbyAsync("Last", 2); // replaces the third, so three are deleted

        // Subscribes after the lobby is gone. The tombstone is what accepts the subscription and
        // delivers the deleted notice.
        var late = await LobbyWatcher.SubscribeAsync(guest, deleted[2]);
        var forgotten = await Assert.ThrowsAsync<LobbyException>(() => LobbyWatcher.SubscribeAsync(guest, deleted[0]));

        await late.Notices.WaitForAsync(n => n == "deleted");
        Assert.Equal(CloudErrorReasons.LobbyNotFound, forgotten.Reason);
        // Each of these replaces the lobby before it and so adds a tombstone, yet the count stays
        // at the bound.
        for (var i = 0; i < 30; i++) await host.Lobbies.CreateLobbyAsync("Flood " + i, 2);
        Assert.Equal(2, backend.Host.LobbyTombstoneCount);
    }

    /// <summary>
    /// Runs the three ways of taking a seat through the same checks, since each must give up the
    /// old seat as part of the move.
    /// </summary>
    [Theory]
    [InlineData("joins another")]
    [InlineData("quick joins")]
    [InlineData("creates its own")]
    public async Task AMemberThatTakesASeatElsewhereLeavesTheFirstLobbyAndItsHostIsTold(string move)
    {
        await using var backend = await TestBackend.StartAsync();
        var host = await backend.SignedInClientAsync();
        var other = await backend.SignedInClientAsync();
        var guest = await backend.SignedInClientAsync();
        var first = await host.Lobbies.CreateLobbyAsync("First", 2);
        backend.Clock.Advance(TimeSpan.FromSeconds(1)); // so the first stays the oldest
        var second = await other.Lobbies.CreateLobbyAsync("Second", 2);
        await guest.Lobbies.JoinLobbyByIdAsync(first.Id);
        var hostEvents = await LobbyWatcher.SubscribeAsync(host, first.Id);

        var now = move switch
        {
            "joins another" => await guest.Lobbies.JoinLobbyByIdAsync(second.Id),
            "quick joins" => await guest.Lobbies.QuickJoinLobbyAsync(),
            _ => await guest.Lobbies.CreateLobbyAsync("Own", 2),
        };

        var left = await host.Lobbies.GetLobbyAsync(first.Id);
        // Read from the server rather than from the event, so the seat is known to be free before
        // the notice is awaited.
        Assert.Equal([host.Auth.PlayerId], left.Players.Select(p => p.Id));
        Assert.Equal(1, left.AvailableSlots);
        Assert.Contains(guest.Auth.PlayerId, now.Players.Select(p => p.Id));
        await hostEvents.Notices.WaitForAsync(n => n == "left 1");
        // The seat it left is open to anyone again.
        var honest = await backend.SignedInClientAsync();
        // The first lobby is the oldest, so a newcomer's quick join reaches it as soon as its seat
        // is open again.
        Assert.Equal(first.Id, (await honest.Lobbies.QuickJoinLobbyAsync()).Id);
    }

    [Fact]
    public async Task AHostThatJoinsAnotherLobbyHandsItsOwnToTheNextPlayerOrClosesItWhenAlone()
    {
        await using var backend = await TestBackend.StartAsync();
        var ann = await backend.SignedInClientAsync();
        var bob = await backend.SignedInClientAsync();
        var cy = await backend.SignedInClientAsync();
        var dee = await backend.SignedInClientAsync();
        var anns = await ann.Lobbies.CreateLobbyAsync("Ann's", 2);
        var bobs = await bob.Lobbies.CreateLobbyAsync("Bob's", 2);
        // Three seats are needed because Ann and Bob both move in beside Dee, which also fills the
        // lobby for the refusal at the end.
        var dees = await dee.Lobbies.CreateLobbyAsync("Dee's", 3);
        await cy.Lobbies.JoinLobbyByIdAsync(anns.Id);
        var cyEvents = await LobbyWatcher.SubscribeAsync(cy, anns.Id);

        // Ann leaves Cy behind, so her lobby lives on with Cy as host. Bob was alone in his, so
        // the next join closes it.
        await ann.Lobbies.JoinLobbyByIdAsync(dees.Id);
        await bob.Lobbies.JoinLobbyByIdAsync(dees.Id);

        var handedOver = await cyEvents.Changes.WaitForAsync(c => c.PlayersLeft is not null);
        Assert.Equal([0], handedOver.PlayersLeft);
        Assert.Equal(cy.Auth.PlayerId, handedOver.HostId!.Value);
        var gone = await Assert.ThrowsAsync<LobbyException>(() => bob.Lobbies.GetLobbyAsync(bobs.Id));
        Assert.Equal(CloudErrorReasons.LobbyNotFound, gone.Reason);
        // Ann's former lobby and Dee's remain; Bob's is the one that closed.
        Assert.Equal(2, backend.Host.LobbyCount);

        // A refused join leaves the player where it was: Dee's lobby is full now.
        var full = await Assert.ThrowsAsync<LobbyException>(() => cy.Lobbies.JoinLobbyByIdAsync(dees.Id));
        Assert.Equal(CloudErrorReasons.LobbyFull, full.Reason);
        // Checks that a join gives up the old seat only once the new one is granted: Cy still has
        // both seat and host role.
        Assert.Equal(cy.Auth.PlayerId, (await cy.Lobbies.GetLobbyAsync(anns.Id)).HostId);
    }
}
