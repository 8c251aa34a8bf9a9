using System.Globalization;
using Cloud;
using Cloud.Server;
using Data.Multiplayer;
using Services.Matchmaking;
using Menus.Lobby;
using Scenes;

namespace Game.Tests.Online;

/// <summary>
/// Two players, each on a device of their own, meet online through a real backend on loopback, worked only through
/// what their screens show: clicks and typed text. Each test has a backend of its own, so no lobby of another test
/// shows in its lists.
/// </summary>
public sealed class OnlinePlayTests : IAsyncLifetime
{
    private readonly SkippingClock _clock = new();
    private LoopbackBackend _backend = null!;
    private readonly List<OnlinePlayer> _players = [];

    // Sign-ins are many here (the fifty lobbies' hosts), all from one address.
    public async Task InitializeAsync() => _backend = await LoopbackBackend.StartAsync(new CloudServerOptions { Clock = _clock, SignInsPerWindow = 500 });

    public async Task DisposeAsync()
    {
        foreach (var player in _players) await player.DisposeAsync();
        await _backend.DisposeAsync();
    }

    private async Task<OnlinePlayer> SignInAsync(string name, Uri? backend = null)
    {
        var player = await OnlinePlayer.SignedInAsync(name, backend ?? _backend.Address);
        _players.Add(player);
        return player;
    }

    /// <summary>Runs the steps; a failure carries what every device shows and logged last.</summary>
    private async Task Steps(Func<Task> steps)
    {
        try
        {
            await steps();
        }
        catch (Exception e)
        {
            var devices = new List<string>();
            foreach (var player in _players) devices.Add(await player.DescribeAsync());
            throw new Xunit.Sdk.XunitException($"{e.GetType().Name}: {e.Message}\n\n{string.Join("\n\n", devices)}");
        }
    }

    /// <summary>A on the main menu creates a lobby with the creation screen's board and clock and waits in its room.</summary>
    private static async Task CreateLobbyAsync(OnlinePlayer host)
    {
        await host.ClickAsync("Multiplayer");
        await host.WaitShownAsync("Online Play");
        await host.ClickAsync("Create Lobby");
        await host.WaitShownAsync("Create a Lobby");
        await host.ClickAsync("Create");
        await host.WaitShownAsync("Waiting Room");
        await host.WaitShownAsync("(Host)");
    }

    /// <summary>B refreshes the list, picks the host's lobby by its name and joins it.</summary>
    private static async Task JoinFromListAsync(OnlinePlayer joiner, string lobbyName)
    {
        await joiner.ClickAsync("Multiplayer");
        await joiner.WaitShownAsync("Online Play");
        await RefreshUntilListedAsync(joiner, lobbyName);
        await joiner.ClickAsync(lobbyName);
        await joiner.ClickAsync("Join");
        await joiner.WaitShownAsync("Waiting Room");
    }

    /// <summary>The host creates a lobby, the joiner joins it from the list, and the host's room shows both.</summary>
    private static async Task MeetInRoomAsync(OnlinePlayer host, OnlinePlayer joiner)
    {
        await CreateLobbyAsync(host);
        await JoinFromListAsync(joiner, host.PlayerName);
        await host.WaitShownContainingAsync("Players: 2 / 2");
    }

    /// <summary>
    /// Refreshes the lobby list until it shows the lobby, as a player does: a lobby is listed once its host has sent
    /// its data, a moment after its room opened.
    /// </summary>
    private static async Task RefreshUntilListedAsync(OnlinePlayer player, string lobbyName)
    {
        for (var attempt = 0; ; attempt++)
        {
            await player.ClickAsync("Refresh");
            await player.WaitUntilAsync(w => w.Screen().Shows(lobbyName) || w.Screen().ShowsContaining("No open lobby"), "the refreshed list");
            if (await player.ShowsAsync(lobbyName)) return;
            if (attempt == 20) throw new TimeoutException($"the lobby \"{lobbyName}\" was never listed");
            await Task.Delay(250);
        }
    }

    /// <summary>The member rows of the waiting room as "name info rating", top to bottom.</summary>
    private static Task<string[]> RoomRowsAsync(OnlinePlayer player) => player.ReadAsync(w =>
        w.FindObjectOfType<LobbyWaitingRoomMenuView>()!.Rows.Select(r => $"{r.NameText} {r.InfoText} {r.EloText}".Replace("  ", " ")).ToArray());

    [Fact]
    public async Task Two_players_meet_by_the_lobby_list_see_each_other_in_the_waiting_room_and_the_host_starts_the_game_on_both()
    {
        var ann = await SignInAsync("Ann");
        var bob = await SignInAsync("Bob");
        await Steps(async () =>
        {
            await CreateLobbyAsync(ann);
            await JoinFromListAsync(bob, "Ann");

            await bob.WaitShownAsync("(Me)");
            await ann.WaitShownAsync("Bob");
            Assert.Equal(["Ann (Host) Anonymous", "Bob (Me) Anonymous"], await RoomRowsAsync(bob));
            Assert.Equal(["Ann (Host) Anonymous", "Bob Anonymous"], await RoomRowsAsync(ann));
            await ann.WaitShownContainingAsync("Players: 2 / 2");
            Assert.False(await bob.IsEnabledAsync("Start Game"));
            await StartMatchAsync(ann, bob);
            // The lobby's state changes on the way released no loading overlay that their handler had not shown.
            Assert.False(await ann.LoggedAsync("no loading to hide!"));
            Assert.False(await bob.LoggedAsync("no loading to hide!"));
        });
    }

    /// <summary>Both in the waiting room: the host's Start Game opens once the joiner is ready and loads the game on both.</summary>
    private static async Task StartMatchAsync(OnlinePlayer host, OnlinePlayer joiner)
    {
        await host.WaitShownContainingAsync("Players: 2 / 2");
        await host.ClickAsync("Start Game");
        await host.WaitSceneAsync(GameSceneContent.SceneName);
        await joiner.WaitSceneAsync(GameSceneContent.SceneName);
    }

    [Fact]
    public async Task Quick_join_takes_the_joiner_into_the_open_lobby_and_the_match_starts()
    {
        var ann = await SignInAsync("Ann");
        var bob = await SignInAsync("Bob");
        await Steps(async () =>
        {
            await CreateLobbyAsync(ann);
            await bob.ClickAsync("Multiplayer");
            await RefreshUntilListedAsync(bob, "Ann");
            await bob.ClickAsync("Quick Join");
            await bob.WaitShownAsync("Waiting Room");
            await bob.WaitShownAsync("(Me)");
            Assert.Equal(["Ann (Host) Anonymous", "Bob (Me) Anonymous"], await RoomRowsAsync(bob));
            await StartMatchAsync(ann, bob);
        });
    }

    [Fact]
    public async Task The_automatic_match_hosts_for_the_first_player_and_finds_that_lobby_for_the_second_and_the_match_starts()
    {
        var ann = await SignInAsync("Ann");
        var bob = await SignInAsync("Bob");
        var cara = await SignInAsync("Cara");
        await Steps(async () =>
        {
            await CreateLobbyAsync(cara); // an ordinary lobby: the automatic match neither finds nor joins it
            await cara.WaitShownContainingAsync("Players: 1 / 2");

            await ann.ClickAsync("Multiplayer");
            await ann.ClickAsync("Auto Match");
            await ann.WaitShownAsync("Waiting Room"); // nothing to find: Ann hosts, and the search's overlay gives way to the room
            await ann.WaitShownAsync("(Host)");
            Assert.Equal(["Ann (Host) Anonymous"], await RoomRowsAsync(ann));
            Assert.False(await ann.ShowsAsync("Cancel"));

            await bob.ClickAsync("Multiplayer");
            await bob.ClickAsync("Auto Match");
            await bob.WaitShownAsync("Waiting Room");
            await bob.WaitShownAsync("(Me)");
            Assert.Equal(["Ann (Host) Anonymous", "Bob (Me) Anonymous"], await RoomRowsAsync(bob));
            Assert.False(await bob.ShowsAsync("Cancel"));
            await StartMatchAsync(ann, bob);
            Assert.Equal(["Cara (Host) Anonymous"], await RoomRowsAsync(cara));
        });
    }

    [Fact]
    public async Task After_the_first_joiner_left_the_host_admits_the_next_one_and_plays_with_it()
    {
        var ann = await SignInAsync("Ann");
        var bob = await SignInAsync("Bob");
        var cara = await SignInAsync("Cara");
        await Steps(async () =>
        {
            await MeetInRoomAsync(ann, bob);
            await bob.ClickAsync("Back");
            await bob.WaitShownAsync("Online Play");
            await ann.WaitShownContainingAsync("Players: 1 / 2");

            await JoinFromListAsync(cara, "Ann");
            await cara.WaitShownAsync("(Me)");
            Assert.Equal(["Ann (Host) Anonymous", "Cara Anonymous"], await RoomRowsAsync(ann));
            await StartMatchAsync(ann, cara);
            Assert.False(await ann.LoggedAsync("[server] Refused client"));
            Assert.Equal(2, await ann.ReadAsync(w => Engine.Networking.NetworkManager.CurrentFor(w)!.ConnectedClientIds.Count));
        });
    }

    [Fact]
    public async Task A_joiner_whose_host_quit_is_told_the_lobby_is_gone_when_it_expires_and_its_OK_leads_back_to_the_list()
    {
        var ann = await SignInAsync("Ann");
        var bob = await SignInAsync("Bob");
        await Steps(async () =>
        {
            await MeetInRoomAsync(ann, bob);

            // Ann's game quits without leaving; her lobby goes once the backend misses her heartbeat.
            _players.Remove(ann);
            await ann.DisposeAsync();
            _clock.Skip(new CloudServerOptions().LobbyHeartbeatTimeout + TimeSpan.FromSeconds(1));
            _backend.Host.SweepExpired();

            await bob.WaitShownAsync(MainMenuScene.LobbyGoneHeader);
            await bob.ClickAsync("OK");
            await bob.WaitShownAsync("Online Play");
            Assert.False(await bob.ShowsAsync("Waiting Room"));
            Assert.False(await bob.LoggedAsync("Failed to Leave Lobby!"));
            await bob.WaitShownContainingAsync("No open lobby");
            await bob.ClickAsync("Back");
            await bob.WaitShownAsync("Multiplayer");
        });
    }

    [Fact]
    public async Task A_list_of_fifty_lobbies_scrolls_to_its_last_row_whose_selection_is_the_only_one_and_joins_that_lobby()
    {
        var ann = await SignInAsync("Ann");
        var bob = await SignInAsync("Bob");
        await Steps(async () =>
        {
            await CreateLobbyAsync(ann);
            await ann.WaitShownContainingAsync("Players: 1 / 2");
            await using var others = await OpenLobbiesAsync(49); // newer than Ann's, so her lobby is the last of the fifty rows

            await bob.ClickAsync("Multiplayer");
            await RefreshUntilListedAsync(bob, "Ann");
            Assert.Equal(50, await bob.ReadAsync(w => w.FindObjectOfType<LobbyListMenuView>()!.Rows.Count()));
            Assert.Equal("Table 49", (await SelectedRowsAsync(bob, all: true))[0]);
            Assert.False(await bob.ReadAsync(w => w.Screen().CanReach("Ann")), "the last row shows before the list is scrolled");

            await bob.ClickAsync("Table 48");
            await bob.ClickAsync("Table 46");
            Assert.Equal(["Table 46"], await SelectedRowsAsync(bob));

            for (var turns = 0; !await bob.ReadAsync(w => w.Screen().CanReach("Ann")); turns++)
            {
                Assert.True(turns < 40, "the list never scrolled to its last row");
                await bob.DoAsync(w => w.Screen().ScrollOver(w.Screen().Visible("List")!, -3));
                await bob.FramesAsync(2);
            }
            Assert.False(await bob.ReadAsync(w => w.Screen().CanReach("Table 49")), "the first row still shows at the end of the list");
            await bob.ClickAsync("Ann");
            Assert.Equal(["Ann"], await SelectedRowsAsync(bob));

            await bob.ClickAsync("Join");
            await bob.WaitShownAsync("(Me)");
            Assert.Equal(["Ann (Host) Anonymous", "Bob (Me) Anonymous"], await RoomRowsAsync(bob));
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Cancelling_the_automatic_match_closes_its_overlay_and_leaves_no_lobby_behind_even_when_the_leave_fails(bool sessionExpired)
    {
        var ann = await SignInAsync("Ann");
        var bob = await SignInAsync("Bob");
        await Steps(async () =>
        {
            await ann.ClickAsync("Multiplayer");
            await ann.WaitShownContainingAsync("No open lobby");
            await ann.ClickAsync("Auto Match");
            await ann.WaitUntilAsync(w => w.Screen().CanReach("Cancel"), "the automatic match's overlay");
            if (sessionExpired)
            {
                // Ann's session runs out while she searches: the search stops, and the leave of her cancel is refused.
                _clock.Skip(new CloudServerOptions().AccessTokenLifetime + TimeSpan.FromMinutes(1));
                await ann.WaitLoggedAsync("The automatic match ended without a match");
            }
            await ann.ClickAsync("Cancel");
            await ann.WaitUntilAsync(w => !w.Screen().Shows("Cancel"), "the overlay to close");
            await ann.FramesAsync(30);
            Assert.False(await ann.ShowsAsync("Cancel"));
            Assert.False(await ann.ShowsAsync("Waiting Room"));
            Assert.True(await ann.ReadAsync(w => w.Screen().CanReach("Refresh")), "the lobby list is still covered");
            if (sessionExpired)
            {
                Assert.True(await ann.LoggedAsync("The cancelled automatic match could not leave its lobby"));
                return;
            }
            await bob.ClickAsync("Multiplayer");
            await bob.WaitShownContainingAsync("No open lobby");
            Assert.False(await bob.ShowsAsync("Ann"));
        });
    }

    [Fact]
    public async Task A_leave_that_fails_keeps_the_joiner_in_the_waiting_room_and_in_the_lobby_and_a_later_leave_goes_through()
    {
        var ann = await SignInAsync("Ann");
        await using var bobsNetwork = new FreezableProxy(_backend.Address);
        var bob = await SignInAsync("Bob", bobsNetwork.Address);
        await Steps(async () =>
        {
            await MeetInRoomAsync(ann, bob);
            await ann.WaitUntilAsync(w => w.Screen().IsEnabled("Start Game"), "Bob ready");

            bobsNetwork.Cut();
            await bob.ClickAsync("Back");
            await bob.WaitShownAsync("Failed to Leave Lobby!");
            await bob.ClickAsync("OK");
            Assert.True(await bob.ShowsAsync("Waiting Room"));
            Assert.Equal(["Ann (Host) Anonymous", "Bob (Me) Anonymous"], await RoomRowsAsync(bob));
            await ann.FramesAsync(30);
            Assert.True(await ann.ShowsAsync("Bob")); // Bob is still a member of the lobby, as his own room says

            bobsNetwork.Restore();
            await bob.ClickAsync("Back");
            await bob.WaitShownAsync("Online Play");
            await ann.WaitShownContainingAsync("Players: 1 / 2");
            Assert.False(await ann.ShowsAsync("Bob"));
            Assert.False(await ann.IsEnabledAsync("Start Game"));
        });
    }

    /// <summary>The names of the lobby rows whose toggle is on (with <paramref name="all"/>, every row's name, top first).</summary>
    private static Task<string[]> SelectedRowsAsync(OnlinePlayer player, bool all = false) => player.ReadAsync(w =>
        w.FindObjectOfType<LobbyListMenuView>()!.Rows.Where(r => all || r.Toggle.IsOn).Select(r => r.NameText).ToArray());

    /// <summary>Open lobbies "Table 01" and on, each hosted at the backend by a guest of its own, with the data the game lists.</summary>
    private async Task<Hosts> OpenLobbiesAsync(int count)
    {
        var hosts = new Hosts();
        for (var i = 1; i <= count; i++)
        {
            var client = new CloudClient(_backend.Address);
            hosts.Clients.Add(client);
            await client.Auth.SignInAnonymouslyAsync();
            var data = new Dictionary<string, LobbyDataEntry>
            {
                [LobbyDataConverters.key_LobbyState] = new(((int)LobbyState.Lobby).ToString(CultureInfo.InvariantCulture)),
                [LobbyDataConverters.key_Version] = new(ApplicationVersion.Current, DataVisibility.Public, MatchMakingService.VersionIndex),
                [LobbyDataConverters.key_BoardName] = new("Grand 10x10"),
                [LobbyDataConverters.key_GameTimer] = new("10"),
                [LobbyDataConverters.key_GameTimerIncrement] = new("0"),
            };
            await client.Lobbies.CreateLobbyAsync($"Table {i:00}", 2, new CreateLobbyOptions { Data = data });
        }
        return hosts;
    }

    private sealed class Hosts : IAsyncDisposable
    {
        public List<CloudClient> Clients { get; } = [];

        public async ValueTask DisposeAsync()
        {
            foreach (var client in Clients) await client.DisposeAsync();
        }
    }

    /// <summary>The wall clock, moved on by the test where the backend must see time pass that the test does not wait for.</summary>
    private sealed class SkippingClock : TimeProvider
    {
        private long _skippedTicks;

        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _skippedTicks));

        public void Skip(TimeSpan by) => Interlocked.Add(ref _skippedTicks, by.Ticks);
    }
}
