/*
 * Plays the online lobby screens with several simulated players against one backend and checks
 * what they see, what their logs hold and what the lobby list offers afterwards. A test signs its
 * players in first, then clicks and waits by the texts on screen inside Steps; waits come before
 * assertions, because an assertion looks once while the other player's change may still be under
 * way. Tests of failure put a FreezableProxy between one player and the backend: Cut comes before
 * the action meant to fail, Restore before the retry. The expiry cases move the shared _clock
 * forward instead of waiting. The helpers at the end read the selected rows, compare a popup with
 * its log line and fill the backend with lobbies of other hosts.
 */
using System.Globalization;
using Cloud;
using Cloud.Server;
using Data.Multiplayer;
using Menus.Lobby;
using Scenes;
using Services.Matchmaking;

namespace Game.Tests.Online;

/// <summary>
/// Two players meet online before a match: by the lobby list (fifty lobbies scroll), by quick join, by the automatic
/// match and its cancel; they leave the waiting room, a failed leave changes nothing, a host who leaves or quits
/// releases the joiner, and a host admits the next joiner after the first one left.
/// </summary>
public sealed class LobbyScreenTests : OnlineScreenTests
{
    /// <summary>
    /// Both rooms are read back because they differ: the joiner's own row is marked "(Me)", while
    /// the host's row says "(Host)" on both screens and carries no "(Me)" even on the host's own.
    /// </summary>
    [Fact]
    public async Task Two_players_meet_by_the_lobby_list_see_each_other_in_the_waiting_room_and_the_host_starts_the_game_on_both()
    {
        var (ann, bob) = await AnnAndBobAsync();
        await Steps(async () =>
        {
            await CreateLobbyAsync(ann);
            await JoinFromListAsync(bob, "Ann");

            // The row comparisons below take one reading, so both rooms must have caught up first:
            // Bob's with his own row, Ann's with the arrival of Bob.
            await bob.WaitShownAsync("(Me)");
            await ann.WaitShownAsync("Bob");
            Assert.Equal(["Ann (Host) Anonymous", "Bob (Me) Anonymous"], await RoomRowsAsync(bob));
            Assert.Equal(["Ann (Host) Anonymous", "Bob Anonymous"], await RoomRowsAsync(ann));
            await ann.WaitShownContainingAsync("Players: 2 / 2");
            // The room is full by now, so a disabled button here comes from Bob being the joiner
            // and not from a missing player.
            Assert.False(await bob.IsEnabledAsync("Start Game"));
            await StartMatchAsync(ann, bob);
            // The lobby's state changes on the way released no loading overlay that their handler had not shown.
            Assert.False(await ann.LoggedAsync("no loading to hide!"));
            Assert.False(await bob.LoggedAsync("no loading to hide!"));
        });
    }

    /// <summary>
    /// Bob picks no row: the lobby he lands in is the service's choice, and with Ann's the one
    /// lobby created here, her row beside his proves that it was found.
    /// </summary>
    [Fact]
    public async Task Quick_join_takes_the_joiner_into_the_open_lobby_and_the_match_starts()
    {
        var (ann, bob) = await AnnAndBobAsync();
        await Steps(async () =>
        {
            await CreateLobbyAsync(ann);
            await bob.ClickAsync("Multiplayer");
            // Seeing Ann's lobby in the list first settles that there is something to join, so a
            // failure after this step points at Quick Join and not at a lobby that was not open
            // yet.
            await RefreshUntilListedAsync(bob, "Ann");
            await bob.ClickAsync("Quick Join");
            await bob.WaitShownAsync("Waiting Room");
            await bob.WaitShownAsync("(Me)");
            Assert.Equal(["Ann (Host) Anonymous", "Bob (Me) Anonymous"], await RoomRowsAsync(bob));
            await StartMatchAsync(ann, bob);
        });
    }

    /// <summary>
    /// Cara's lobby is the control. It is open with a free place before either search begins, so a
    /// search that took ordinary lobbies would put Ann or Bob in with her instead of letting Ann
    /// host.
    /// </summary>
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
            // Cancel belongs to the overlay of the search; if it were still shown, the overlay
            // would be lying over the room that was found.
            Assert.False(await ann.ShowsAsync("Cancel"));

            await bob.ClickAsync("Multiplayer");
            await bob.ClickAsync("Auto Match");
            await bob.WaitShownAsync("Waiting Room");
            await bob.WaitShownAsync("(Me)");
            Assert.Equal(["Ann (Host) Anonymous", "Bob (Me) Anonymous"], await RoomRowsAsync(bob));
            Assert.False(await bob.ShowsAsync("Cancel"));
            await StartMatchAsync(ann, bob);
            // Read after the match has started, so it covers both searches: Cara is still alone in
            // her room.
            Assert.Equal(["Cara (Host) Anonymous"], await RoomRowsAsync(cara));
        });
    }

    /// <summary>
    /// The place of a joiner who left has to come free in the lobby and in the network session
    /// alike. The lobby side shows in the player count and the rows, the network side in the host's
    /// log and its connected clients.
    /// </summary>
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
            // Cara may join only once Ann's room counts one player again; with Bob still counted
            // the lobby would be full at 2 / 2.
            await ann.WaitShownContainingAsync("Players: 1 / 2");

            await JoinFromListAsync(cara, "Ann");
            await cara.WaitShownAsync("(Me)");
            Assert.Equal(["Ann (Host) Anonymous", "Cara Anonymous"], await RoomRowsAsync(ann));
            await StartMatchAsync(ann, cara);
            Assert.False(await ann.LoggedAsync("[server] Refused client"));
            // The two are Ann as host and Cara. An entry left over from Bob would make it three.
            Assert.Equal(2, await ann.ReadAsync(w => Engine.Networking.NetworkManager.CurrentFor(w)!.ConnectedClientIds.Count));
        });
    }

    /// <summary>
    /// Bob's OK sends him out of a lobby that Ann has already closed, so the log is checked as well
    /// as the screen: leaving what is gone must not be reported as a failed leave.
    /// </summary>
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
            // Ann's list may date from before her lobby closed, so she asks for a new one before
            // it is judged.
            await ann.ClickAsync("Refresh");
            await ann.WaitShownContainingAsync("No open lobby");
        });
    }

    /// <summary>
    /// Unlike a host who presses Back, this one sends no leave, so nothing happens to the lobby
    /// until its heartbeat is overdue. The joiner then gets the header for a lobby that is gone,
    /// not the one for a host who left.
    /// </summary>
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
            // One second more than the timeout puts the heartbeat past its limit and not just on
            // it. The timeout comes from a fresh CloudServerOptions, so it is the default; a
            // backend set up with a longer one would need that value here. The sweep that follows
            // acts on the new time at once.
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
            // Texts equal to "Back" are counted, not just looked for: the list's own button still
            // showing behind the creation screen would make two, and a click on "Back" would then
            // be ambiguous.
            Assert.Equal(1, await ann.ReadAsync(w => w.Screen().Texts().Count(t => t == "Back")));
            await ann.ClickAsync("Back");
            await ann.WaitShownAsync("Online Play");
            Assert.Equal(1, await ann.ReadAsync(w => w.Screen().Texts().Count(t => t == "Back")));
            await ann.ClickAsync("Back");
            await ann.WaitShownAsync("Multiplayer");
        });
    }

    /// <summary>
    /// Ann's lobby is made first and 49 more follow. The list puts the newest on top, so "Table 49"
    /// is row one and Ann's row is the fiftieth, which makes joining her depend on scrolling.
    /// </summary>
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
            // Being in the list and being within reach are different things: Ann's row already
            // exists here, but lies beyond the part of the list that can be clicked.
            Assert.False(await bob.ReadAsync(w => w.Screen().CanReach("Ann")), "the last row shows before the list is scrolled");

            // Two picks in a row, since one alone would not show that a new selection turns the
            // earlier one off. Both rows are near the top, so no scrolling is needed yet.
            await bob.ClickAsync("Table 48");
            await bob.ClickAsync("Table 46");
            Assert.Equal(["Table 46"], await SelectedRowsAsync(bob));

            // Scrolls by 3 downwards until Ann's row can be clicked, with two frames after each
            // turn so that the layout has moved before the next look. The limit is tested before
            // scrolling: turns 0 to 39 may scroll, and if the row is still out of reach at 40 the
            // test fails instead of looping for ever.
            for (var turns = 0; !await bob.ReadAsync(w => w.Screen().CanReach("Ann")); turns++)
            {
                Assert.True(turns < 40, "the list never scrolled to its last row");
                await bob.DoAsync(w => w.Screen().ScrollOver(w.Screen().Visible("List")!, -3));
                await bob.FramesAsync(2);
            }
            // The top row must have gone out of reach in exchange; if both ends could be clicked,
            // the list would have grown past its frame and not scrolled.
            Assert.False(await bob.ReadAsync(w => w.Screen().CanReach("Table 49")), "the first row still shows at the end of the list");
            await bob.ClickAsync("Ann");
            Assert.Equal(["Ann"], await SelectedRowsAsync(bob));

            await bob.ClickAsync("Join");
            await bob.WaitShownAsync("(Me)");
            Assert.Equal(["Ann (Host) Anonymous", "Bob (Me) Anonymous"], await RoomRowsAsync(bob));
        });
    }

    /// <summary>
    /// With false the cancel interrupts a running search and its leave can succeed. With true the
    /// access token has expired first, so the search ends by itself and the leave is refused; the
    /// overlay has to close either way.
    /// </summary>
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
                // The log line marks the moment the search has stopped. The screen does not tell,
                // because the overlay stays up with its Cancel button, and an earlier click would
                // cancel a search that is still running.
                await ann.WaitLoggedAsync("The automatic match ended without a match");
            }
            await ann.ClickAsync("Cancel");
            await ann.WaitUntilAsync(w => !w.Screen().Shows("Cancel"), "the overlay to close");
            // Thirty more frames give a late answer of the search the chance to bring back the
            // overlay or open a room; checked at once, the absence of both would prove little.
            await ann.FramesAsync(30);
            Assert.False(await ann.ShowsAsync("Cancel"));
            Assert.False(await ann.ShowsAsync("Waiting Room"));
            Assert.True(await ann.ReadAsync(w => w.Screen().CanReach("Refresh")), "the lobby list is still covered");
            if (sessionExpired)
            {
                // The log has to tell of the refused leave, since the overlay closes just as it
                // does after a good one. The look through Bob's list is made for the ordinary
                // cancel.
                Assert.True(await ann.LoggedAsync("The cancelled automatic match could not leave its lobby"));
                return;
            }
            // Bob's list is filled from the backend, so it shows that the lobby is gone there and
            // not merely hidden on Ann's screen.
            await bob.ClickAsync("Multiplayer");
            await bob.WaitShownContainingAsync("No open lobby");
            Assert.False(await bob.ShowsAsync("Ann"));
        });
    }

    /// <summary>
    /// Bob alone goes through the proxy, so Ann's connection holds while his is cut and her room
    /// can serve as the second witness of who is in the lobby.
    /// </summary>
    [Fact]
    public async Task A_leave_that_fails_keeps_the_joiner_in_the_waiting_room_and_in_the_lobby_and_a_later_leave_goes_through()
    {
        var ann = await SignInAsync("Ann");
        await using var bobsNetwork = new FreezableProxy(_backend.Address);
        var bob = await SignInAsync("Bob", bobsNetwork.Address);
        await Steps(async () =>
        {
            await MeetInRoomAsync(ann, bob);
            // Start Game being enabled is the sign that Bob counts as ready; the end of the test
            // expects it disabled again once he has really left.
            await ann.WaitUntilAsync(w => w.Screen().IsEnabled("Start Game"), "Bob ready");

            bobsNetwork.Cut();
            await bob.ClickAsync("Back");
            await bob.WaitShownAsync("Failed to Leave Lobby!");
            await bob.ClickAsync("OK");
            Assert.True(await bob.ShowsAsync("Waiting Room"));
            Assert.Equal(["Ann (Host) Anonymous", "Bob (Me) Anonymous"], await RoomRowsAsync(bob));
            // If the failed leave had got through after all, Ann's room would need some frames to
            // show it, so she is given thirty before her rows are judged.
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

    /// <summary>
    /// Join follows the selection and not the mere opening of the screen, so it is looked at in
    /// three states: an empty list, a list whose first row is picked by itself, and a list emptied
    /// by a failed refresh.
    /// </summary>
    [Fact]
    public async Task Join_answers_only_while_a_listed_lobby_is_picked_and_a_refresh_that_empties_the_list_turns_it_off()
    {
        var ann = await SignInAsync("Ann");
        await using var bobsNetwork = new FreezableProxy(_backend.Address);
        var bob = await SignInAsync("Bob", bobsNetwork.Address);
        await Steps(async () =>
        {
            await bob.ClickAsync("Multiplayer");
            await bob.WaitShownContainingAsync("No open lobby");
            Assert.False(await bob.IsEnabledAsync("Join"));

            await CreateLobbyAsync(ann);
            await RefreshUntilListedAsync(bob, "Ann");
            Assert.Equal(["Ann"], await SelectedRowsAsync(bob)); // the first row is the one Join takes, and shows so
            Assert.True(await bob.IsEnabledAsync("Join"));

            // A refresh that fails empties the list: nothing is picked, so Join is off, while Quick Join needs no row.
            bobsNetwork.Cut();
            await bob.ClickAsync("Refresh");
            await bob.WaitShownAsync("Failed to Refresh Lobby!");
            await bob.ClickAsync("OK");
            Assert.False(await bob.ShowsAsync("Ann"));
            Assert.False(await bob.IsEnabledAsync("Join"));
            Assert.True(await bob.IsEnabledAsync("Quick Join"));

            bobsNetwork.Restore();
            // No row is clicked after this refresh: Join has to work with the row that the
            // refilled list picks by itself. The log check at the end makes sure that this pick
            // carried a lobby's ID.
            await RefreshUntilListedAsync(bob, "Ann");
            await bob.ClickAsync("Join");
            await bob.WaitShownAsync("(Me)");
            Assert.False(await bob.LoggedAsync("lobby ID is empty"));
        });
    }

    /// <summary>
    /// The waiting room must not stay open for a lobby that was never made, and the failure must
    /// leave nothing behind that blocks the second attempt, which repeats the same clicks with the
    /// network back.
    /// </summary>
    [Fact]
    public async Task A_create_that_fails_swaps_the_waiting_room_back_for_the_list_and_the_next_create_opens_the_room()
    {
        await using var annsNetwork = new FreezableProxy(_backend.Address);
        var ann = await SignInAsync("Ann", annsNetwork.Address);
        await Steps(async () =>
        {
            await ann.ClickAsync("Multiplayer");
            await ann.WaitShownContainingAsync("No open lobby");
            await ann.ClickAsync("Create Lobby");
            await ann.WaitShownAsync("Create a Lobby");

            annsNetwork.Cut();
            await ann.ClickAsync("Create");
            await ann.WaitShownAsync("Failed to Create Lobby!");
            await ann.ClickAsync("OK");
            // Refresh being within reach says more than being shown: the popup and anything else
            // lying over the list must be gone.
            await ann.WaitUntilAsync(w => w.Screen().CanReach("Refresh"), "the lobby list to answer");
            Assert.False(await ann.ShowsAsync("Waiting Room"));
            Assert.True(await ann.ShowsAsync("Online Play"));

            annsNetwork.Restore();
            await ann.ClickAsync("Create Lobby");
            await ann.ClickAsync("Create");
            await ann.WaitShownAsync("(Host)");
            Assert.Equal(["Ann (Host) Anonymous"], await RoomRowsAsync(ann));
        });
    }

    /// <summary>
    /// The lobby and the relay connection can fail apart. Here the lobby survives while Ann's relay
    /// does not, and a refused start must leave the lobby as it was, locally and at the service.
    /// </summary>
    [Fact]
    public async Task A_host_whose_relay_dropped_in_the_waiting_room_is_refused_the_start_and_the_lobby_stays_open_and_unlocked()
    {
        await using var annsNetwork = new FreezableProxy(_backend.Address);
        var ann = await SignInAsync("Ann", annsNetwork.Address);
        var bob = await SignInAsync("Bob");
        var cara = await SignInAsync("Cara");
        await Steps(async () =>
        {
            await MeetInRoomAsync(ann, bob);
            await ann.WaitUntilAsync(w => w.Screen().IsEnabled("Start Game"), "Bob ready");

            annsNetwork.Cut();
            // The pattern needs a manager that exists and has stopped listening; a null one does
            // not match. Restoring before this point could let the relay connection survive the
            // cut.
            await ann.WaitUntilAsync(w => Engine.Networking.NetworkManager.CurrentFor(w) is { IsListening: false }, "Ann's relay to drop");
            // The network is back before Start Game is clicked, so the refusal comes from the lost
            // relay and not from a backend that cannot be reached.
            annsNetwork.Restore();
            await ann.ClickAsync("Start Game");
            await ann.WaitShownAsync("Failed to Start Game!");
            // A start that went part of the way would show here, as another lobby state or as a
            // lock that was not taken back.
            Assert.Equal((LobbyState.Lobby, false), await ann.ReadAsync(_ =>
                (Data.LobbyContextData.Instance.LocalLobby.Value.LobbyStateValue.Value, Data.LobbyContextData.Instance.LocalLobby.Value.IsLocked.Value)));
            await ann.ClickAsync("OK");
            Assert.True(await ann.ShowsAsync("Waiting Room"));
            Assert.Equal(MainMenuScene.SceneName, await ann.ReadAsync(w => w.Scenes.ActiveScene));

            // At the service the lobby is still open, so another player finds it listed.
            await cara.ClickAsync("Multiplayer");
            await RefreshUntilListedAsync(cara, "Ann");
        });
    }

    /// <summary>
    /// Both cases make Bob's list out of date behind his back: his row still reads "1 / 2" when he
    /// clicks Join. The second value is a piece of the refusal that the popup has to show for that
    /// change.
    /// </summary>
    [Theory]
    [InlineData("closed", "No such lobby.")]
    [InlineData("full", "full")]
    public async Task A_join_refused_because_the_listed_lobby_closed_or_filled_refreshes_the_list_after_ok(string change, string says)
    {
        var (ann, bob) = await AnnAndBobAsync();
        var cara = await SignInAsync("Cara");
        await Steps(async () =>
        {
            await CreateLobbyAsync(ann);
            await bob.ClickAsync("Multiplayer");
            await RefreshUntilListedAsync(bob, "Ann");
            Assert.True(await bob.ShowsAsync("1 / 2"));
            await bob.ClickAsync("Ann");

            if (change == "closed")
            {
                await ann.ClickAsync("Back"); // the host leaves: the lobby is gone
                // Ann being back at her list shows that her leave is done. Without the wait Bob's
                // Join could arrive while the lobby is still open, and succeed.
                await ann.WaitShownAsync("Online Play");
            }
            else await JoinFromListAsync(cara, "Ann");
            await bob.ClickAsync("Join");
            await bob.WaitShownAsync("Failed to Join Lobby!");
            Assert.True(await bob.ReadAsync(w => w.Screen().ShowsContaining(says)), await bob.DescribeAsync());
            Assert.True(await bob.ShowsAsync("Ann")); // the list as it was, under the popup

            // Bob never clicks Refresh from here on, so whatever changes in his list comes from
            // this OK: the closed lobby gives way to "No open lobby", and the filled one goes from
            // "1 / 2" to "2 / 2".
            await bob.ClickAsync("OK");
            if (change == "closed")
            {
                await bob.WaitShownContainingAsync("No open lobby");
                Assert.False(await bob.ShowsAsync("Ann"));
            }
            else
            {
                await bob.WaitShownAsync("2 / 2");
                Assert.False(await bob.ShowsAsync("1 / 2"));
            }
            Assert.False(await bob.ShowsAsync("Failed to Join Lobby!"));
        });
    }

    [Fact]
    public async Task A_failed_join_refresh_or_leave_goes_into_the_log_as_a_warning_with_the_failure_the_popup_names_and_its_stack()
    {
        var ann = await SignInAsync("Ann");
        await using var bobsNetwork = new FreezableProxy(_backend.Address);
        var bob = await SignInAsync("Bob", bobsNetwork.Address);
        await Steps(async () =>
        {
            await CreateLobbyAsync(ann);
            await bob.ClickAsync("Multiplayer");
            await bob.WaitShownAsync("Online Play");
            await RefreshUntilListedAsync(bob, "Ann");
            await bob.ClickAsync("Ann");

            bobsNetwork.Cut();
            await bob.ClickAsync("Join");
            await FailureLoggedAsync(bob, "Failed to Join Lobby!");
            await bob.ClickAsync("Refresh");
            await FailureLoggedAsync(bob, "Failed to Refresh Lobby!");

            // A leave can fail only from inside a room, so the network comes back for a real join
            // and is cut again after "(Me)" shows that Bob is in.
            bobsNetwork.Restore();
            await RefreshUntilListedAsync(bob, "Ann");
            await bob.ClickAsync("Ann");
            await bob.ClickAsync("Join");
            await bob.WaitShownAsync("(Me)");
            bobsNetwork.Cut();
            await bob.ClickAsync("Back");
            await FailureLoggedAsync(bob, "Failed to Leave Lobby!");
            bobsNetwork.Restore();
        });
    }

    /// <summary>
    /// The popup of <paramref name="header"/> is up, and the log holds a warning with its header and the failure it names:
    /// the type and message the popup shows, then the stack. OK closes the popup.
    /// </summary>
    private static async Task FailureLoggedAsync(OnlinePlayer player, string header)
    {
        await player.WaitShownAsync(header);
        // Single requires exactly one such text, so a second error popup on the screen would fail
        // here.
        var content = await player.ReadAsync(w => w.Screen().Texts().Single(t => t.StartsWith("Exception: ", StringComparison.Ordinal)));
        var shown = content.Split('\n');
        // Joins the popup's first two lines the way the log writes them: "Exception: IOException"
        // and "Error: lost" become "IOException: lost". A message of several lines is compared by
        // its first line.
        var failure = $"{shown[0]["Exception: ".Length..]}: {shown[1]["Error: ".Length..]}";
        // Counts the lines of this header over the player's whole log, and exactly one is
        // expected. A test can therefore use this helper once per header and player; a second
        // failure of the same kind would find two lines.
        var logged = await player.ReadAsync(w => w.Logger.Lines.Where(l => l.Text.StartsWith($"popup \"{header}\": ", StringComparison.Ordinal)).ToList());
        var line = Assert.Single(logged);
        Assert.Equal(Engine.LogLevel.Warning, line.Level);
        Assert.StartsWith($"popup \"{header}\": {failure}", line.Text);
        // .NET begins a stack frame with "   at ", so this tells a logged stack from a bare
        // message.
        Assert.Contains("\n   at ", line.Text);
        // Comes last because the popup's text is read while it is open; closing it also frees the
        // screen for the caller's next click.
        await player.ClickAsync("OK");
    }

    /// <summary>The names of the lobby rows whose toggle is on (with <paramref name="all"/>, every row's name, top first).</summary>
    private static Task<string[]> SelectedRowsAsync(OnlinePlayer player, bool all = false) => player.ReadAsync(w =>
        w.FindObjectOfType<LobbyListMenuView>()!.Rows.Where(r => all || r.Toggle.IsOn).Select(r => r.NameText).ToArray());

    /// <summary>Open lobbies "Table 01" and on, each hosted at the backend by a guest of its own, with the data the game lists.</summary>
    private async Task<Hosts> OpenLobbiesAsync(int count)
    {
        var hosts = new Hosts();
        // Counts up from 1, so the highest number is the newest lobby: with a count of 49 the
        // names run from "Table 01" to "Table 49", the one expected on top of the list.
        for (var i = 1; i <= count; i++)
        {
            var client = new CloudClient(_backend.Address);
            hosts.Clients.Add(client);
            await client.Auth.SignInAnonymouslyAsync();
            // Entries are strings, so the state goes in as the number of its enum value, not its
            // name. The version is the one entry given public visibility and an index here, and it
            // is the running game's own version.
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

    /// <summary>
    /// Owns the clients behind the opened lobbies, so one await using in the test keeps them for as
    /// long as the list is needed and then disposes them one after another.
    /// </summary>
    private sealed class Hosts : IAsyncDisposable
    {
        public List<CloudClient> Clients { get; } = [];

        public async ValueTask DisposeAsync()
        {
            foreach (var client in Clients) await client.DisposeAsync();
        }
    }
}
