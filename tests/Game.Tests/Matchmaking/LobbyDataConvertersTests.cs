/*
 * Checks how lobby and player data turn into text entries for the remote lobby and back into local
 * objects. The helpers build remote records by hand, and the tests send them through
 * LobbyDataConverters either as a round trip or with missing or unreadable entries. Board name and
 * clock come from AppContextData, both when sending and as the fallback when a record lacks them,
 * so each test starts from the settings made in the constructor. Reading a single record throws on
 * bad text, while reading a list leaves the bad lobby out.
 */
using Cloud;
using Data;
using Data.Multiplayer;
using Engine;
using Game.Tests.LobbyModel;
using Tavrin;

namespace Game.Tests.Matchmaking;

public sealed class LobbyDataConvertersTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time
    /// AppContextData.Instance is read there.
    /// </summary>
    private readonly World _world = LobbyTestWorld.Create();
    private readonly AppContextData _app;

    public LobbyDataConvertersTests()
    {
        _app = AppContextData.Instance;
        _app.BoardName.Value = "Home board";
        _app.GameTimer.Value = 10;
        _app.GameTimerIncrement.Value = 5;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The host id is fixed to ann, so only a member with that id reads back as host. Free slots
    /// follow from the members passed in: one member leaves 2 - 1 = 1.
    /// </summary>
    private static Lobby Record(Dictionary<string, LobbyDataEntry>? data = null, params LobbyMember[] players) => new()
    {
        Id = "L1", LobbyCode = "CODE", Name = "Ann's table", MaxPlayers = 2, AvailableSlots = 2 - players.Length, HostId = "ann",
        LastUpdated = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero), Data = data, Players = players.ToList(),
    };

    /// <summary>
    /// Entries with a null value are dropped, and a null dictionary leaves the member with no data
    /// at all, which is the case the fallback tests need.
    /// </summary>
    private static LobbyMember Member(string id, Dictionary<string, string?>? data) => new()
    {
        Id = id, Data = data?.Where(d => d.Value is not null).ToDictionary(d => d.Key, d => new MemberDataEntry(d.Value!)),
    };

    private static Dictionary<string, LobbyDataEntry> Entries(Dictionary<string, string?> data) =>
        data.Where(d => d.Value is not null).ToDictionary(d => d.Key, d => new LobbyDataEntry(d.Value!));

    /// <summary>
    /// The last row has more digits than are sent: the text keeps 15 significant ones, so the value
    /// read back is off by about 3e-12. That is why the rating is compared within 1e-9 and not
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData("Ann", PlayerState.Ready, 1200.0, true, "1200", "True")]
    [InlineData("Bob", PlayerState.InGame, 1215.5, false, "1215.5", "False")]
    [InlineData("Ünal", PlayerState.Connecting, 987.125, true, "987.125", "True")]
    [InlineData("Cy", PlayerState.Lobby, 1333.3333333333333, false, "1333.33333333333", "False")]
    public void Player_data_travels_as_invariant_text_and_reads_back(string name, PlayerState state, double elo, bool guest, string eloText, string guestText)
    {
        var player = new LocalPlayer("p1", 0, false, elo, guest, name, state);

        var data = LobbyDataConverters.LocalToRemoteUserData(player);

        Assert.Equal(["DisplayName", "PlayerStateProp", "ELO", "IsAnonymous"], data.Keys);
        Assert.Equal([name, ((int)state).ToString(), eloText, guestText], data.Values);
        // The member's id is p1 and the record's host is ann, so the player must come back as no
        // host.
        var local = LobbyDataConverters.RemoteToNewLocal(Record(null, Member("p1", data)));
        var back = local.GetLocalPlayer(0)!;
        Assert.Equal((name, state, guest, "p1", false), (back.DisplayName.Value, back.PlayerStateProp.Value, back.IsAnonymous.Value, back.ID.Value, back.IsHost.Value));
        Assert.Equal(elo, back.ELO.Value, 1e-9);
    }

    [Fact]
    public void Lobby_data_carries_this_devices_board_and_clock_and_the_lobbys_state_and_reads_back()
    {
        var lobby = new LocalLobby();
        lobby.RelayCode.Value = "R3LAY1";
        // States travel as their number, so InGame is sent as 3.
        lobby.LobbyStateValue.Value = LobbyState.InGame;
        lobby.LastUpdated.Value = 1234567890123;
        lobby.Version.Value = "1.2.3";
        lobby.BoardName.Value = "not sent: the board comes from the application context";

        var data = LobbyDataConverters.LocalToRemoteLobbyData(lobby);

        Assert.Equal(["RelayCode", "LobbyStateValue", "LastUpdated", "BoardName", "GameTimer", "GameTimerIncrement", "Version"], data.Keys);
        Assert.Equal(["R3LAY1", "3", "1234567890123", "Home board", "10", "5", "1.2.3"], data.Values);

        // Changed after sending, so that Home board can only come from the record and not from
        // this device's fallback.
        _app.BoardName.Value = "Other board";
        var record = Record(Entries(data), Member("ann", null));
        var back = LobbyDataConverters.RemoteToNewLocal(record);
        Assert.Equal(("R3LAY1", LobbyState.InGame, "Home board", 10, 5, "1.2.3"),
            (back.RelayCode.Value, back.LobbyStateValue.Value, back.BoardName.Value, back.GameTimer.Value, back.GameTimerIncrement.Value, back.Version.Value));
        Assert.Equal(("L1", "ann", "Ann's table", "CODE", 2, 1), (back.LobbyId.Value, back.HostID.Value, back.LobbyName.Value, back.LobbyCode.Value,
            back.MaxPlayerCount.Value, back.AvailableSlots.Value));
        Assert.Equal(record.LastUpdated.UtcDateTime.ToFileTimeUtc(), back.LastUpdated.Value); // the record's own time, not the data entry
        Assert.True(back.GetLocalPlayer(0)!.IsHost.Value);
    }

    [Fact]
    public void Missing_data_keeps_the_relay_code_and_takes_this_devices_settings_and_a_lobby_members_defaults()
    {
        // Both values are set beforehand to show the difference: with no data the relay code
        // survives, while the state is reset to UnInitialized.
        var lobby = new LocalLobby();
        lobby.RelayCode.Value = "KEPT";
        lobby.LobbyStateValue.Value = LobbyState.Lobby;

        LobbyDataConverters.RemoteToLocal(Record(null, Member("ann", null)), lobby);

        Assert.Equal(("KEPT", LobbyState.UnInitialized, "Home board", 10, 5, ApplicationVersion.Current),
            (lobby.RelayCode.Value, lobby.LobbyStateValue.Value, lobby.BoardName.Value, lobby.GameTimer.Value, lobby.GameTimerIncrement.Value,
                lobby.Version.Value));
        var player = lobby.GetLocalPlayer(0)!;
        Assert.Equal((null, PlayerState.Lobby, true, 1200.0), (player.DisplayName.Value, player.PlayerStateProp.Value, player.IsAnonymous.Value, player.ELO.Value));
    }

    [Fact]
    public void Known_slots_are_updated_in_place_new_ones_are_added_and_extra_local_players_stay()
    {
        var lobby = new LocalLobby();
        var joined = new List<string?>();
        // Listens from the start, so the list would also show a join wrongly raised by the second
        // conversion.
        lobby.OnPlayerJoined.AddListener(p => joined.Add(p.ID.Value));
        LobbyDataConverters.RemoteToLocal(Record(null, Member("ann", null), Member("bob", null)), lobby);
        var first = lobby.GetLocalPlayer(0);

        // One member now meets two local players. Slot 0 keeps its object and takes over the new
        // id and name, and bob in slot 1 stays although the record no longer lists him.
        LobbyDataConverters.RemoteToLocal(Record(null, Member("cy", new() { ["DisplayName"] = "Cy" })), lobby);

        Assert.Equal(["ann", "bob"], joined);
        Assert.Same(first, lobby.GetLocalPlayer(0));
        Assert.Equal(["cy", "bob"], lobby.LocalPlayers.Select(p => p.ID.Value));
        Assert.Equal("Cy", first!.DisplayName.Value);
    }

    [Fact]
    public void A_player_without_an_id_has_no_data_and_an_absent_record_changes_nothing()
    {
        // An empty id is treated like no player at all: nothing is sent.
        Assert.Empty(LobbyDataConverters.LocalToRemoteUserData(new LocalPlayer("", 0, false, 1200, true, "x", PlayerState.Ready)));
        Assert.Empty(LobbyDataConverters.LocalToRemoteUserData(null));

        var lobby = new LocalLobby();
        // A null on either side is logged and ends the conversion without throwing, so the lobby
        // id is still unset afterwards.
        LobbyDataConverters.RemoteToLocal(null, lobby);
        LobbyDataConverters.RemoteToLocal(Record(), null);
        Assert.Null(lobby.LobbyId.Value);
        Assert.True(_world.Logger.Contains("Remote lobby is null, cannot convert."));
        Assert.True(_world.Logger.Contains("Local Lobby is null, cannot convert"));
    }

    /// <summary>
    /// Each row spoils one entry. NaN and Infinity are texts that .NET reads as doubles, and 1e999
    /// overflows to infinity, so a successful parse is not enough for a rating. For whole numbers,
    /// 9999999999 is above the int range and -2147483649 is one below it.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        // where, key, value
        { "lobby", "LobbyStateValue", "InGame" },
        { "lobby", "LobbyStateValue", "2.0" },
        { "lobby", "GameTimer", "" },
        { "lobby", "GameTimerIncrement", "1,5" },
        { "player", "PlayerStateProp", "Ready" },
        { "player", "ELO", "12OO" },
        { "player", "ELO", "NaN" },
        { "player", "ELO", "Infinity" },
        { "player", "ELO", "1.5e" },
        { "player", "IsAnonymous", "yes" },
        { "player", "IsAnonymous", "1" },
        // numbers that do not fit, and numbers that name no state
        { "lobby", "GameTimer", "9999999999" },
        { "lobby", "GameTimerIncrement", "-2147483649" },
        { "lobby", "LobbyStateValue", "7" },
        { "lobby", "LobbyStateValue", "0" },
        { "player", "PlayerStateProp", "9999999999" },
        { "player", "PlayerStateProp", "6" },
        { "player", "ELO", "1e999" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Values_that_do_not_parse_are_refused_with_a_format_error(string where, string key, string value)
    {
        // Only the side under test gets data and the other stays null, so the exception can come
        // from no other entry.
        var lobbyData = where == "lobby" ? Entries(new() { [key] = value }) : null;
        var playerData = where == "player" ? new Dictionary<string, string?> { [key] = value } : null;

        // Assert.Throws wants exactly this type, so an OverflowException from a number too large
        // would fail the test.
        Assert.Throws<FormatException>(() => LobbyDataConverters.RemoteToNewLocal(Record(lobbyData, Member("ann", playerData))));
    }

    [Theory]
    [InlineData(" true ", true)]
    [InlineData("FALSE", false)]
    [InlineData("True", true)]
    public void The_guest_flag_reads_in_any_case_with_surrounding_space(string text, bool expected) =>
        Assert.Equal(expected, LobbyDataText.ToBool(text));

    [Fact]
    public void A_page_of_lobby_records_becomes_local_lobbies_in_page_order()
    {
        var page = new LobbyQueryResult([Record() with { Id = "b" }, Record() with { Id = "a" }], 2);
        Assert.Equal(["b", "a"], LobbyDataConverters.QueryToLocalList(page).Select(l => l.LobbyId.Value));
    }

    [Fact]
    public void A_lobby_whose_data_does_not_read_is_left_out_of_the_list_and_the_others_stay()
    {
        // The bad lobby stands between two good ones, which shows that reading goes on after it
        // and keeps the order.
        var bad = Record(new() { ["GameTimer"] = new LobbyDataEntry("9999999999") }) with { Id = "bad" };
        var page = new LobbyQueryResult([Record() with { Id = "b" }, bad, Record() with { Id = "a" }], 3);

        Assert.Equal(["b", "a"], LobbyDataConverters.QueryToLocalList(page).Select(l => l.LobbyId.Value));
    }

    /// <summary>
    /// Covers each reader with text that is malformed, too large or missing. 4294967296 is 2 to the
    /// power of 32 and would become 0 if it were cut down to an int; 3 fits an int but is no player
    /// state.
    /// </summary>
    [Theory]
    [InlineData("ToInt", "9999999999")]
    [InlineData("ToInt", "-99999999999999999999999")]
    [InlineData("ToInt", null)]
    [InlineData("ToDouble", "-1e400")]
    [InlineData("ToBool", "truthy")]
    [InlineData("vector", "(9999999999, 4)")]
    [InlineData("vector", "(3, -2147483649)")]
    [InlineData("vector", "(3)")]
    [InlineData("player data", "4294967296")]
    [InlineData("player data", "3")]
    public void Every_reader_of_peer_text_refuses_with_a_format_error_only(string reader, string? text)
    {
        // The readers are wrapped in delegates, so nothing is read until Assert.Throws calls them.
        Action read = reader switch
        {
            "ToInt" => () => LobbyDataText.ToInt(text),
            "ToDouble" => () => LobbyDataText.ToDouble(text),
            "ToBool" => () => LobbyDataText.ToBool(text),
            "vector" => () => LobbyDataConverters.StringToVector2Int(text!),
            _ => () => global::Services.Matchmaking.MatchMakingService.ParseCustomPlayerData(new LocalPlayer("p", 0, false, 1200, true, "P", PlayerState.Lobby),
                "PlayerStateProp", text),
        };

        Assert.Throws<FormatException>(read);
    }

    /// <summary>
    /// Brackets and the space are optional, and a third number is ignored: -1,7,9 gives (-1, 7).
    /// The last row shows that both ends of the int range still read.
    /// </summary>
    [Theory]
    [InlineData("(3, 4)", 3, 4)]
    [InlineData("-1,7,9", -1, 7)]
    [InlineData("(2147483647, -2147483648)", int.MaxValue, int.MinValue)]
    public void A_coordinate_text_reads_as_an_integer_pair(string text, int x, int y) =>
        Assert.Equal(new Vector2Int(x, y), LobbyDataConverters.StringToVector2Int(text));
}
