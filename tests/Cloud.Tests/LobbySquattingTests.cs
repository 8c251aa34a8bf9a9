/*
 * Checks the rule that a player hosts at most one lobby, in the three places where it shows:
 * repeated creates, the members of a replaced lobby, and the choice of a new host when the old one
 * leaves. Each test signs in real clients against a test backend and reads the result from its
 * lobby count or from later client calls.
 */
namespace Cloud.Tests;

/// <summary>A player hosts one lobby at a time, so a handful of guests cannot fill the server with lobbies.</summary>
public sealed class LobbySquattingTests
{
    [Fact]
    public async Task GuestsCreatingLockedLobbiesByTheDozenHoldOneEachAndHonestCreatesStillSucceed()
    {
        await using var backend = await TestBackend.StartAsync(o => o.MaxLobbies = 5);
        var squatters = new List<CloudClient>();
        for (var i = 0; i < 3; i++) squatters.Add(await backend.SignedInClientAsync());

        // Twelve creates against a limit of 5. Each one replaces the squatter's previous lobby, so
        // three remain and the honest player's makes four; if they piled up, the limit would be
        // reached before the honest create.
        foreach (var squatter in squatters)
            for (var i = 0; i < 4; i++)
                await squatter.Lobbies.CreateLobbyAsync("Squat " + i, 2, new CreateLobbyOptions { IsLocked = true });
        var honest = await backend.SignedInClientAsync();
        var created = await honest.Lobbies.CreateLobbyAsync("Honest", 2);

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
        var guestEvents = await LobbyWatcher.SubscribeAsync(guest, first.Id);

        var second = await host.Lobbies.CreateLobbyAsync("Second", 2);

        await guestEvents.Notices.WaitForAsync(n => n == "deleted");
        // The guest never left the first lobby, so LobbyNotFound shows that the lobby itself was
        // removed, not just the host's seat in it.
        var gone = await Assert.ThrowsAsync<LobbyException>(() => guest.Lobbies.GetLobbyAsync(first.Id));
        Assert.Equal(CloudErrorReasons.LobbyNotFound, gone.Reason);
        Assert.Equal("Second", (await host.Lobbies.GetLobbyAsync(second.Id)).Name);
        Assert.Equal(1, backend.Host.LobbyCount);
    }

    [Fact]
    public async Task TheHostsSeatPassesOnlyToAPlayerWhoHostsNothingElse()
    {
        await using var backend = await TestBackend.StartAsync();
        var ann = await backend.SignedInClientAsync();
        var bob = await backend.SignedInClientAsync();
        var cy = await backend.SignedInClientAsync();
        var shared = await ann.Lobbies.CreateLobbyAsync("Ann's", 3);
        // Bob must be hosting before Ann leaves, as that is what rules him out. The join order
        // puts Ann in slot 0, Bob in 1 and Cy in 2.
        var bobs = await bob.Lobbies.CreateLobbyAsync("Bob's", 2);
        await bob.Lobbies.JoinLobbyByIdAsync(shared.Id);
        await cy.Lobbies.JoinLobbyByIdAsync(shared.Id);

        await ann.Lobbies.RemovePlayerAsync(shared.Id, ann.Auth.PlayerId!);
        // Read before Cy leaves too, because after that the shared lobby no longer exists.
        var afterAnn = await cy.Lobbies.GetLobbyAsync(shared.Id);
        await cy.Lobbies.RemovePlayerAsync(shared.Id, cy.Auth.PlayerId!);

        Assert.Equal(cy.Auth.PlayerId, afterAnn.HostId); // Bob, next in slot order, hosts his own lobby
        var gone = await Assert.ThrowsAsync<LobbyException>(() => bob.Lobbies.GetLobbyAsync(shared.Id));
        Assert.Equal(CloudErrorReasons.LobbyNotFound, gone.Reason); // only Bob was left, and he hosts already
        Assert.Equal(bob.Auth.PlayerId, (await bob.Lobbies.GetLobbyAsync(bobs.Id)).HostId);
    }
}
