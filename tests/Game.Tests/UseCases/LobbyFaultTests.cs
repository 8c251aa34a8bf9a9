/*
 * Runs the lobby use case on several simulated devices against one loopback backend and breaks a
 * step on purpose: a busy network, a full relay, a missing join code, a deleted lobby, a lost
 * sign-in. Each test starts the backend, then its devices, and works on a device through RunAsync,
 * ReadAsync or DoAsync, inside which Me and MyLobby mean that device's own data. Effects on
 * another device arrive later, so the tests wait for an event or a log line before they check it.
 * The counting matchmaking wrapper shows whether and when the service was called.
 */
using Cloud;
using Cloud.Server;
using Data.Multiplayer;
using Engine.Networking;
using Game.Tests.Services;
using Game.Tests.UseCases.Support;
using Services;
using static Game.Tests.UseCases.Support.UseCaseDevice;

namespace Game.Tests.UseCases;

/// <summary>What the lobby use case does when a step fails, a wait runs long, a lobby goes away or a seat frees up.</summary>
public sealed class LobbyFaultTests
{
    /// <summary>
    /// The lobby is for two, so the host and one joiner fill it.
    /// </summary>
    private static Task CreateAsync(UseCaseDevice host) => host.RunAsync(_ => host.Lobby.CreateLobbyAsync("table", 2));

    private static Task<string> LobbyIdAsync(UseCaseDevice device) => device.ReadAsync(_ => MyLobby.LobbyId.Value ?? "");

    /// <summary>Signs the device's cloud client out under the sign-in service's feet, so the service's next call fails.</summary>
    private static void SignOutAtTheCloud() => CloudServices.Instance.Client.Auth.SignOut();

    [Fact]
    public async Task A_failed_create_leaves_its_lobby_and_a_retry_and_a_disposed_use_case_raise_each_event_once()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var host = await StartAsync("Ann", backend);
        await using var joiner = await StartAsync("Bob", backend);

        // The network is already running (on another transport), so the relay host cannot start: the create fails and leaves its lobby.
        await host.DoAsync(w =>
        {
            var busy = w.CreateObject("Busy Network").AddComponent<LoopbackTransport>();
            busy.Network = new LoopbackNetwork();
            host.Network.Transport = busy;
            Assert.True(host.Network.StartHost());
        });
        var failed = await Assert.ThrowsAsync<InvalidOperationException>(() => CreateAsync(host));
        Assert.Equal("The network host could not start on the relay.", failed.Message);
        // The cleanup also stops the network that was already running, and the device holds no
        // lobby players afterwards, so a retry starts from nothing.
        Assert.Equal((false, 0, PlayerState.None), await host.ReadAsync(_ => (host.Network.IsListening, MyLobby.PlayerCount, Me.PlayerStateProp.Value)));
        // Asked from another device, so this proves the lobby is gone at the service and not just
        // forgotten by the host.
        Assert.Empty((await joiner.RunAsync(_ => joiner.Matchmaking.RetrieveLobbyListAsync())).Results);
        await host.DoAsync(_ => host.Network.Transport = null); // the relay transport again

        // The retry hosts; a main menu destroyed meanwhile hears nothing of this lobby.
        await host.DoAsync(_ => host.Events.Clear());
        var destroyedMenu = new List<string>();
        // Disposed before the lobby exists. Had it stayed subscribed to the shared lobby data, the
        // create and join below would fill its list.
        await host.DoAsync(_ => host.NewLobbyUseCase(destroyedMenu).Dispose());
        await CreateAsync(host);
        await joiner.RunAsync(async _ => await joiner.Lobby.JoinLobbyAsync(await LobbyIdAsync(host)));
        // The joiner's ready state is the last event expected, so waiting for it makes the counts
        // below meaningful. A subscription left over from the failed create would raise the joined
        // events twice.
        await host.WaitUntilAsync(_ => host.Events.Contains("ready 2"), "the joiner's ready state");
        var hostEvents = await host.EventsAsync();
        Assert.Single(hostEvents, "joined Bob");
        Assert.Single(hostEvents, "joined Ann");
        Assert.Empty(destroyedMenu);
    }

    [Fact]
    public async Task The_host_admits_a_new_opponent_after_the_first_left_and_a_join_the_relay_refuses_leaves_the_lobby_again()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var host = await StartAsync("Ann", backend);
        await using var first = await StartAsync("Bob", backend);
        await using var second = await StartAsync("Cy", backend);
        await using var third = await StartAsync("Di", backend);
        await CreateAsync(host);
        var lobbyId = await LobbyIdAsync(host);

        await first.RunAsync(_ => first.Lobby.JoinLobbyAsync(lobbyId));
        await first.RunAsync(_ => first.Lobby.LeaveLobbyAsync());
        // The second join must not begin before the host's server has seen the first client go, or
        // it could still find the opponent's place taken.
        await host.WaitUntilAsync(_ => host.Logged("[server] Client 1 left before the match started"), "the first joiner's departure");

        await second.RunAsync(_ => second.Lobby.JoinLobbyAsync(lobbyId));
        await host.WaitUntilAsync(_ => host.Logged("[server] Client 2 is the opponent in this match"), "the second joiner's admission");
        // A refusal could arrive after the join has returned, so a second of game time passes
        // before the connection is checked.
        await second.WaitGameTimeAsync(1);
        Assert.True(await second.ReadAsync(_ => second.Network.IsConnected));
        Assert.False(host.Logged("Refused client 2"));

        // The second leaves the lobby but stays on the relay: the next joiner finds the relay full and leaves again.
        await second.RunAsync(_ => second.Matchmaking.Service.LeaveLobbyAsync());
        await host.WaitUntilAsync(_ => host.Events.Contains("left Cy"), "the second joiner leaving the lobby");
        var refused = await Assert.ThrowsAsync<RelayException>(() => third.RunAsync(_ => third.Lobby.JoinLobbyAsync(lobbyId)));
        Assert.Equal(CloudErrorReasons.AllocationFull, refused.Reason);
        // The third device had entered the lobby before the relay turned it away, so the host sees
        // it leave. Without that step it would keep a seat it cannot play from.
        await host.WaitUntilAsync(_ => host.Events.Contains("left Di"), "the refused joiner leaving the lobby");
        Assert.Equal((false, 0), await third.ReadAsync(_ => (third.Network.IsListening, MyLobby.PlayerCount)));
    }

    [Fact]
    public async Task The_wait_for_the_join_code_ends_after_its_limit_on_a_cancellation_and_on_a_leave_and_each_time_leaves_the_lobby()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var host = await StartAsync("Ann", backend);
        await using var joiner = await StartAsync("Bob", backend);
        // A host that never publishes a join code.
        var lobby = await host.RunAsync(_ => host.Matchmaking.Service.CreateLobbyAsync("silent", 2, Me, null));

        // Nobody interferes with this first join, so it runs until the limit ends it. The timeout
        // must also take the joiner out of the lobby, or the next two joins would start from
        // inside it.
        var late = await Assert.ThrowsAsync<TimeoutException>(() => joiner.RunAsync(_ => joiner.Lobby.JoinLobbyAsync(lobby.Id)));
        Assert.Equal($"The host published no relay join code within {RelayWait.TotalSeconds} seconds.", late.Message);
        Assert.Equal(0, await joiner.ReadAsync(_ => MyLobby.PlayerCount));

        var destroyed = new CancellationTokenSource();
        // ReadAsync hands back the join's task without waiting for it to finish, which leaves the
        // test free to act while the join is still waiting for the code.
        var cancelled = await joiner.ReadAsync(_ => joiner.Lobby.JoinLobbyAsync(lobby.Id, destroyed.Token));
        // The timed-out join made the first call, so a count of two means this join has reached
        // the wait. Cancelling earlier would test some other step.
        await joiner.WaitUntilAsync(_ => joiner.Matchmaking.Calls("AwaitRelayCodeAsync") == 2, "the second wait");
        await joiner.DoAsync(_ => destroyed.Cancel());
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);

        var left = await joiner.ReadAsync(_ => joiner.Lobby.JoinLobbyAsync(lobby.Id));
        await joiner.WaitUntilAsync(_ => joiner.Matchmaking.Calls("AwaitRelayCodeAsync") == 3, "the third wait");
        // No token is passed to this join: the leave itself has to end the pending wait, which
        // then surfaces as a cancellation.
        await joiner.RunAsync(_ => joiner.Lobby.LeaveLobbyAsync());
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => left);
        // The service's own member list has the last word: only the host remains, so none of the
        // three joins left a member behind.
        var members = await host.RunAsync(async _ => (await CloudServices.Instance.Client.Lobbies.GetLobbyAsync(lobby.Id)).Players.Count);
        Assert.Equal(1, members);
    }

    [Fact]
    public async Task A_joiner_whose_lobby_was_deleted_is_told_and_leaves_without_the_service()
    {
        var clock = new TestClock();
        // The hour between maintenance runs keeps the backend's own sweep out of the way, so the
        // lobby expires at the explicit sweep below, once the clock has moved five minutes.
        await using var backend = await LoopbackBackend.StartAsync(new CloudServerOptions { Clock = clock, MaintenanceInterval = TimeSpan.FromHours(1) });
        await using var host = await StartAsync("Ann", backend);
        await using var joiner = await StartAsync("Bob", backend);
        await CreateAsync(host);
        await joiner.RunAsync(async _ => await joiner.Lobby.JoinLobbyAsync(await LobbyIdAsync(host)));

        // The host goes silent: no heartbeat for longer than the service waits.
        clock.Advance(TimeSpan.FromMinutes(5));
        backend.Host.SweepExpired();
        await joiner.WaitUntilAsync(_ => joiner.Events.Contains("lobby deleted"), "the deletion on the joiner");
        // Counted just before the leave, so the comparison below isolates what this leave adds: no
        // call, because there is no lobby left to leave at the service.
        var leavesBefore = await joiner.ReadAsync(_ => joiner.Matchmaking.Calls("LeaveLobbyAsync"));
        await joiner.RunAsync(_ => joiner.Lobby.LeaveLobbyAsync());

        Assert.Equal(leavesBefore, await joiner.ReadAsync(_ => joiner.Matchmaking.Calls("LeaveLobbyAsync")));
        Assert.Equal((0, PlayerState.None, false), await joiner.ReadAsync(_ => (MyLobby.PlayerCount, Me.PlayerStateProp.Value, joiner.Network.IsListening)));
        // The matchmaking service must drop its lobby as well; the local player data and the
        // network are covered by the check above.
        Assert.Null(await joiner.ReadAsync(_ => joiner.Matchmaking.Service.CurrentLobby));
    }

    [Fact]
    public async Task A_failed_leave_keeps_the_device_in_the_lobby_and_a_failed_refresh_ends_in_error()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var host = await StartAsync("Ann", backend);
        await using var joiner = await StartAsync("Bob", backend);
        await CreateAsync(host);
        await joiner.RunAsync(async _ => await joiner.Lobby.JoinLobbyAsync(await LobbyIdAsync(host)));

        // Signing out in the same step as the leave makes the service call the first thing to
        // fail. The leave has to ask the service before it takes anything down locally.
        await Assert.ThrowsAnyAsync<CloudException>(() => joiner.RunAsync(_ =>
        {
            SignOutAtTheCloud();
            return joiner.Lobby.LeaveLobbyAsync();
        }));
        // Everything is as before the attempt, ready, connected and two players, so the player can
        // go on or try to leave again.
        Assert.Equal((PlayerState.Ready, true, 2), await joiner.ReadAsync(_ => (Me.PlayerStateProp.Value, joiner.Network.IsConnected, MyLobby.PlayerCount)));

        await Assert.ThrowsAnyAsync<CloudException>(() => host.RunAsync(_ =>
        {
            SignOutAtTheCloud();
            return host.Lobby.RefreshLobbyListAsync();
        }));
        // The exception alone is not enough: the list's query state must also end in Error, so
        // that anything watching it learns that the refresh is over.
        Assert.Equal(LobbyQueryState.Error, await host.ReadAsync(_ => Data.LobbyContextData.Instance.LocalLobbyList.Value.QueryState.Value));
    }

    [Fact]
    public async Task The_list_holds_the_open_lobbies_of_this_version_and_the_heartbeat_pings_every_thirty_seconds_while_hosting()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var host = await StartAsync("Ann", backend);
        await using var other = await StartAsync("Bob", backend);
        await using var browser = await StartAsync("Cy", backend);
        await other.RunAsync(async _ =>
        {
            // Created through the service directly, because the use case would not write a foreign
            // version. Apart from the version it has to look open, or its absence from the list
            // would prove nothing.
            var old = await other.Matchmaking.Service.CreateLobbyAsync("old version", 2, Me, null);
            await other.Matchmaking.Service.UpdateLobbyDataAsync(new() { ["LobbyStateValue"] = "2", ["Version"] = "0.0.0-old" });
        });
        await CreateAsync(host);
        // Read once the lobby exists, so the ping times below count from the start of hosting,
        // give or take a second.
        var start = await host.ReadAsync(w => w.Time.GameTime);

        await browser.RunAsync(_ => browser.Lobby.RefreshLobbyListAsync());
        var listed = await browser.ReadAsync(_ => (Data.LobbyContextData.Instance.LocalLobbyList.Value.QueryState.Value,
            Data.LobbyContextData.Instance.LocalLobbyList.Value.CurrentLobbies.Values.Select(l => l.LobbyName.Value).ToList()));
        Assert.Equal(LobbyQueryState.Fetched, listed.Item1);
        Assert.Equal(["table"], listed.Item2);

        // The pings are told by the game time they were sent at, and the script below runs on the device's own clock,
        // so a busy machine that runs many frames between two looks of the test cannot blur them.
        double stoppedHosting = 0, left = 0;
        var done = false;
        await host.DoAsync(w =>
        {
            // The script lasts 75 + 40 + 40 = 155 seconds of game time, which takes about eight
            // real seconds at this scale.
            w.Time.TimeScale = 20;
            Engine.TaskHelpers.Run(async () =>
            {
                // Long enough for the pings at 30 and 60 seconds, and over before the one due at
                // 90.
                await Engine.TaskHelpers.Delay(w, 75f);
                // The ping due at 90 seconds falls into the 40 seconds without the host role, so
                // it must not be sent.
                Me.IsHost.Value = false;
                stoppedHosting = w.Time.GameTime;
                await Engine.TaskHelpers.Delay(w, 40f);
                // The host role comes back before the leave, so the leave runs as a host's. The 40
                // seconds after it exceed one period and would reveal a heartbeat that was still
                // running.
                Me.IsHost.Value = true;
                await host.Lobby.LeaveLobbyAsync();
                left = w.Time.GameTime;
                await Engine.TaskHelpers.Delay(w, 40f);
                done = true;
            });
        });
        await host.WaitUntilAsync(_ => done, "the hosting script to run its course");

        var pings = await host.ReadAsync(_ => host.Matchmaking.CallTimes("SendHeartbeatPingAsync").Select(t => t - start).ToList());
        Assert.Equal(2, pings.Count);
        Assert.InRange(pings[0], 29, 31);
        Assert.InRange(pings[1], 59, 61);
        // The ping times are relative to the start of hosting, while the script noted absolute
        // game times, so the start is added back before comparing.
        Assert.DoesNotContain(pings, t => t + start > stoppedHosting && t + start < left);
    }

    [Fact]
    public async Task A_leave_with_an_expired_session_stops_the_heartbeat_before_the_session_check_refuses_the_rest()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var host = await StartAsync("Ann", backend);
        await CreateAsync(host);

        await Assert.ThrowsAsync<global::UseCases.Common.SessionExpiredException>(() => host.RunAsync(async _ =>
        {
            // Logging out in the same step gives the heartbeat no time to ping before the leave
            // begins.
            await host.Login.Logout();
            await host.Lobby.LeaveLobbyAsync();
        }));
        await host.DoAsync(w => w.Time.TimeScale = 20);
        // Two full periods pass, enough for two pings if the refused leave had left the heartbeat
        // running.
        await host.WaitGameTimeAsync(2 * global::UseCases.LobbyUseCase.HeartbeatPeriod.TotalSeconds);
        Assert.Equal(0, await host.ReadAsync(_ => host.Matchmaking.Calls("SendHeartbeatPingAsync")));
        Assert.Equal(1, await host.ReadAsync(_ => MyLobby.PlayerCount)); // nothing else of the leave happened
    }

    [Fact]
    public async Task A_join_without_a_lobby_id_is_refused_before_the_service_is_asked()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var joiner = await StartAsync("Bob", backend);
        foreach (var id in new[] { "", null })
        {
            var refused = await Assert.ThrowsAsync<ArgumentException>(() => joiner.RunAsync(_ => joiner.Lobby.JoinLobbyAsync(id!)));
            Assert.Equal("Pick a lobby in the list to join it.", refused.Message);
        }
        // The wrapper counts a call before passing it on, so zero means the service was not even
        // asked, for the empty id or for null.
        Assert.Equal(0, await joiner.ReadAsync(_ => joiner.Matchmaking.Calls("JoinLobbyAsync")));
    }
}
