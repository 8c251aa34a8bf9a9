/*
 * Plays online matches on a single simulated device and checks what the match screen does when
 * turns pass, players depart, connections break, ratings fail or the application pauses and quits.
 * A test builds a MatchScreen for one lobby slot; its optional "before" callback runs with the
 * lobby already filled and installs the account, leaderboard or scripted network that the match
 * will use. The test then raises an event through the static helpers or acts as the player through
 * clicks and moves, and steps the world so the reaction can run before it asserts. Lobby,
 * matchmaking, popups and match context are reached through static members, so the helpers need no
 * handle on the screen but do need one to be up.
 */
using Cloud;
using Data;
using Data.Multiplayer;
using Data.SaveData;
using Engine;
using Engine.Networking;
using Game.Tests.Net;
using Menus.Popup;
using R3;
using Services.Auth;
using Services.Leaderboards;
using Services.ELO;
using Services.Matchmaking;
using Tavrin;
using LoginType = Services.Auth.LoginType;

namespace Game.Tests.MatchScreen;

/// <summary>A signed-in account holder, as far as the match's services ask.</summary>
internal sealed class SignedInAccount : LoginServiceFacade
{
    private readonly ReactiveProperty<LoginType> _type = new(LoginType.Google);
    /// <summary>
    /// A constant state, so no sign-in has to run before the match's services see an account
    /// holder.
    /// </summary>
    public override LoginState State => LoginState.SignedIn;
    public override ReadOnlyReactiveProperty<LoginType> Type => _type;
}

/// <summary>A leaderboard that writes down every rating posted to it; the first <see cref="FailingPosts"/> posts fail.</summary>
internal class RecordingLeaderboard : LeaderboardServiceFacade
{
    /// <summary>
    /// Holds failed posts too, because a rating is added before its outcome is decided; a test can
    /// therefore compare a failed try with its retry.
    /// </summary>
    public readonly List<double> Posted = [];
    /// <summary>
    /// Zero by default, which lets every post succeed.
    /// </summary>
    public int FailingPosts;

    public int Posts => Posted.Count;

    public override Task<LeaderboardEntry> UpdatePlayerELOAsync(double elo)
    {
        Posted.Add(elo);
        // The count already includes the current post: with FailingPosts at 1, the first post
        // compares 1 <= 1 and fails, the second compares 2 <= 1 and succeeds. The failure comes
        // back as a faulted task rather than a direct throw, so the caller meets it when it
        // awaits.
        return Posted.Count <= FailingPosts
            ? Task.FromException<LeaderboardEntry>(new InvalidOperationException("the leaderboard is down"))
            : Task.FromResult(new LeaderboardEntry("me", "me", 0, elo, null, DateTimeOffset.UnixEpoch));
    }
}

/// <summary>A leaderboard whose rating posts fail.</summary>
internal sealed class FailingLeaderboard : RecordingLeaderboard
{
    /// <summary>
    /// No count of posts can exceed int.MaxValue, so the comparison in the base class holds for
    /// every post.
    /// </summary>
    public FailingLeaderboard() => FailingPosts = int.MaxValue;
}

/// <summary>
/// The online paths of the match screen on one device, with the lobby filled in by hand: the panels named from the
/// lobby, the controls of the device whose player is (not) to move, departures, the background and leaving.
/// </summary>
public class OnlineMatchScreenTests
{
    /// <summary>
    /// Slot 0 makes this the device of the host, Ada, and slot 1 that of the joiner, Bo. The
    /// with-expression yields a changed copy, so ScreenMatch.Small stays as it is for other tests.
    /// </summary>
    private static ScreenMatch Online(int slot, bool guestOpponent = false, bool network = false) =>
        ScreenMatch.Small with { OnlineSlot = slot, OpponentIsGuest = guestOpponent, HostsNetwork = network };

    /// <summary>
    /// Raises the service's event by hand, so its subscribers run at once without a relay. The
    /// event carries no player, so the subscribers must work out for themselves whether it means a
    /// departure.
    /// </summary>
    private static void RelayDrops() => MatchMakingServiceFacade.Instance.OnRelayPlayerDisconnected.Invoke();

    /// <summary>
    /// Goes through RemovePlayer, which the match notices. Tests that need the opponent gone
    /// unnoticed call RemoveAt on LocalPlayers instead.
    /// </summary>
    private static void JoinerLeavesTheLobby() => LobbyContextData.Instance.LocalLobby.Value.RemovePlayer(1);

    private static bool RecordStored(MatchScreen m) => m.World.Preferences!.HasKey(DisconnectData.DisconnectDataKey);

    /// <summary>
    /// A count rather than a yes or no, so that a second popup raised by a second departure signal
    /// shows up as 2.
    /// </summary>
    private static int GameOverPopups() => PopupFactory.Instance.OpenPopups().OfType<GameOverPopup>().Count();

    [Fact]
    public void On_the_hosts_device_the_hosts_panel_is_lit_both_are_named_and_rated_from_the_lobby_and_the_one_device_buttons_are_off()
    {
        using var m = new MatchScreen(Online(0));
        // Panel 0 is this device's own player and panel 1 the opponent, whichever slot the device
        // holds; on the joining device panel 0 shows Bo's rating.
        var (mine, theirs) = (m.Panel(0), m.Panel(1));

        Assert.Equal(("Ada", "ELO: 1310"), (mine.NameText, mine.EloText));
        Assert.Equal(("Bo", "ELO: 1190"), (theirs.NameText, theirs.EloText));
        Assert.True(mine.IsLit);
        Assert.False(theirs.IsLit);
        Assert.False(mine.IsTurned || theirs.IsTurned);
        // Loaded from the world's own content because Assert.Same below compares sprite instances,
        // not their looks. The host plays white, so its panel must carry the white header.
        var theme = m.World.Content.Load<Databases.ListThemeProfiles>(Databases.ListThemeProfiles.ResourcePath).GetDefaultThemeProfile()!;
        Assert.Same(theme.SpriteWhiteHeader, mine.HeaderSprite);
        Assert.Same(theme.SpriteBlackHeader, theirs.HeaderSprite);
        Assert.True(m.Shop.IsDraggable);
        Assert.False(m.Screen.IsEnabled("+50 Gold"));
        Assert.False(m.Screen.IsEnabled("End Match"));
        Assert.True(m.Screen.IsEnabled("Pass Turn"));

        // Pushed straight into the player's rating, with no step in between: the panel has to
        // follow the value itself.
        m.White.ELO.OnNext(1333); // a later rating change shows
        Assert.Equal("ELO: 1333", mine.EloText);
    }

    [Fact]
    public void On_the_joining_device_the_far_hosts_panel_is_lit_and_upright_and_the_shop_opens_only_in_its_own_turn_even_with_equal_names()
    {
        // Both players are now called Ada, so anything that told them apart by name would light
        // the wrong panel or open the shop on the wrong turn. Only the slot and the ratings still
        // differ.
        using var m = new MatchScreen(Online(1, guestOpponent: true),
            before: _ => LobbyContextData.Instance.LocalLobby.Value.LocalPlayers[1].DisplayName.Value = "Ada");
        var (mine, theirs) = (m.Panel(0), m.Panel(1));

        Assert.Equal(("Ada", "ELO: 1190"), (mine.NameText, mine.EloText));
        Assert.Equal(("Ada", "ELO: Anonymous"), (theirs.NameText, theirs.EloText));
        Assert.False(mine.IsLit);
        Assert.True(theirs.IsLit);
        Assert.False(theirs.IsTurned || mine.IsTurned); // the opponent is on another screen, not across this one
        Assert.False(m.Shop.IsDraggable);
        Assert.False(m.Screen.IsEnabled("Pass Turn"));
        // The shop holds this device's colour even while the host is to move, so its own pieces
        // can be looked at during the wait.
        Assert.Equal(PieceColor.Black, m.Shop.CurrentShopPieceColor.Value);

        // Puts the host's turn change directly into the action manager under player 0, which hands
        // the turn to slot 1. The assertions after it are the reverse of those above.
        m.Board.actionManager.Manifest(new ActionUnit { actionType = ActionType.NextTurn, playerID = 0 }); // the host passes
        m.Step(20);
        Assert.True(m.Shop.IsDraggable);
        Assert.True(m.Screen.IsEnabled("Pass Turn"));
        Assert.True(mine.IsLit);
        Assert.False(theirs.IsLit);
    }

    [Fact]
    public void A_card_on_the_other_players_turn_shows_its_description_but_offers_no_square_and_asks_for_no_purchase()
    {
        using var m = new MatchScreen(Online(1));
        m.White.CurrentGold.Value = 0; // the host to move has no gold: a purchase asked for would be refused aloud
        m.OpenShop();

        m.ClickCard(PieceName.Rook);
        m.Step(40);
        Assert.True(m.ToolTip.IsShowing);
        Assert.Empty(m.Highlights());
        Assert.Empty(m.MarkedSquares());

        // Lifts the turn lock on the cards by hand, so the drag gets past it and the purchase
        // itself has to be held back.
        m.Shop.SetInteractable(true); // even a card that may be dragged
        m.DragCard(PieceName.Rook, 3, 7);
        Assert.Null(m.PieceAt(3, 7));
        // An empty ledger shows that no action was carried out. The missing notice below shows
        // that none was even asked for, since the host's zero gold would have had it refused with
        // a message.
        Assert.Empty(m.Board.actionManager.actionUnitLedger);
        Assert.False(m.Notice.IsShowing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_opponent_leaving_the_lobby_and_its_relay_connection_dropping_end_the_match_once_for_the_player_who_stayed(bool lobbyFirst)
    {
        using var m = new MatchScreen(Online(0, guestOpponent: true, network: true));

        // The first signal must end the match by itself. The steps after it let that end finish,
        // so the second signal meets a match that is already over and must not open another popup;
        // both orders are tried.
        if (lobbyFirst) JoinerLeavesTheLobby();
        else RelayDrops();
        m.Step(5);
        if (lobbyFirst) RelayDrops();
        else JoinerLeavesTheLobby();
        m.Step(5);

        Assert.True(MatchScreen.Context.IsGameOver);
        Assert.Equal(1, GameOverPopups());
        Assert.True(m.Screen.Shows("Ada Won!"));
    }

    [Fact]
    public void A_departure_after_the_match_is_over_changes_nothing_and_a_game_over_without_the_opponent_in_the_lobby_still_shows()
    {
        using var m = new MatchScreen(Online(0, guestOpponent: true, network: true));
        // Removes the entry from the list directly, so no departure is handled and the match goes
        // on with one player in the lobby.
        LobbyContextData.Instance.LocalLobby.Value.LocalPlayers.RemoveAt(1); // gone without a word reaching this device

        // The rook's move from (6, 1) to (6, 8) ends this small match in white's favour, so the
        // winner has to be shown without an opponent entry to read.
        m.Move(6, 1, 6, 8);
        Assert.Equal(1, GameOverPopups());
        Assert.True(m.Screen.Shows("Ada Won!"));

        // The popup count must stay at 1: a drop after the end may neither open another popup nor
        // replace the winner.
        RelayDrops();
        m.Step(5);
        Assert.Equal(1, GameOverPopups());
    }

    [Fact]
    public void Neither_this_devices_own_player_leaving_the_lobby_nor_the_drop_of_a_network_it_shut_down_is_a_departure()
    {
        // As on a real device, the lobby's entry for this device's player is an object of its own carrying the same id.
        using var m = new MatchScreen(Online(0, network: true), before: _ =>
        {
            var lobby = LobbyContextData.Instance;
            var entry = lobby.LocalLobby.Value.LocalPlayers[0];
            // The copy shares its id with the lobby's entry but not its reference. A check by
            // reference would take the removal of entry 0 below for the opponent's departure and
            // award a win.
            lobby.LocalPlayer.Value = new LocalPlayer(entry.ID.Value, 0, isHost: true, entry.ELO.Value, isAnonymous: false, entry.DisplayName.Value, PlayerState.Ready);
        });

        LobbyContextData.Instance.LocalLobby.Value.RemovePlayer(0); // the host itself
        m.Step(5);
        // The shutdown has to come before the drop, since it is what makes the drop this device's
        // own doing.
        NetworkManager.CurrentFor(m.World)!.Shutdown();
        RelayDrops();
        m.Step(5);

        Assert.False(MatchScreen.Context.IsGameOver);
        Assert.Equal(0, GameOverPopups());
    }

    [Fact]
    public void This_devices_own_lost_connection_is_no_departure_the_player_is_told_and_the_opponent_leaving_after_it_wins_nothing()
    {
        ScriptedTransport transport = null!;
        // The callback runs inside the constructor, so transport is set before Break is called on
        // it. RelayDrops is handed to the scripted network as its way of reporting a lost relay
        // connection.
        using var m = new MatchScreen(Online(0), before: w => transport = ScriptedTransport.StartNetwork(w, host: true, RelayDrops));

        transport.Break();
        m.Step(4);
        // The opponent vanishes from the lobby only after this device has lost its own connection,
        // so the removal must not be counted as a win.
        JoinerLeavesTheLobby();
        m.Step(4);

        Assert.Null(MatchScreen.Context.Winner);
        Assert.Equal(0, GameOverPopups());
        // Assert.Single also fails on a second message, so the player has to be told exactly once.
        Assert.Single(m.OpenMessages(), p => p.HeaderText == Scenes.GameScene.ConnectionLostHeader);
        Assert.True(m.Screen.Shows(Scenes.GameScene.ConnectionLostHeader));
    }

    /// <summary>The rating change of a player rated <paramref name="mine"/> against <paramref name="theirs"/>.</summary>
    private static double Change(double mine, double theirs, MatchResult result) => new EloCalculatorService().ComputeELO(mine, theirs, result);

    [Fact]
    public void On_the_joining_device_the_host_leaving_the_relay_is_a_rated_win_for_the_joiner_as_the_hosts_side_rates_a_departure()
    {
        ScriptedTransport transport = null!;
        RecordingLeaderboard leaderboard = null!;
        using var m = new MatchScreen(Online(1), before: w =>
        {
            MatchScreen.Install<SignedInAccount>(w);
            // Install returns the instance it puts in place, which lets the test read the posts
            // afterwards.
            leaderboard = MatchScreen.Install<RecordingLeaderboard>(w);
            transport = ScriptedTransport.StartNetwork(w, host: false, RelayDrops);
        });

        transport.HostLeaves(); // the relay reports the host gone: no reason on this device
        // Waits for the popup instead of a fixed number of steps, because the rating is posted
        // asynchronously before the winner is shown.
        m.StepUntil(() => m.OpenGameOver() is not null, "the game-over popup");

        Assert.True(m.Screen.Shows("Bo Won!"));
        // The joiner's 1190 is rated as a win over the host's unrounded 1310.4, not the 1310 its
        // panel shows. The expected change comes from the calculator itself, so this pins the
        // ratings and the result passed in, not the formula. Comparing whole lists also demands
        // exactly one post.
        Assert.Equal([1190 + Change(1190, 1310.4, MatchResult.Win)], leaderboard.Posted);
        Assert.Empty(m.OpenMessages());
    }

    [Fact]
    public void After_its_own_lost_connection_this_device_ends_the_match_here_no_move_is_carried_out_and_leaving_stores_no_record()
    {
        ScriptedTransport transport = null!;
        using var m = new MatchScreen(Online(0), before: w =>
        {
            MatchScreen.Install<SignedInAccount>(w);
            transport = ScriptedTransport.StartNetwork(w, host: true, RelayDrops);
        });
        // Without a running clock the later check that IsRunning is false would prove nothing.
        MatchScreen.Context.StartTimer(); // white's clock runs, as after the first turn change

        transport.Break();
        m.Step(4);
        m.Click("OK"); // "Connection Lost!"
        // Tried after the message is closed, so it is the ended match and not an open popup that
        // must stop the move.
        m.Move(6, 1, 6, 3);
        Assert.False(m.Screen.IsEnabled("Shop"));
        // Asks for the shop even though its button is disabled, so that the drawer has to refuse
        // as well.
        m.OpenShop();
        Assert.False(m.Shop.IsShopShowing);

        Assert.IsType<Rook>(m.PieceAt(6, 1));
        Assert.Null(m.PieceAt(6, 3));
        Assert.Empty(m.MarkedSquares());
        Assert.False(m.Logged("no networked player controller"));
        Assert.False(MatchScreen.Context.IsRunning);
        Assert.False(m.Screen.IsEnabled("Pass Turn"));
        Assert.False(m.Shop.IsDraggable);

        m.Click("Menu");
        m.Click("Leave Match");
        m.StepUntil(() => m.World.Scenes.ActiveScene == "Main Menu", "the main menu");
        // Unlike leaving a match that is still running, leaving after the connection was lost must
        // not store a departure record.
        Assert.False(RecordStored(m));
        Assert.DoesNotContain(m.OpenMessages(), p => p.HeaderText == Scenes.GameScene.LeaveFailureHeader);
    }

    [Fact]
    public void The_retry_of_a_failed_departure_rating_rates_the_same_departure_again_and_then_shows_the_winner()
    {
        RecordingLeaderboard leaderboard = null!;
        using var m = new MatchScreen(Online(0), before: w =>
        {
            MatchScreen.Install<SignedInAccount>(w);
            leaderboard = MatchScreen.Install<RecordingLeaderboard>(w);
            // Only the first post fails, so the retry can go through.
            leaderboard.FailingPosts = 1;
        });

        JoinerLeavesTheLobby();
        m.StepUntil(() => m.Screen.Shows(Scenes.GameScene.RatingFailureHeader), "the rating failure");
        Assert.Null(m.OpenGameOver());
        // The rating failure offers no way to dismiss it; the player can only go on through Retry.
        Assert.False(m.Screen.Shows("OK"));
        m.Click("Retry");
        m.StepUntil(() => m.OpenGameOver() is not null, "the game-over popup");

        // Ada's rating as the lobby holds it, 1310.4, plus the change for beating 1190.
        var win = 1310.4 + Change(1310.4, 1190, MatchResult.Win);
        // Both posts must carry the same value. Had the failed try already changed the stored
        // rating, the retry would start from the raised one and post a different number.
        Assert.Equal([win, win], leaderboard.Posted);
        Assert.True(m.Screen.Shows("Ada Won!"));
        Assert.Equal(["Ada", "Bo"], m.OpenGameOver()!.ProfileViews.Select(v => v.NameText));
        // The popup shows the rating cut to whole points, so the expected text is truncated and
        // not rounded, and formatted without regard to the machine's culture.
        Assert.Contains(Math.Truncate(win).ToString(System.Globalization.CultureInfo.InvariantCulture), m.OpenGameOver()!.ProfileViews[0].EloText);
        Assert.Empty(m.OpenMessages());
    }

    [Fact]
    public void Going_to_the_background_stores_the_departure_record_coming_back_deletes_it_and_after_the_end_nothing_is_stored()
    {
        using var m = new MatchScreen(Online(0, guestOpponent: true));

        m.World.Pause(true);
        m.Step(2);
        // Checks the stored text itself: the record names this device's own player and marks the
        // opponent as anonymous, which follows from the guest opponent chosen above.
        var record = m.World.Preferences!.GetString(DisconnectData.DisconnectDataKey);
        Assert.Contains("\"PlayerId\":\"host-id\"", record);
        Assert.Contains("\"OpponentIsAnonymous\":true", record);
        m.World.Pause(false);
        m.Step(2);
        Assert.False(RecordStored(m));

        // Ends the match, after which going to the background must leave no record behind.
        m.Move(6, 1, 6, 8);
        Assert.True(MatchScreen.Context.IsGameOver);
        m.World.Pause(true);
        m.Step(2);
        Assert.False(RecordStored(m));
    }

    [Fact]
    public void Without_an_opponent_in_the_lobby_the_background_stores_nothing_and_quitting_or_leaving_fails_nothing()
    {
        // The account is needed for the leave further down: with nobody signed in, leaving the
        // lobby fails and shows the failure message.
        using var online = new MatchScreen(Online(0), before: w => MatchScreen.Install<SignedInAccount>(w));
        LobbyContextData.Instance.LocalLobby.Value.LocalPlayers.RemoveAt(1);
        online.World.Pause(true);
        online.Step(2);
        online.World.Pause(false);
        Assert.False(RecordStored(online));
        // The log line proves that the pause was handled and turned down for want of an opponent;
        // a missing record alone would also fit a pause that nobody handled.
        Assert.True(online.Logged("No departure record is stored: the lobby holds no opponent"));

        online.Click("Menu");
        online.Click("Leave Match");
        online.StepUntil(() => online.World.Scenes.ActiveScene == "Main Menu", "the main menu");
        Assert.DoesNotContain(online.OpenMessages(), p => p.HeaderText == Scenes.GameScene.LeaveFailureHeader);
        // Disposed by hand so that the log can be read after the quit. The using declaration
        // disposes it again at the end of the test, so Dispose has to bear a second call.
        online.Dispose(); // quits
        Assert.DoesNotContain(online.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("GameScene", StringComparison.Ordinal));
    }

    [Fact]
    public void In_a_local_match_the_background_stores_nothing()
    {
        // An account holder whose lobby of an earlier online match still holds an opponent: only the match being
        // local keeps the record from being stored.
        using var local = new MatchScreen(Online(0), before: w =>
        {
            MatchScreen.Install<SignedInAccount>(w);
            AppContextData.Instance.IsMultiplayer.Value = false;
        });
        // Guards the premise: without an opponent in the lobby the record would be missing for
        // another reason and the test would pass for nothing.
        Assert.NotNull(LobbyContextData.Instance.OtherPlayer);
        local.World.Pause(true);
        local.Step(2);
        Assert.False(RecordStored(local));
    }

    [Fact]
    public void Quitting_hands_the_record_over_and_the_network_ending_after_it_starts_no_departure()
    {
        // No using declaration here, because Dispose is the step under test.
        var m = new MatchScreen(Online(0, network: true));
        // Each starting value is the opposite of what is expected or impossible, so the assertions
        // fail if the Quitting handler never runs.
        var (stored, over, popups) = (false, true, -1);
        // Everything is read inside the handler, while the world is still quitting. Being added
        // after the screen was built, it runs after the handlers added during building, and its
        // drop must find the record stored and start no departure.
        m.World.Quitting += () =>
        {
            stored = RecordStored(m);
            RelayDrops();
            over = MatchScreen.Context.IsGameOver;
            popups = GameOverPopups();
        };

        m.Dispose();

        Assert.True(stored);
        Assert.False(over);
        Assert.Equal(0, popups);
    }

    [Fact]
    public void Leaving_a_running_match_stores_the_record_shuts_the_network_and_lands_in_the_main_menu_with_a_fresh_match()
    {
        // The signed-in account lets the lobby be left, so this is the leave that succeeds; the
        // same steps without it fail in the next test.
        using var m = new MatchScreen(Online(0, network: true), before: w => MatchScreen.Install<SignedInAccount>(w));

        m.Click("Menu");
        m.Click("Leave Match");
        m.StepUntil(() => m.World.Scenes.ActiveScene == "Main Menu", "the main menu");

        Assert.True(RecordStored(m));
        Assert.False(NetworkManager.CurrentFor(m.World)!.IsListening);
        Assert.All(MatchScreen.Context.Players, p => Assert.Equal(PieceColor.Red, p.CurrentPieceColor.Value)); // the placeholders
        Assert.DoesNotContain(m.OpenMessages(), p => p.HeaderText == Scenes.GameScene.LeaveFailureHeader);
    }

    [Fact]
    public void A_leave_that_fails_still_lands_in_the_main_menu_with_a_fresh_match_and_the_failure_shown_there()
    {
        using var m = new MatchScreen(Online(0, network: true)); // nobody signed in: the lobby cannot be left

        m.Click("Menu");
        m.Click("Leave Match");
        m.StepUntil(() => m.World.Scenes.ActiveScene == "Main Menu", "the main menu");

        // Kept so that it can be compared by reference below, which shows that the popup still
        // open later is this very one and not a replacement.
        var failure = Assert.Single(m.OpenMessages(), p => p.HeaderText == Scenes.GameScene.LeaveFailureHeader);
        Assert.Contains("UseCases.Common.SessionExpiredException", failure.ContentText);
        m.Step(30); // the main menu finds the session expired as well, and adds no second popup that says so
        Assert.Same(failure, Assert.Single(m.OpenMessages()));
        // The failed leave must clean up like a successful one: record stored, network down and
        // players reset.
        Assert.True(RecordStored(m));
        Assert.False(NetworkManager.CurrentFor(m.World)!.IsListening);
        Assert.All(MatchScreen.Context.Players, p => Assert.Equal(PieceColor.Red, p.CurrentPieceColor.Value));
    }

    [Fact]
    public void A_failed_rating_offers_a_retry_that_runs_again_while_the_match_screen_is_up_and_does_nothing_once_it_is_gone()
    {
        FailingLeaderboard leaderboard = null!;
        using var m = new MatchScreen(Online(0), before: w =>
        {
            leaderboard = MatchScreen.Install<FailingLeaderboard>(w);
            // An empty scene to go to, so the match screen can be gone while its popup is still
            // open.
            w.Scenes.Register("Elsewhere", _ => { });
        });

        m.Move(6, 1, 6, 8);
        m.StepUntil(() => m.Screen.Shows(Scenes.GameScene.RatingFailureHeader), "the rating failure");
        Assert.Equal(1, leaderboard.Posts);
        m.Click("Retry");
        // Waits for both conditions: the second post is counted before its failure is shown, and
        // the next click needs the Retry button back on the screen.
        m.StepUntil(() => leaderboard.Posts == 2 && m.Screen.Shows("Retry"), "the second try");

        m.World.Scenes.Load("Elsewhere");
        m.Step(2);
        // The popup outlives the scene that opened it, so Retry can still be clicked; it has to
        // close without posting.
        m.Click("Retry");
        m.Step(10);

        Assert.Equal(2, leaderboard.Posts);
        Assert.Empty(m.OpenMessages());
        // Shows that the click did arrive and was turned down, which the unchanged count of 2
        // could not tell by itself.
        Assert.True(m.Logged("nothing to retry"));
    }
}
