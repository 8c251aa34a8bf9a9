/*
 * Feeds made-up lobby and player data to the readers of LobbyDataText, LobbyDataConverters and
 * MatchMakingService. Each test gives Fuzzer.Run a maker of inputs, a check and a way to show a
 * failing input. The check first reads inside Reads, where a FormatException means the input was
 * refused and the check returns false; it then writes the accepted value and reads it again
 * outside Reads, so a reader that refuses the program's own output fails the run. The player and
 * lobby tests call Refresh before each input to limit the life of the world.
 */
using Cloud;
using Data;
using Data.Multiplayer;
using Engine;
using Services.Matchmaking;
using Tavrin;
using Xunit.Abstractions;
using static Fuzz.Tests.Fuzzer;
using static Fuzz.Tests.Inputs;

namespace Fuzz.Tests;

/// <summary>
/// The readers of lobby and player data, which take what other players wrote: they refuse with a
/// <see cref="FormatException"/> and nothing else, and what they accept reads back the same once written.
/// </summary>
public sealed class PeerTextFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test method, so the world and its counter
    /// belong to one test, and Dispose ends whichever world is current by then.
    /// </summary>
    private World _world = NewWorld();
    private int _sinceNewWorld;

    public void Dispose() => _world.Dispose();

    private static World NewWorld() => new(new WorldOptions { Logger = new Logger(echoToStandardError: false) });

    /// <summary>A fresh world now and then, so a long run's log does not grow without end.</summary>
    private void Refresh()
    {
        // Calls 1 to 4,999 return here; the 5,000th resets the count and swaps the world. Call it
        // before building an input's objects, not between building and comparing them.
        if (++_sinceNewWorld < 5_000) return;
        _sinceNewWorld = 0;
        _world.Dispose();
        _world = NewWorld();
    }

    /// <summary>
    /// Each name picks a case in the switch below; "player state" has none of its own and is
    /// handled by the default branch.
    /// </summary>
    private static readonly string[] Readers = ["int", "double", "bool", "lobby state", "player state"];

    [Fact]
    public void Numbers_flags_and_states()
    {
        new Fuzzer(output).Run("lobby data text", r => (Reader: Pick(r, Readers), Text: TextOrNullOf(r)), input =>
        {
            var (reader, text) = input;
            switch (reader)
            {
                case "int":
                    var i = 0;
                    if (!Reads(() => i = LobbyDataText.ToInt(text))) return false;
                    // Compares values and not texts, so the reader may accept several spellings of
                    // one number.
                    Assert.Equal(i, LobbyDataText.ToInt(LobbyDataText.FromInt(i)));
                    return true;
                case "double":
                    var d = 0.0;
                    if (!Reads(() => d = LobbyDataText.ToDouble(text))) return false;
                    // The value first read is not compared with the second, which leaves the
                    // writer free to round. What must hold is that a text it has written reads and
                    // writes back to itself.
                    var written = LobbyDataText.FromDouble(d);
                    Assert.Equal(written, LobbyDataText.FromDouble(LobbyDataText.ToDouble(written)));
                    return true;
                case "bool":
                    var b = false;
                    if (!Reads(() => b = LobbyDataText.ToBool(text))) return false;
                    Assert.Equal(b, LobbyDataText.ToBool(LobbyDataText.FromBool(b)));
                    return true;
                case "lobby state":
                    var lobbyState = default(LobbyState);
                    if (!Reads(() => lobbyState = LobbyDataText.ToEnum<LobbyState>(text))) return false;
                    // Numbers from -3 to 9 are among the inputs, and a cast alone would accept one
                    // that names no state; this catches a reader that lets such a number through.
                    Assert.True(Enum.IsDefined(lobbyState));
                    Assert.Equal(lobbyState, LobbyDataText.ToEnum<LobbyState>(LobbyDataText.FromInt((int)lobbyState)));
                    return true;
                default:
                    var playerState = default(PlayerState);
                    if (!Reads(() => playerState = LobbyDataText.ToEnum<PlayerState>(text))) return false;
                    Assert.True(Enum.IsDefined(playerState));
                    Assert.Equal(playerState, LobbyDataText.ToEnum<PlayerState>(LobbyDataText.FromInt((int)playerState)));
                    return true;
            }
        }, input => $"{input.Reader} of {Fuzzer.Text(input.Text)}");
    }

    /// <summary>Mostly well-formed numbers, so that the accepting paths are walked as often as the refusing ones.</summary>
    private static string? TextOrNullOf(Random r) => r.Next(3) switch
    {
        0 => Inputs.TextOrNull(r),
        1 => r.Next(-3, 10).ToString(),
        _ => (r.NextDouble() * 3000 - 500).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
    };

    [Fact]
    public void Coordinate_pairs()
    {
        // A third of the inputs are free text, a third are well-formed pairs such as "(12, -7)",
        // and a third have brackets around two or three random pieces, which gets past a check of
        // the outer form.
        new Fuzzer(output).Run("coordinate pair", r => r.Next(3) switch
        {
            0 => Inputs.Text(r),
            1 => $"({r.Next(-100, 100)}, {r.Next(-100, 100)})",
            _ => $"({Inputs.Text(r)},{Inputs.Text(r)}{(r.Next(2) == 0 ? "" : "," + Inputs.Text(r))})",
        }, text =>
        {
            var pair = default(Vector2Int);
            if (!Reads(() => pair = LobbyDataConverters.StringToVector2Int(text))) return false;
            Assert.Equal(pair, LobbyDataConverters.StringToVector2Int($"({pair.x}, {pair.y})"));
            return true;
        }, Fuzzer.Text);
    }

    /// <summary>
    /// The first four name values that AssertSamePlayer compares; the last two match none of them.
    /// </summary>
    private static readonly string[] PlayerKeys = ["DisplayName", "PlayerStateProp", "ELO", "IsAnonymous", "Other", ""];

    [Fact]
    public void Player_data_entries()
    {
        new Fuzzer(output).Run("player data entry", r => (Key: Pick(r, PlayerKeys), Value: TextOrNullOf(r)), input =>
        {
            Refresh();
            // Both players start from the same defaults and one entry is applied to the first, so
            // an entry that changes nothing still compares equal, while a changed value missing
            // from the written data shows up as a difference.
            var player = Player("p1");
            if (!Reads(() => MatchMakingService.ParseCustomPlayerData(player, input.Key, input.Value))) return false;
            var again = Player("p1");
            foreach (var (key, value) in LobbyDataConverters.LocalToRemoteUserData(player))
                MatchMakingService.ParseCustomPlayerData(again, key, value);
            AssertSamePlayer(player, again);
            return true;
        }, input => $"{input.Key} = {Fuzzer.Text(input.Value)}");
    }

    private static readonly string[] LobbyKeys = ["RelayCode", "LobbyStateValue", "LastUpdated", "BoardName", "GameTimer", "GameTimerIncrement", "Version", "GameMode", "x"];

    [Fact]
    public void Lobby_records()
    {
        new Fuzzer(output).Run("lobby record", MakeLobby, record =>
        {
            // Runs before the record is read, so that both lobbies of one input are made in the
            // same world.
            Refresh();
            LocalLobby local = null!;
            if (!Reads(() => local = LobbyDataConverters.RemoteToNewLocal(record))) return false;

            // What this device would write back reads the same: state, join code, version and every player.
            var app = AppContextData.Instance;
            // The app data is shared between inputs. Setting these three before the lobby is
            // written keeps values left by an earlier input out of the comparison of board name
            // and timers.
            app.BoardName.Value = local.BoardName.Value;
            app.GameTimer.Value = local.GameTimer.Value;
            app.GameTimerIncrement.Value = local.GameTimerIncrement.Value;
            // The copy keeps the record's id, name, host and times, and replaces the data and the
            // players with what the local lobby writes.
            var rewritten = record with
            {
                Data = Entries(LobbyDataConverters.LocalToRemoteLobbyData(local)).ToDictionary(e => e.Key, e => new LobbyDataEntry(e.Value)),
                Players = local.LocalPlayers.Select(p => new LobbyMember
                {
                    Id = p.ID.Value!,
                    Data = Entries(LobbyDataConverters.LocalToRemoteUserData(p)).ToDictionary(e => e.Key, e => new MemberDataEntry(e.Value)),
                }).ToList(),
            };
            // Not wrapped in Reads: data written by the program itself has to be accepted, so a
            // FormatException here fails the run.
            var back = LobbyDataConverters.RemoteToNewLocal(rewritten);
            Assert.Equal((local.RelayCode.Value, local.LobbyStateValue.Value, local.Version.Value, local.BoardName.Value, local.GameTimer.Value,
                local.GameTimerIncrement.Value), (back.RelayCode.Value, back.LobbyStateValue.Value, back.Version.Value, back.BoardName.Value,
                back.GameTimer.Value, back.GameTimerIncrement.Value));
            // Equal counts come first, so that the loop can index both lobbies; players are
            // compared by position, which means their order must survive as well.
            Assert.Equal(local.PlayerCount, back.PlayerCount);
            for (var i = 0; i < local.PlayerCount; i++) AssertSamePlayer(local.GetLocalPlayer(i)!, back.GetLocalPlayer(i)!);
            return true;
        }, record => string.Join("; ", (record.Data ?? new()).Select(d => $"{d.Key}={Fuzzer.Text(d.Value.Value)}")
            .Concat(record.Players.Select(p => p.Id + ": " + string.Join(", ", (p.Data ?? new()).Select(d => $"{d.Key}={Fuzzer.Text(d.Value.Value)}"))))));
    }

    /// <summary>
    /// The frame of the lobby is valid and fixed, while its data and its players' data are random.
    /// There are 0 to 3 players with ids from "p0" up, so the host "p0" is absent when the lobby is
    /// empty, and 4 to 1 slots are left.
    /// </summary>
    private static Lobby MakeLobby(Random r)
    {
        Dictionary<string, string>? Data(string[] keys, int most)
        {
            // One time in six there is no dictionary at all, which is a different case from an
            // empty one.
            if (r.Next(6) == 0) return null;
            var data = new Dictionary<string, string>();
            // Draws up to and including the given number of entries. A key drawn twice keeps its
            // later value, so fewer may result, and a null text is stored as an empty one.
            for (var i = r.Next(most + 1); i > 0; i--) data[Pick(r, keys)] = TextOrNullOf(r) ?? "";
            return data;
        }
        var players = Enumerable.Range(0, r.Next(4)).Select(i => new LobbyMember
        {
            Id = "p" + i,
            Data = Data(PlayerKeys, 5)?.ToDictionary(d => d.Key, d => new MemberDataEntry(d.Value)),
        }).ToList();
        return new Lobby
        {
            Id = "L1", LobbyCode = "CODE", Name = "Fuzzed", MaxPlayers = 4, AvailableSlots = 4 - players.Count, HostId = "p0",
            LastUpdated = new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero),
            Data = Data(LobbyKeys, 8)?.ToDictionary(d => d.Key, d => new LobbyDataEntry(d.Value)),
            Players = players,
        };
    }

    /// <summary>
    /// Leaves out entries with a null value, so the reader meets a missing key instead of a null
    /// text.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, string>> Entries(Dictionary<string, string?> data) =>
        data.Where(d => d.Value is not null).Select(d => new KeyValuePair<string, string>(d.Key, d.Value!));

    /// <summary>
    /// A player with fixed starting values; two calls with the same id give players that compare
    /// equal.
    /// </summary>
    private static LocalPlayer Player(string id) => new(id, 0, false, LobbyDataConverters.DefaultElo, true, "P", PlayerState.Lobby);

    private static void AssertSamePlayer(LocalPlayer expected, LocalPlayer actual)
    {
        Assert.Equal((expected.ID.Value, expected.DisplayName.Value, expected.PlayerStateProp.Value, expected.IsAnonymous.Value),
            (actual.ID.Value, actual.DisplayName.Value, actual.PlayerStateProp.Value, actual.IsAnonymous.Value));
        // Ratings are compared in their written form, because the text may hold fewer digits than
        // the number the first player was given.
        Assert.Equal(LobbyDataText.FromDouble(expected.ELO.Value), LobbyDataText.FromDouble(actual.ELO.Value));
    }
}
