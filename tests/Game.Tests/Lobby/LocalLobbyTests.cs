/*
 * Checks the lobby model: slot order, the ready count, the order of events, reset and disposal,
 * the lobby list, the shared context, and how a player's name is written to the log. The
 * constructor hooks three lobby events to one list of strings, so a test can compare both what was
 * raised and in which order. Tests clear that list after their set-up to see only the step under
 * test. xUnit makes a new instance for each test, so lobby, world and list start anew.
 */
using Data;
using Data.Multiplayer;
using R3;

namespace Game.Tests.LobbyModel;

public sealed class LocalLobbyTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the world exists before the lobby; the lobby's
    /// log lines are read from this world's logger.
    /// </summary>
    private readonly Engine.World _world = LobbyTestWorld.Create();
    private readonly LocalLobby _lobby = new();
    private readonly List<string> _events = new();

    public LocalLobbyTests()
    {
        _lobby.OnPlayerReady.AddListener(n => _events.Add("ready " + n));
        _lobby.OnPlayerJoined.AddListener(p => _events.Add("joined " + p.ID.Value));
        _lobby.OnPlayerLeft.AddListener(p => _events.Add("left " + p.ID.Value));
    }

    public void Dispose() => _world.Dispose();

    private static LocalPlayer Player(string id, PlayerState state = PlayerState.Lobby) => new(id, 0, false, 1200.0, true, "name-" + id, state);

    [Fact]
    public void Adding_a_ready_player_counts_it_then_raises_the_join_then_logs_its_slot()
    {
        _lobby.AddPlayer(0, Player("a", PlayerState.Ready));

        // The count comes first, so a join listener already finds the new player counted; the log
        // shows index 0 as slot 1.
        Assert.Equal(["ready 1", "joined a"], _events);
        Assert.True(_world.Logger.Contains("Added User: name-a - a to slot 1/1"));
    }

    [Fact]
    public void Players_keep_slot_order_and_the_ready_count_follows_every_state_change()
    {
        var host = Player("host");
        var guest = Player("guest");
        _lobby.AddPlayer(0, host);
        _lobby.AddPlayer(0, guest); // in front: the host moves to slot 1
        Assert.Equal(["guest", "host"], _lobby.LocalPlayers.Select(p => p.ID.Value));
        _events.Clear();

        guest.PlayerStateProp.Value = PlayerState.Ready;
        // InGame is not Ready, so the count drops back to 0.
        guest.PlayerStateProp.Value = PlayerState.InGame;
        Assert.Equal(["ready 1", "ready 0"], _events);

        // Removing at a missing index does nothing, unlike adding past the end, which throws.
        _lobby.RemovePlayer(5); // past the end: nothing
        _lobby.RemovePlayer(0);
        Assert.Equal(["ready 1", "ready 0", "left guest"], _events);
        Assert.Same(host, _lobby.GetLocalPlayer(0));
        Assert.Null(_lobby.GetLocalPlayer(1));

        // The departed player's state is still watched: a change recounts the players that remain.
        guest.PlayerStateProp.Value = PlayerState.Ready;
        Assert.Equal("ready 0", _events[^1]);
    }

    [Fact]
    public void Adding_past_the_end_of_the_slots_is_refused_without_changing_the_lobby()
    {
        // A new player's index may be at most the current count, so an empty lobby takes only
        // index 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => _lobby.AddPlayer(1, Player("a")));
        Assert.Equal(0, _lobby.PlayerCount);
        Assert.Empty(_events);
    }

    [Fact]
    public void Reset_empties_the_lobby_its_listeners_and_its_relay_code_but_keeps_the_match_settings()
    {
        _lobby.AddPlayer(0, Player("a"));
        _lobby.AddPlayer(1, Player("b"));
        _lobby.RelayCode.Value = "ABC123";
        _lobby.LobbyStateValue.Value = LobbyState.InGame;
        _lobby.HostID.Value = "a";
        _lobby.BoardName.Value = "Classic";
        _events.Clear();

        _lobby.ResetLobby();

        Assert.Equal(0, _lobby.PlayerCount);
        Assert.Empty(_events);
        // Both slot values read 4 although two players had joined; the next assertion separates
        // the cleared relay code from the state, host and board name that survive.
        Assert.Equal((4, 4, "0.0.1", "", false), (_lobby.AvailableSlots.Value, _lobby.MaxPlayerCount.Value, _lobby.Version.Value, _lobby.LobbyId.Value,
            _lobby.IsLocked.Value));
        Assert.Equal(("", LobbyState.InGame, "a", "Classic"), (_lobby.RelayCode.Value, _lobby.LobbyStateValue.Value, _lobby.HostID.Value,
            _lobby.BoardName.Value));
        _lobby.AddPlayer(0, Player("c"));
        Assert.Empty(_events); // the old listeners are gone
    }

    [Fact]
    public void Dispose_ends_the_state_watch_and_completes_the_lobby_identity_values()
    {
        var player = Player("a");
        _lobby.AddPlayer(0, player);
        var completed = false;
        // The second callback runs when the value completes, which is how a subscriber learns that
        // the lobby is gone.
        _lobby.RelayCode.Subscribe(_ => { }, _ => completed = true);
        _events.Clear();

        _lobby.Dispose();
        player.PlayerStateProp.Value = PlayerState.Ready;

        Assert.Empty(_events);
        Assert.True(completed);
    }

    [Fact]
    public void The_lobby_list_raises_its_change_only_when_replaced()
    {
        var list = new LocalLobbyList();
        var changes = new List<Dictionary<string, LocalLobby>>();
        list.OnLobbyListChanged.AddListener(changes.Add);

        // Reset must leave the listeners uncalled; assigning CurrentLobbies calls them once, with
        // the same dictionary instance.
        list.Reset();
        Assert.Empty(changes);
        Assert.Equal(LobbyQueryState.Fetched, list.QueryState.Value);

        var lobbies = new Dictionary<string, LocalLobby> { ["x"] = new() };
        list.CurrentLobbies = lobbies;
        Assert.Same(lobbies, Assert.Single(changes));
        Assert.Same(lobbies, list.CurrentLobbies);
    }

    [Fact]
    public void A_fresh_lobby_context_holds_a_hosting_guest_rated_1200_and_finds_the_other_player_by_id()
    {
        var context = LobbyContextData.Instance;
        var me = context.LocalPlayer.Value;
        Assert.Equal(("", 0, true, 1200.0, true, "", PlayerState.None),
            (me.ID.Value, me.Index.Value, me.IsHost.Value, me.ELO.Value, me.IsAnonymous.Value, me.DisplayName.Value, me.PlayerStateProp.Value));
        Assert.Equal(LobbyState.UnInitialized, context.LocalLobby.Value.LobbyStateValue.Value);
        Assert.Null(context.OtherPlayer);

        // The id is set before anyone joins, so that the first player matches the local one and is
        // not taken for the opponent.
        me.ID.Value = "me";
        context.LocalLobby.Value.AddPlayer(0, Player("me"));
        Assert.Null(context.OtherPlayer);
        context.LocalLobby.Value.AddPlayer(1, Player("them"));
        Assert.Equal("them", context.OtherPlayer?.ID.Value);
    }

    [Fact]
    public void Resetting_a_player_keeps_who_it_is()
    {
        // The id, rating, anonymity and name given here differ from those of a fresh context's
        // player, so a value that was kept cannot be mistaken for a default.
        var player = new LocalPlayer("p", 3, true, 1310.5, false, "Pat", PlayerState.Ready);
        player.ResetState();
        Assert.Equal(("p", 0, false, 1310.5, false, "Pat", PlayerState.None),
            (player.ID.Value, player.Index.Value, player.IsHost.Value, player.ELO.Value, player.IsAnonymous.Value, player.DisplayName.Value,
                player.PlayerStateProp.Value));
    }

    public static TheoryData<string, string> PeerNames => new()
    {
        { "Guest#0001\nwarning: forged line", "Guest#0001\\u000awarning: forged line" },
        { "Guest#0001\r\n12:00:00.000 error: forged", "Guest#0001\\u000d\\u000a12:00:00.000 error: forged" },
        { "Ann\u2028warning: forged\u2029\u0085\f", "Ann\\u2028warning: forged\\u2029\\u0085\\u000c" },
        { new string('W', 2048), new string('W', 40) + "\u2026" },
        { new string('W', 39) + "\U0001F600", new string('W', 39) + "\u2026" }, // never half a character
        { "Ann", "Ann" },
    };

    [Theory]
    [MemberData(nameof(PeerNames))]
    public void A_peer_s_name_in_the_log_is_escaped_and_cut_and_forges_no_line_of_the_log_file(string name, string logged)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("tavrin-log-").FullName, "log.txt");
        var log = _world.Logger;
        log.StartFile(file);
        _lobby.AddPlayer(0, new LocalPlayer("peer", 0, false, 1200.0, true, name, PlayerState.Lobby));
        // The file is read only after the logger is disposed; the lines held in memory can still
        // be read then.
        log.Dispose();

        Assert.Contains($"Added User: {logged} - peer to slot 1/1", log.Lines.Select(l => l.Text));
        var lines = File.ReadAllLines(file);
        Assert.Single(lines, l => l.Contains("Added User", StringComparison.Ordinal));
        // A raw line break in the name would start a file line without a time stamp.
        Assert.All(lines, l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d ", l));
        // The second name brings a time stamp of its own and would pass the pattern above, so the
        // forged text must also be shown to stay on the Added User line.
        Assert.DoesNotContain(lines, l => l.Contains("forged", StringComparison.Ordinal) && !l.Contains("Added User", StringComparison.Ordinal));
    }
}
