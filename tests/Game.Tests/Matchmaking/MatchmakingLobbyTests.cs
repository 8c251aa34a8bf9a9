/*
 * Runs two game devices against a loopback backend and checks that lobby changes made on one
 * arrive in the local lobby of the other. HostLobbyAsync and JoinAndBindAsync bring a device into
 * a lobby: call the service, copy the answer into the local lobby, then bind that lobby to the
 * remote one. The relay and liveness tests use the same two helpers. After binding, updates arrive
 * on their own time, so a test waits for one visible effect with WaitUntilAsync before it asserts
 * the rest. Device state is reached through RunAsync and ReadAsync.
 */
using Cloud;
using Engine;
using Data.Multiplayer;
using Game.Tests.Matchmaking.Support;
using Services.Matchmaking;

namespace Game.Tests.Matchmaking;

/// <summary>Two devices meet in a lobby of the real backend through the matchmaking service; each side's changes reach the other's local lobby.</summary>
public sealed class MatchmakingLobbyTests
{
    /// <summary>Creates a lobby as host, fills the local lobby from the answer and binds it, recording what the local lobby raises.</summary>
    internal static Task<Lobby> HostLobbyAsync(GameDevice host, List<string> events, int maxPlayers = 2, Dictionary<string, LobbyDataEntry>? data = null) =>
        host.RunAsync(async _ =>
        {
            // Returns the lobby as the create call answered it. The data update at the end is not
            // reflected in the returned object, so callers mainly use its id.
            var created = await host.Matchmaking.CreateLobbyAsync(host.Name + "'s table", maxPlayers, host.Me, data);
            // Listening starts before the local lobby is filled, because filling it already raises
            // events: the host's own "joined Ann" would otherwise be missing from the list.
            Record(host.Lobby, events);
            LobbyDataConverters.RemoteToLocal(created, host.Lobby);
            await host.Matchmaking.BindLocalLobbyToRemote(created.Id, host.Lobby);
            // The state is set locally first, since the update below sends the local lobby's
            // converted data, this value included.
            host.Lobby.LobbyStateValue.Value = LobbyState.Lobby;
            await host.Matchmaking.UpdateLobbyDataAsync(LobbyDataConverters.LocalToRemoteLobbyData(host.Lobby));
            return created;
        });

    /// <summary>
    /// The join call is passed in as a delegate, so joining by id and quick join share the same
    /// fill and bind steps. Filling comes first, so the binding starts from the members and data
    /// the join returned.
    /// </summary>
    internal static Task<Lobby> JoinAndBindAsync(GameDevice guest, Func<Task<Lobby>> join) =>
        guest.RunAsync(async _ =>
        {
            var joined = await join();
            LobbyDataConverters.RemoteToLocal(joined, guest.Lobby);
            await guest.Matchmaking.BindLocalLobbyToRemote(joined.Id, guest.Lobby);
            return joined;
        });

    /// <summary>
    /// Writes each event as a short string, so a test can compare content and order in one
    /// assertion. The number after "ready" is the ready count, not a player's index.
    /// </summary>
    private static void Record(LocalLobby lobby, List<string> events)
    {
        lobby.OnPlayerJoined.AddListener(p => events.Add("joined " + p.DisplayName.Value));
        lobby.OnPlayerLeft.AddListener(p => events.Add("left " + p.DisplayName.Value));
        lobby.OnPlayerReady.AddListener(n => events.Add("ready " + n));
    }

    [Fact]
    public async Task Joins_player_data_lobby_state_and_departures_flow_into_the_other_devices_local_lobby()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var host = await GameDevice.StartAsync("Ann", backend.Address);
        await using var guest = await GameDevice.StartAsync("Bob", backend.Address);
        var hostEvents = new List<string>();

        var created = await HostLobbyAsync(host, hostEvents);
        var listed = await guest.RunAsync(_ => guest.Matchmaking.RetrieveLobbyListAsync());
        // Assert.Single also proves that the list holds no other lobby.
        Assert.Equal(created.Id, Assert.Single(listed.Results).Id);
        var joined = await JoinAndBindAsync(guest, () => guest.Matchmaking.JoinLobbyAsync(created.Id, guest.Me));
        Assert.Equal(["Ann", "Bob"], joined.Players.Select(p => p.Data!["DisplayName"].Value));
        Assert.False(joined.Players[1].Data!.ContainsKey("PlayerStateProp")); // first data: name, rating and guest flag only

        // The guest arrives on the host's device with its first data.
        await host.WaitUntilAsync(_ => host.Lobby.PlayerCount == 2, "the guest in the host's lobby");
        // Index 1 is the guest, as the host took index 0. The tuple reads: name, starting rating
        // 1200, anonymous, not the host.
        Assert.Equal(("Bob", 1200.0, true, false), await host.ReadAsync(_ =>
        {
            var bob = host.Lobby.GetLocalPlayer(1)!;
            return (bob.DisplayName.Value, bob.ELO.Value, bob.IsAnonymous.Value, bob.IsHost.Value);
        }));

        // The guest's ready state reaches the host's ready count.
        await guest.RunAsync(_ =>
        {
            // The local player is changed first and then converted whole. The rating has a
            // fraction so that a loss of decimals on the way would show.
            guest.Me.PlayerStateProp.Value = PlayerState.Ready;
            guest.Me.ELO.Value = 1215.5;
            return guest.Matchmaking.UpdatePlayerDataAsync(LobbyDataConverters.LocalToRemoteUserData(guest.Me));
        });
        await host.WaitUntilAsync(_ => host.Lobby.GetLocalPlayer(1)!.PlayerStateProp.Value == PlayerState.Ready, "the guest's ready state");
        // Needs no wait of its own: state and rating travelled in the same update, and the state
        // has been seen.
        Assert.Equal(1215.5, await host.ReadAsync(_ => host.Lobby.GetLocalPlayer(1)!.ELO.Value));

        // The host starts the match: the state reaches the guest and the lobby is locked.
        await host.RunAsync(_ =>
        {
            // Only the state and the code are set here, yet the guest must also see IsLocked turn
            // true, so the lock follows from the match state.
            host.Lobby.LobbyStateValue.Value = LobbyState.InGame;
            host.Lobby.RelayCode.Value = "CODE42";
            return host.Matchmaking.UpdateLobbyDataAsync(LobbyDataConverters.LocalToRemoteLobbyData(host.Lobby));
        });
        await guest.WaitUntilAsync(_ => guest.Lobby.LobbyStateValue.Value == LobbyState.InGame && guest.Lobby.IsLocked.Value, "the match state");
        Assert.Equal("CODE42", await guest.ReadAsync(_ => guest.Lobby.RelayCode.Value));
        Assert.Empty((await guest.RunAsync(_ => guest.Matchmaking.RetrieveLobbyListAsync())).Results); // a locked lobby is listed no more

        // A join code taken out of the lobby data empties the guest's.
        await host.RunAsync(_ => host.Matchmaking.UpdateLobbyDataAsync(new() { ["RelayCode"] = null, ["LobbyStateValue"] = "3" }));
        // A null entry removes the key on the backend, and the guest's local code then becomes the
        // empty string rather than keeping "CODE42".
        await guest.WaitUntilAsync(_ => guest.Lobby.RelayCode.Value == "", "the removed join code");

        // The guest leaves: the host sees the departure; the guest's service is in no lobby any more.
        await guest.RunAsync(_ => guest.Matchmaking.LeaveLobbyAsync());
        await host.WaitUntilAsync(_ => host.Lobby.PlayerCount == 1, "the guest's departure");
        // Outside a lobby an update returns false and logs a line; it does not throw.
        Assert.False(await guest.RunAsync(_ => guest.Matchmaking.UpdatePlayerDataAsync(new() { ["DisplayName"] = "Bobby" })));
        Assert.True(guest.World.Logger.Contains("LobbyManager not currently in a lobby."));

        // Filling the lobby raises the ready count before each join: "ready 0" and "joined Ann",
        // then the same pair for Bob. Bob's ready state gives "ready 1", and his departure adds
        // only "left Bob".
        Assert.Equal(["ready 0", "joined Ann", "ready 0", "joined Bob", "ready 1", "left Bob"], await host.ReadAsync(_ => hostEvents.ToList()));
        // Two places less the one remaining player leave one free slot.
        Assert.Equal(1, await host.ReadAsync(_ => host.Lobby.AvailableSlots.Value));
    }

    [Fact]
    public async Task Quick_join_finds_an_open_lobby_of_the_same_version_and_the_automatic_match_query_finds_tagged_lobbies()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var host = await GameDevice.StartAsync("Ann", backend.Address);
        await using var guest = await GameDevice.StartAsync("Bob", backend.Address);
        var autoMatch = new Dictionary<string, LobbyDataEntry>
        {
            ["GameMode"] = new(nameof(IMatchMakingService.QueryKey.AutoMatch), DataVisibility.Public, DataIndex.S1),
        };
        var created = await HostLobbyAsync(host, new List<string>(), data: autoMatch);

        // The data update resent the automatic-match tag with its index, so the query still finds the lobby.
        var found = await guest.RunAsync(_ => guest.Matchmaking.RetrieveAutoMatchLobbyAsync());
        Assert.Equal(created.Id, Assert.Single(found.Results).Id);

        // The lobby is open and has room, so only the version can rule it out. The failed attempt
        // must also leave the guest outside any lobby, or the next quick join could not succeed.
        var wrongVersion = await Assert.ThrowsAsync<LobbyException>(() => guest.RunAsync(_ => guest.Matchmaking.QuickJoinLobbyAsync(guest.Me, "0.0.0-other")));
        Assert.Equal(CloudErrorReasons.NoLobbyAvailable, wrongVersion.Reason);
        var joined = await JoinAndBindAsync(guest, () => guest.Matchmaking.QuickJoinLobbyAsync(guest.Me, ApplicationVersion.Current));

        Assert.Equal(created.Id, joined.Id);
        Assert.Equal(["Ann", "Bob"], await guest.ReadAsync(_ => guest.Lobby.LocalPlayers.Select(p => p.DisplayName.Value).ToList()));
        Assert.Empty((await guest.RunAsync(_ => guest.Matchmaking.RetrieveAutoMatchLobbyAsync())).Results); // full: no free slot
    }

    [Fact]
    public async Task Numbers_from_another_member_that_do_not_fit_keep_the_last_good_value_with_a_warning()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var host = await GameDevice.StartAsync("Ann", backend.Address);
        await using var guest = await GameDevice.StartAsync("Bob", backend.Address);
        var created = await HostLobbyAsync(host, new List<string>());
        await JoinAndBindAsync(guest, () => guest.Matchmaking.JoinLobbyAsync(created.Id, guest.Me));
        await host.WaitUntilAsync(_ => host.Lobby.PlayerCount == 2, "the guest in the host's lobby");
        // Good values go in first, so that "keeps the last good value" differs from "falls back to
        // a default". The text "4" is read as PlayerState.Ready, as the later assertion shows.
        await guest.RunAsync(_ => guest.Matchmaking.UpdatePlayerDataAsync(new() { ["PlayerStateProp"] = "4", ["ELO"] = "1300" }));
        await host.WaitUntilAsync(_ => host.Lobby.GetLocalPlayer(1)!.ELO.Value == 1300, "the guest's first good values");
        // The host never sends a good clock of its own choosing here, so the current one is
        // remembered for comparison.
        var clock = await guest.ReadAsync(_ => guest.Lobby.GameTimer.Value);

        // A member sends numbers no reader takes, beside a good name (the new one it took); the host sends a clock no
        // int holds and a board.
        await guest.RunAsync(_ => global::Services.CloudServices.Instance.Client!.Auth.UpdatePlayerNameAsync("Bobby"));
        // Three of the four entries must be refused: 9999999999 exceeds the largest int,
        // 2147483647; "NaN" is no usable rating; "maybe" is no boolean. The name beside them must
        // still be applied.
        await guest.RunAsync(_ => guest.Matchmaking.UpdatePlayerDataAsync(new()
        {
            ["PlayerStateProp"] = "9999999999", ["ELO"] = "NaN", ["IsAnonymous"] = "maybe", ["DisplayName"] = "Bobby",
        }));
        // Two of the three entries must be refused, the clock as too large for an int and "7" as a
        // lobby state.
        await host.RunAsync(_ => host.Matchmaking.UpdateLobbyDataAsync(new()
        {
            ["GameTimer"] = "9999999999", ["LobbyStateValue"] = "7", ["BoardName"] = "Other board",
        }));

        // A refused value leaves nothing to wait for. The good entry sent in the same update
        // serves as the signal that the update has been handled.
        await host.WaitUntilAsync(_ => host.Lobby.GetLocalPlayer(1)!.DisplayName.Value == "Bobby", "the good name beside the bad numbers");
        await guest.WaitUntilAsync(_ => guest.Lobby.BoardName.Value == "Other board", "the good board beside the bad clock");
        Assert.Equal((PlayerState.Ready, 1300.0, true), await host.ReadAsync(_ =>
        {
            var bob = host.Lobby.GetLocalPlayer(1)!;
            return (bob.PlayerStateProp.Value, bob.ELO.Value, bob.IsAnonymous.Value);
        }));
        Assert.Equal((clock, LobbyState.Lobby), await guest.ReadAsync(_ => (guest.Lobby.GameTimer.Value, guest.Lobby.LobbyStateValue.Value)));
        // One warning per refused entry: player state, rating and guest flag make three here,
        // clock and lobby state make two on the guest's device. A higher count would mean an
        // update was handled twice.
        Assert.Equal(3, host.World.Logger.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Ignored player data")));
        Assert.Equal(2, guest.World.Logger.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Ignored lobby data")));
        Assert.DoesNotContain(host.World.Logger.Lines.Concat(guest.World.Logger.Lines), l => l.Level == LogLevel.Error);

        // Good values still land afterwards.
        await guest.RunAsync(_ => guest.Matchmaking.UpdatePlayerDataAsync(new() { ["ELO"] = "1310.5" }));
        await host.WaitUntilAsync(_ => host.Lobby.GetLocalPlayer(1)!.ELO.Value == 1310.5, "a later good rating");
    }

    [Fact]
    public async Task A_join_without_a_lobby_id_is_refused_and_leaving_outside_a_lobby_calls_nothing()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var device = await GameDevice.StartAsync("Ann", backend.Address);

        var refused = await Assert.ThrowsAsync<ArgumentNullException>(() => device.RunAsync(_ => device.Matchmaking.JoinLobbyAsync("", device.Me)));
        // ArgumentNullException's one-string constructor takes a parameter name, which is why the
        // message is found in ParamName.
        Assert.Equal("lobby ID is empty!", refused.ParamName);
        await device.RunAsync(_ => device.Matchmaking.LeaveLobbyAsync());
        await device.RunAsync(_ => device.Matchmaking.SendHeartbeatPingAsync());
        Assert.False(await device.RunAsync(_ => device.Matchmaking.UpdateLobbyDataAsync(new() { ["BoardName"] = "x" })));
        // Leave, heartbeat and update log one line each, which makes three; the refused join adds
        // none.
        Assert.Equal(3, device.World.Logger.Lines.Count(l => l.Text.StartsWith("LobbyManager not currently in a lobby.")));
    }
}
