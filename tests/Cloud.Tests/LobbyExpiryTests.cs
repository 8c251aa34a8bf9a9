/*
 * Checks when the backend's sweep deletes a lobby that has gone quiet, and who is told. Time is
 * the backend's test clock, so each test advances it by fractions of the timeout and then calls
 * the sweep itself. Heartbeats keep a lobby, and so does the host's event subscription while it
 * lasts; a lock or a guest's subscription does not. Deletions are checked through the lobby count,
 * a failing lookup or the notice a subscribed guest receives.
 */
namespace Cloud.Tests;

public sealed class LobbyExpiryTests
{
    /// <summary>
    /// The steps below are fractions of this minute: 0.7 is 42 seconds, within the timeout, and two
    /// of them are 84 seconds, past it.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    [Fact]
    public async Task AnUnlockedLobbyWithoutHeartbeatsIsDeletedAndItsMembersAreTold()
    {
        await using var backend = await TestBackend.StartAsync(o => o.LobbyHeartbeatTimeout = Timeout);
        var host = await backend.SignedInClientAsync();
        var guest = await backend.SignedInClientAsync();
        var kept = await host.Lobbies.CreateLobbyAsync("Kept alive", 2);
        var quiet = await backend.SignedInClientAsync();
        var dropped = await quiet.Lobbies.CreateLobbyAsync("Forgotten", 2);
        await guest.Lobbies.JoinLobbyByIdAsync(dropped.Id);
        var guestEvents = await LobbyWatcher.SubscribeAsync(guest, dropped.Id);

        backend.Clock.Advance(Timeout * 0.8);
        await host.Lobbies.SendHeartbeatPingAsync(kept.Id);
        // At the sweep 72 seconds have passed since both lobbies were created, but only 24 since
        // the heartbeat of the kept one.
        backend.Clock.Advance(Timeout * 0.4);
        backend.Host.SweepExpired();

        // The notice travels over the guest's event socket, so it has to be waited for even though
        // the sweep has returned.
        await guestEvents.Notices.WaitForAsync(n => n == "deleted");
        Assert.Equal(kept.Id, (await host.Lobbies.GetLobbyAsync(kept.Id)).Id);
        var gone = await Assert.ThrowsAsync<LobbyException>(() => guest.Lobbies.GetLobbyAsync(dropped.Id));
        Assert.Equal(CloudErrorReasons.LobbyNotFound, gone.Reason);
    }

    [Fact]
    public async Task ALockedLobbyGoesOnTheHeartbeatTimeoutToo()
    {
        await using var backend = await TestBackend.StartAsync(o => o.LobbyHeartbeatTimeout = Timeout);
        var host = await backend.SignedInClientAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync("Squatted", 2, new CreateLobbyOptions { IsLocked = true });

        backend.Clock.Advance(Timeout * 1.2);
        backend.Host.SweepExpired();

        Assert.Equal(0, backend.Host.LobbyCount);
        var gone = await Assert.ThrowsAsync<LobbyException>(() => host.Lobbies.GetLobbyAsync(lobby.Id));
        Assert.Equal(CloudErrorReasons.LobbyNotFound, gone.Reason);
    }

    [Fact]
    public async Task AHostListeningToItsLockedLobbyKeepsItThroughAMatchWithoutHeartbeatsUntilItsChannelEnds()
    {
        await using var backend = await TestBackend.StartAsync(o => o.LobbyHeartbeatTimeout = Timeout);
        var host = await backend.SignedInClientAsync();
        var guest = await backend.SignedInClientAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync("In game", 2);
        await guest.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        var hostEvents = await host.Lobbies.SubscribeToLobbyEventsAsync(lobby.Id, new LobbyEventCallbacks());
        var guestEvents = await LobbyWatcher.SubscribeAsync(guest, lobby.Id);
        await host.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { IsLocked = true });

        // Seven minutes pass in all without a heartbeat, with a sweep every 42 seconds. Only the
        // host's open subscription can account for the lobby surviving.
        for (var minute = 0; minute < 10; minute++)
        {
            backend.Clock.Advance(Timeout * 0.7);
            backend.Host.SweepExpired();
        }
        Assert.True((await guest.Lobbies.GetLobbyAsync(lobby.Id)).IsLocked);

        // Ending the subscription does not delete the lobby at once: it still gets a timeout's
        // grace, so it is there after 42 seconds and gone after 84. The guest stays subscribed
        // throughout, which shows that a member's channel alone does not hold the lobby.
        await hostEvents.UnsubscribeAsync();
        backend.Clock.Advance(Timeout * 0.7);
        backend.Host.SweepExpired();
        Assert.Equal(1, backend.Host.LobbyCount);
        backend.Clock.Advance(Timeout * 0.7);
        backend.Host.SweepExpired();

        await guestEvents.Notices.WaitForAsync(n => n == "deleted");
        Assert.Equal(0, backend.Host.LobbyCount);
    }

    [Fact]
    public async Task ASubscriptionAfterTheDeletionStillHearsOfIt()
    {
        await using var backend = await TestBackend.StartAsync(o => o.LobbyHeartbeatTimeout = Timeout);
        var host = await backend.SignedInClientAsync();
        var guest = await backend.SignedInClientAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync("Short", 2);
        await guest.Lobbies.JoinLobbyByIdAsync(lobby.Id);

        backend.Clock.Advance(Timeout * 2);
        backend.Host.SweepExpired();
        // The lobby is already deleted when the guest subscribes, so the notice cannot come from a
        // live change. The subscription must be accepted and the deletion delivered afterwards, or
        // a member that connects late would never learn of it.
        var late = await LobbyWatcher.SubscribeAsync(guest, lobby.Id);

        await late.Notices.WaitForAsync(n => n == "deleted");
    }
}
