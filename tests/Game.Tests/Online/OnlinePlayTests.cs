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
    private LoopbackBackend _backend = null!;
    private readonly List<OnlinePlayer> _players = [];

    public async Task InitializeAsync() => _backend = await LoopbackBackend.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var player in _players) await player.DisposeAsync();
        await _backend.DisposeAsync();
    }

    private async Task<OnlinePlayer> SignInAsync(string name)
    {
        var player = await OnlinePlayer.SignedInAsync(name, _backend.Address);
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
        await Steps(async () =>
        {
            await ann.ClickAsync("Multiplayer");
            await ann.ClickAsync("Auto Match");
            await ann.WaitShownAsync("Waiting Room"); // nothing to find: Ann hosts, and the search's overlay gives way to the room
            await ann.WaitShownAsync("(Host)");
            Assert.False(await ann.ShowsAsync("Cancel"));

            await bob.ClickAsync("Multiplayer");
            await bob.ClickAsync("Auto Match");
            await bob.WaitShownAsync("Waiting Room");
            await bob.WaitShownAsync("(Me)");
            Assert.Equal(["Ann (Host) Anonymous", "Bob (Me) Anonymous"], await RoomRowsAsync(bob));
            Assert.False(await bob.ShowsAsync("Cancel"));
            await StartMatchAsync(ann, bob);
        });
    }
}
