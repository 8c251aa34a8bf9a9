using Cloud.Server;
using Data.Multiplayer;
using Databases;
using Menus.Lobby;
using Scenes;

namespace Game.Tests.Online;

/// <summary>
/// Players, each on a device of their own, meeting online through a real backend on loopback, worked only through what
/// their screens show: clicks and typed text. Each test has a backend of its own, so no lobby of another test shows in
/// its lists. The steps that recur (creating a lobby, joining it from the list, starting the match) are here.
/// </summary>
public abstract class OnlineScreenTests : IAsyncLifetime
{
    private protected readonly SkippingClock _clock = new();
    private protected LoopbackBackend _backend = null!;
    private protected readonly List<OnlinePlayer> _players = [];

    // Sign-ins and lobbies are many here (the fifty lobbies and their hosts), all from one address.
    public async Task InitializeAsync() => _backend = await LoopbackBackend.StartAsync(new CloudServerOptions
    {
        Clock = _clock, SignInsPerWindow = 500, MaxLobbiesPerSource = 100,
    });

    public virtual async Task DisposeAsync()
    {
        foreach (var player in _players) await player.DisposeAsync();
        await _backend.DisposeAsync();
    }

    private protected async Task<OnlinePlayer> SignInAsync(string name, Uri? backend = null, CustomGameSettings? board = null,
        Engine.IRenderer? renderer = null)
    {
        var player = await OnlinePlayer.SignedInAsync(name, backend ?? _backend.Address, board, renderer);
        _players.Add(player);
        return player;
    }

    /// <summary>Ann and Bob, each on a device of their own, signed in and on the main menu.</summary>
    private protected async Task<(OnlinePlayer Ann, OnlinePlayer Bob)> AnnAndBobAsync(CustomGameSettings? board = null) =>
        (await SignInAsync("Ann", board: board), await SignInAsync("Bob", board: board));

    /// <summary>Runs the steps; a failure carries what every device shows and logged last.</summary>
    private protected async Task Steps(Func<Task> steps)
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
    private protected static async Task CreateLobbyAsync(OnlinePlayer host, string? board = null)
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

    /// <summary>The joiner refreshes the list, picks the host's lobby by its name and joins it.</summary>
    private protected static async Task JoinFromListAsync(OnlinePlayer joiner, string lobbyName)
    {
        await joiner.ClickAsync("Multiplayer");
        await joiner.WaitShownAsync("Online Play");
        await RefreshUntilListedAsync(joiner, lobbyName);
        await joiner.ClickAsync(lobbyName);
        await joiner.ClickAsync("Join");
        await joiner.WaitShownAsync("Waiting Room");
    }

    /// <summary>The host creates a lobby, the joiner joins it from the list, and the host's room shows both.</summary>
    private protected static async Task MeetInRoomAsync(OnlinePlayer host, OnlinePlayer joiner)
    {
        await CreateLobbyAsync(host);
        await JoinFromListAsync(joiner, host.PlayerName);
        await host.WaitShownContainingAsync("Players: 2 / 2");
    }

    /// <summary>
    /// Refreshes the lobby list until it shows the lobby, as a player does: a lobby is listed once its host has sent
    /// its data, a moment after its room opened.
    /// </summary>
    private protected static async Task RefreshUntilListedAsync(OnlinePlayer player, string lobbyName)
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
    private protected static Task<string[]> RoomRowsAsync(OnlinePlayer player) => player.ReadAsync(w =>
        w.FindObjectOfType<LobbyWaitingRoomMenuView>()!.Rows.Select(r => $"{r.NameText} {r.InfoText} {r.EloText}".Replace("  ", " ")).ToArray());


    /// <summary>Both in the waiting room: the host's Start Game opens once the joiner is ready and starts the match on both.</summary>
    private protected static async Task StartMatchAsync(OnlinePlayer host, OnlinePlayer joiner)
    {
        await host.WaitShownContainingAsync("Players: 2 / 2");
        await host.ClickAsync("Start Game");
        await host.WaitSceneAsync(GameSceneContent.SceneName);
        await joiner.WaitSceneAsync(GameSceneContent.SceneName);
        foreach (var player in new[] { host, joiner })
            await player.WaitUntilAsync(w => w.FindObjectOfType<Menus.InGameMenu.InGameOverlayMenuView>() is { } o && o.PlayerInfos.All(p => p.NameText.Length > 0),
                "the match screen with both panels named");
    }

    /// <summary>The wall clock, moved on by the test where the backend must see time pass that the test does not wait for.</summary>
    private protected sealed class SkippingClock : TimeProvider
    {
        private long _skippedTicks;

        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _skippedTicks));

        public void Skip(TimeSpan by) => Interlocked.Add(ref _skippedTicks, by.Ticks);
    }
}
