/*
 * Runs the automatic-match search on several simulated devices that share one loopback backend.
 * One test lets a device search, host and be found by another; the other cancels a search during
 * its query, during the lobby's creation and while hosting. The game's state sits behind static
 * accessors that answer for the device whose delegate is running, so it is read and changed inside
 * the delegates handed to a device. Held task sources fix the order of cancel and reply, and call
 * counts and logged events show which path a search took.
 */
using Data;
using Data.Multiplayer;
using Game.Tests.UseCases.Support;
using Menus.Loading;
using Services;
using static Game.Tests.UseCases.Support.UseCaseDevice;

namespace Game.Tests.UseCases;

/// <summary>The automatic-match search against the real backend: attempts, hosting, a find that connects, and the cancel.</summary>
public sealed class AutoMatchTests
{
    /// <summary>
    /// The token source is not kept, so the tests cancel through the overlay's button instead.
    /// </summary>
    private static Task SearchAsync(UseCaseDevice device, int attempts = 3) =>
        device.RunAsync(_ => device.Lobby.AutoMatchAsync(new CancellationTokenSource(), device.Name, attempts));

    /// <summary>
    /// Evaluate this inside a device's delegate, or it does not speak for that device.
    /// </summary>
    private static LobbyQueryState QueryState => LobbyContextData.Instance.LocalLobbyList.Value.QueryState.Value;

    private static void PressCancel() => LoadingFactory.Instance.Open<AutoMatchLoading>()!.CancelButton.EventOnClicked.Invoke();

    [Fact]
    public async Task A_lone_search_hosts_after_its_attempts_and_the_next_search_joins_that_lobby_not_an_ordinary_one_and_connects()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var ordinary = await StartAsync("Ann", backend);
        await using var first = await StartAsync("Bob", backend);
        await using var second = await StartAsync("Cy", backend);
        await ordinary.RunAsync(_ => ordinary.Lobby.CreateLobbyAsync("ordinary", 2)); // older, and open to a plain quick join

        await SearchAsync(first);
        // Three attempts make three queries that find nothing, so no join is tried and one lobby
        // is created: (3, 0, 1).
        Assert.Equal((3, 0, 1), await first.ReadAsync(_ => (first.Matchmaking.Calls("RetrieveAutoMatchLobbyAsync"),
            first.Matchmaking.Calls("QuickJoinAutoMatchLobbyAsync"), first.Matchmaking.Calls("CreateLobbyAsync"))));
        Assert.Contains("auto-match hosting", await first.EventsAsync());
        // The overlay stays open while the device hosts and waits for its opponent.
        Assert.Equal((true, true, LobbyQueryState.Empty, 2), await first.ReadAsync(_ => (OverlayOpen, first.Network.IsHost, QueryState, MyLobby.MaxPlayerCount.Value)));

        await SearchAsync(second);
        // The first query finds the hosted lobby, so the search stops after one of its three
        // attempts, joins once and creates nothing.
        Assert.Equal((1, 1, 0), await second.ReadAsync(_ => (second.Matchmaking.Calls("RetrieveAutoMatchLobbyAsync"),
            second.Matchmaking.Calls("QuickJoinAutoMatchLobbyAsync"), second.Matchmaking.Calls("CreateLobbyAsync"))));
        Assert.Contains("auto-match found", await second.EventsAsync());
        // The lobby's name tells which one was joined: SearchAsync passes the device's name, so
        // the first searcher's lobby is called Bob.
        Assert.Equal(("Bob", true, PlayerState.Ready), await second.ReadAsync(_ => (MyLobby.LobbyName.Value, second.Network.IsConnected, Me.PlayerStateProp.Value)));
        await first.WaitUntilAsync(_ => first.Events.Contains("ready 2"), "the found player ready on the host");
        // Still only its owner inside, so neither search went into the ordinary lobby.
        Assert.Equal(1, await ordinary.ReadAsync(_ => MyLobby.PlayerCount));
    }

    [Fact]
    public async Task A_cancel_ends_the_search_without_a_lobby_closes_the_overlay_once_and_closes_it_even_when_the_leave_fails()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var device = await StartAsync("Ann", backend);

        // Cancelled while its first query runs (the query reports back only after the cancel), pressed twice: no lobby
        // is made, the overlay closes.
        var query = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The delegate returns the search's own task, so this await ends once the delegate has
        // run, while the search is still held at its query.
        var search = await device.ReadAsync(_ =>
        {
            device.Matchmaking.HoldAutoMatchQuery = query;
            var running = device.Lobby.AutoMatchAsync(new CancellationTokenSource(), "Ann", 0);
            var cancel = LoadingFactory.Instance.Open<AutoMatchLoading>()!.CancelButton.EventOnClicked;
            cancel.Invoke();
            cancel.Invoke();
            return running;
        });
        // Released only after both presses, so the query's answer reaches a search that is already
        // cancelled.
        await device.DoAsync(_ =>
        {
            device.Matchmaking.HoldAutoMatchQuery = null;
            query.SetResult();
        });
        await search;
        await device.WaitUntilAsync(_ => !OverlayOpen, "the overlay to close");
        // Gives a wrongly continued search time to create a lobby before the count is checked for
        // zero.
        await device.WaitGameTimeAsync(1);
        Assert.Equal((0, false), await device.ReadAsync(_ => (device.Matchmaking.Calls("CreateLobbyAsync"), device.Network.IsListening)));
        Assert.DoesNotContain("auto-match hosting", await device.EventsAsync());

        // Cancelled while its lobby is being made (the creation reports back only after the cancel): the lobby is left
        // as soon as it exists.
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var creating = await device.ReadAsync(_ =>
        {
            device.Matchmaking.HoldCreatedLobby = hold;
            return device.Lobby.AutoMatchAsync(new CancellationTokenSource(), "Ann", 0);
        });
        // The count reaching 1 shows that creation has begun while its result is still held, so
        // the cancel lands in between.
        await device.WaitUntilAsync(_ => device.Matchmaking.Calls("CreateLobbyAsync") == 1, "the lobby creation");
        await device.DoAsync(_ => PressCancel());
        await device.DoAsync(_ =>
        {
            device.Matchmaking.HoldCreatedLobby = null;
            hold.SetResult();
        });
        await creating;
        await device.WaitUntilAsync(_ => !OverlayOpen && device.Matchmaking.Service.CurrentLobby is null, "the late lobby to be left");
        Assert.False(await device.ReadAsync(_ => device.Network.IsListening));
        Assert.DoesNotContain("auto-match hosting", await device.EventsAsync());

        // Hosting, then cancelled with a leave that fails: the overlay closes all the same.
        await SearchAsync(device, 0);
        // The event checked as absent after both earlier cancels does appear once a search is left
        // to host.
        Assert.Contains("auto-match hosting", await device.EventsAsync());
        await device.DoAsync(_ =>
        {
            // Signing out comes before the press, so that the leave the cancel starts is refused.
            CloudServices.Instance.Client.Auth.SignOut();
            PressCancel();
        });
        await device.WaitUntilAsync(_ => !OverlayOpen, "the overlay to close after the failed leave");
        // The log line proves that the leave really failed; the closed overlay alone would look
        // the same after a successful one.
        Assert.True(device.Logged("The cancelled automatic match could not leave its lobby"));
    }
}
