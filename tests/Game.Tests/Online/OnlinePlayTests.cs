using System.Globalization;
using Cloud;
using Cloud.Server;
using Data.Multiplayer;
using Databases;
using Game.Tests.MatchScreen;
using Tavrin;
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

    private async Task<OnlinePlayer> SignInAsync(string name, Uri? backend = null, CustomGameSettings? board = null)
    {
        var player = await OnlinePlayer.SignedInAsync(name, backend ?? _backend.Address, board);
        _players.Add(player);
        return player;
    }

    /// <summary>Ann and Bob, each on a device of their own, signed in and on the main menu.</summary>
    private async Task<(OnlinePlayer Ann, OnlinePlayer Bob)> AnnAndBobAsync(CustomGameSettings? board = null) =>
        (await SignInAsync("Ann", board: board), await SignInAsync("Bob", board: board));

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

    /// <summary>The host on the main menu creates a lobby (on the creation screen's first board, or the one named) and waits in its room.</summary>
    private static async Task CreateLobbyAsync(OnlinePlayer host, string? board = null)
    {
        await host.ClickAsync("Multiplayer");
        await host.WaitShownAsync("Online Play");
        await host.ClickAsync("Create Lobby");
        await host.WaitShownAsync("Create a Lobby");
        if (board is not null) await host.ClickAsync(board);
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
        var (ann, bob) = await AnnAndBobAsync();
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

    /// <summary>Both in the waiting room: the host's Start Game opens once the joiner is ready and starts the match on both.</summary>
    private static async Task StartMatchAsync(OnlinePlayer host, OnlinePlayer joiner)
    {
        await host.WaitShownContainingAsync("Players: 2 / 2");
        await host.ClickAsync("Start Game");
        await host.WaitSceneAsync(GameSceneContent.SceneName);
        await joiner.WaitSceneAsync(GameSceneContent.SceneName);
        foreach (var player in new[] { host, joiner })
            await player.WaitUntilAsync(w => w.FindObjectOfType<Menus.InGameMenu.InGameOverlayMenuView>() is { } o && o.PlayerInfos.All(p => p.NameText.Length > 0),
                "the match screen with both panels named");
    }

    /// <summary>
    /// A king each, a rook and a fire mage for white, a pawn for black, on 6 x 8; 40 gold each and a pawn, rook and
    /// knight in the shop (the match screen tests' small board, with the mage).
    /// </summary>
    private static readonly ScreenMatch TestMatch = ScreenMatch.Small with
    {
        Rows = ["k1,00,i1,00,00,r1", .. ScreenMatch.Small.Rows.Skip(1)],
    };

    private static readonly CustomGameSettings TestBoard = TestMatch.Settings();

    /// <summary>Ann hosts a lobby on the test board, Bob joins it from the list, and Ann starts: the match is up on both.</summary>
    private async Task<(OnlinePlayer Ann, OnlinePlayer Bob)> MatchOnTestBoardAsync()
    {
        var (ann, bob) = await AnnAndBobAsync(TestBoard);
        await Steps(async () =>
        {
            await CreateLobbyAsync(ann, TestBoard.BoardName);
            await JoinFromListAsync(bob, "Ann");
            await StartMatchAsync(ann, bob);
        });
        return (ann, bob);
    }

    /// <summary>Waits until both devices show the same board, holding every fragment, and returns it.</summary>
    private static async Task<string> SameBoardAsync(OnlinePlayer ann, OnlinePlayer bob, params string[] fragments)
    {
        var deadline = DateTime.UtcNow + WorldThread.Bound;
        while (true)
        {
            var (a, b) = (await ann.BoardTextAsync(), await bob.BoardTextAsync());
            if (a == b && fragments.All(f => a.Contains(f, StringComparison.Ordinal))) return a;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"the boards never agreed on \"{string.Join("\", \"", fragments)}\":\nAnn: {a}\nBob: {b}");
            await Task.Delay(20);
        }
    }

    /// <summary>Seconds of a panel's "mm:ss".</summary>
    private static int Seconds(string clock) => int.Parse(clock[..2], CultureInfo.InvariantCulture) * 60 + int.Parse(clock[3..], CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_whole_online_match_moves_uses_an_ability_buys_passes_runs_the_hosts_clock_on_both_panels_and_ends_in_the_winners_popup_on_both()
    {
        var (ann, bob) = await MatchOnTestBoardAsync();
        await Steps(async () =>
        {
            Assert.Equal(["Ann", "Bob"], (await ann.PanelsAsync()).Select(p => p.Name));
            Assert.Equal(["Bob", "Ann"], (await bob.PanelsAsync()).Select(p => p.Name));

            // Ann (white, the host) moves her rook.
            await ann.MoveAsync(6, 1, 6, 3);
            await SameBoardAsync(ann, bob, "Rook of 0 at (6, 3)", "to move 1");

            // Black's time runs on the host's clock and shows on both panels.
            await bob.FramesAsync(90);
            var (annSees, bobSees) = ((await ann.PanelsAsync())[1].Time, (await bob.PanelsAsync())[0].Time);
            Assert.True(Seconds(annSees) < Seconds((await ann.PanelsAsync())[0].Time), $"black's clock does not run: {annSees}");
            Assert.InRange(Seconds(annSees) - Seconds(bobSees), -1, 1);

            // Bob buys a pawn for a square of his home rows.
            await bob.ClickAsync("Shop");
            await bob.ClickCardAsync(PieceName.Pawn);
            await bob.WaitUntilAsync(w => OnlinePlayer.MarkedSquares(w).Contains(new Vector2Int(4, 8)), "the pawn's free home squares");
            await bob.ClickSquareAsync(4, 8);
            await SameBoardAsync(ann, bob, "Pawn of 1 at (4, 8)", "to move 0");
            Assert.Equal("Gold: 30", (await ann.PanelsAsync())[1].Gold); // 40 and 2 at the upkeep, less 12

            // Ann's fire mage sets a square on fire, off the rook's way.
            await ann.DoubleClickSquareAsync(3, 1);
            var target = await ann.ReadAsync(w => OnlinePlayer.MarkedSquares(w).OrderBy(c => c.y).ThenBy(c => c.x).First(c => c.y > 1 && c.x != 6));
            await ann.ClickSquareAsync(target.x, target.y);
            await SameBoardAsync(ann, bob, $"fire at {target}", "to move 1");

            // Bob passes.
            await bob.ClickAsync("Pass Turn");
            await SameBoardAsync(ann, bob, "to move 0");

            // Ann's rook takes Bob's king: the match is over on both, with Ann the winner.
            await ann.MoveAsync(6, 3, 6, 8);
            await SameBoardAsync(ann, bob, "over True");
            await ann.WaitShownAsync("Ann Won!");
            await bob.WaitShownAsync("Ann Won!");
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_player_who_leaves_through_the_pause_menu_lands_in_the_main_menu_and_the_other_gets_the_departure_popup(bool hostLeaves)
    {
        var (ann, bob) = await MatchOnTestBoardAsync();
        var (leaver, stayer) = hostLeaves ? (ann, bob) : (bob, ann);
        await Steps(async () =>
        {
            await ann.MoveAsync(6, 1, 6, 3);
            await SameBoardAsync(ann, bob, "to move 1");

            await leaver.ClickAsync("Menu");
            await leaver.ClickAsync("Leave Match");
            await leaver.WaitSceneAsync(MainMenuScene.SceneName);
            await leaver.WaitShownAsync("Multiplayer");

            await stayer.WaitShownAsync(stayer.PlayerName + " Won!");
            await stayer.FramesAsync(60);
            // The main menu the match replaced reacts to no lobby event any more.
            Assert.False(await stayer.ShowsAsync(MainMenuScene.HostLeftHeader));
            Assert.False(await stayer.LoggedAsync("OnPlayerLeft: "));
            Assert.Equal(GameSceneContent.SceneName, await stayer.ReadAsync(w => w.Scenes.ActiveScene));
        });
    }

    [Fact]
    public async Task After_a_match_both_players_leave_it_meet_again_in_a_new_lobby_and_start_another_match()
    {
        var (ann, bob) = await MatchOnTestBoardAsync();
        await Steps(async () =>
        {
            await bob.ClickAsync("Menu");
            await bob.ClickAsync("Leave Match");
            await ann.WaitShownAsync("Ann Won!");
            await ann.ClickAsync("Close");
            await ann.ClickAsync("Menu");
            await ann.ClickAsync("Leave Match");
            foreach (var player in new[] { ann, bob })
            {
                await player.WaitSceneAsync(MainMenuScene.SceneName);
                await player.WaitShownAsync("Multiplayer");
            }

            await MeetInRoomAsync(ann, bob);
            Assert.Equal(["Ann (Host) Anonymous", "Bob (Me) Anonymous"], await RoomRowsAsync(bob));
            await StartMatchAsync(ann, bob);
            await ann.MoveAsync(6, 1, 6, 3);
            await SameBoardAsync(ann, bob, "Rook of 0 at (6, 3)", "to move 1");
        });
    }

    [Fact]
    public async Task Quick_join_takes_the_joiner_into_the_open_lobby_and_the_match_starts()
    {
        var (ann, bob) = await AnnAndBobAsync();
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
        var (ann, bob) = await AnnAndBobAsync();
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
        var (ann, bob) = await AnnAndBobAsync();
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
    public async Task The_host_leaving_the_waiting_room_tells_the_joiner_whose_OK_leaves_too_and_lists_no_lobby()
    {
        var (ann, bob) = await AnnAndBobAsync();
        await Steps(async () =>
        {
            await MeetInRoomAsync(ann, bob);
            await ann.ClickAsync("Back");
            await ann.WaitShownAsync("Online Play");

            await bob.WaitShownAsync(MainMenuScene.HostLeftHeader);
            Assert.True(await bob.ShowsAsync(MainMenuScene.HostLeftContent));
            await bob.ClickAsync("OK");
            await bob.WaitShownAsync("Online Play");
            await bob.WaitShownContainingAsync("No open lobby");
            Assert.False(await bob.LoggedAsync("Failed to Leave Lobby!"));
            await ann.ClickAsync("Refresh");
            await ann.WaitShownContainingAsync("No open lobby");
        });
    }

    [Fact]
    public async Task A_joiner_whose_host_quit_is_told_the_lobby_is_gone_when_it_expires_and_its_OK_leads_back_to_the_list()
    {
        var (ann, bob) = await AnnAndBobAsync();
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
    public async Task The_creation_screen_shows_one_Back_which_returns_to_the_list_whose_own_Back_returns_to_the_main_menu()
    {
        var ann = await SignInAsync("Ann");
        await Steps(async () =>
        {
            await ann.ClickAsync("Multiplayer");
            await ann.ClickAsync("Create Lobby");
            await ann.WaitShownAsync("Create a Lobby");
            Assert.Equal(1, await ann.ReadAsync(w => w.Screen().Texts().Count(t => t == "Back")));
            await ann.ClickAsync("Back");
            await ann.WaitShownAsync("Online Play");
            Assert.Equal(1, await ann.ReadAsync(w => w.Screen().Texts().Count(t => t == "Back")));
            await ann.ClickAsync("Back");
            await ann.WaitShownAsync("Multiplayer");
        });
    }

    [Fact]
    public async Task A_list_of_fifty_lobbies_scrolls_to_its_last_row_whose_selection_is_the_only_one_and_joins_that_lobby()
    {
        var (ann, bob) = await AnnAndBobAsync();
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
        var (ann, bob) = await AnnAndBobAsync();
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
