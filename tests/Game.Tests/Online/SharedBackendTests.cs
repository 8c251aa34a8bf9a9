using Menus.Loading;
using Scenes;
using Services;
using Templates;

namespace Game.Tests.Online;

/// <summary>
/// Devices on one machine, each started as the App starts: the first hosts the backend, the others find it, and a
/// sign-in pressed before the backend answers waits for it. When the hosting device quits, the others play on against a
/// backend that one of them now hosts on the same port and data, and a lobby that lived only in the old backend ends the
/// way a closed lobby does. A session the new backend cannot resume sends the player back to the start screen.
/// </summary>
public sealed class SharedBackendTests : OnlineScreenTests
{
    private readonly Uri _machineBackend = new($"http://127.0.0.1:{LoopbackBackend.FreePort()}/");
    private readonly string _machineData = Directory.CreateTempSubdirectory("tavrin-machine-data-").FullName;

    private async Task<OnlinePlayer> SignInOnMachineAsync(string name)
    {
        var player = await OnlinePlayer.SignedInOnMachineAsync(name, _machineBackend, _machineData);
        _players.Add(player);
        return player;
    }

    /// <summary>The player's game quits, and with it a backend it hosts.</summary>
    private async Task QuitAsync(OnlinePlayer player)
    {
        _players.Remove(player);
        await player.DisposeAsync();
    }

    private static Task<string?> PlayerIdAsync(OnlinePlayer player) => player.ReadAsync(_ => CloudServices.Instance.Client.Auth.PlayerId);

    [Fact]
    public async Task A_sign_in_pressed_before_the_backend_answers_shows_the_loading_overlay_and_then_succeeds()
    {
        // The App begins its look for the backend once the first frame is drawn; here the test says when.
        var firstFrame = new TaskCompletionSource();
        var ann = await OnlinePlayer.LaunchOnMachineAsync("Ann", _machineBackend, _machineData, firstFrame.Task);
        _players.Add(ann);
        await Steps(async () =>
        {
            await ann.ClickAsync(StartScreen.GuestButtonText);
            await ann.WaitUntilAsync(w => LoadingFactory.Instance.Open<BasicLoading>() is { Alpha: 1f }, "the loading overlay");
            Assert.False(await ann.ReadAsync(w => w.Screen().CanReach(StartScreen.GuestButtonText)), "the overlay does not cover the start screen");

            firstFrame.SetResult();
            await ann.WaitShownAsync("Choose Your Name");
            Assert.True(await ann.LoggedAsync("game backend started in this process"));
            Assert.False(await ann.ShowsAsync("Failed to Login as Guest!"));
        });
    }

    [Fact]
    public async Task When_the_hosting_instance_quits_the_other_player_s_next_refresh_create_lobby_and_a_match_with_a_third_device_work()
    {
        var ann = await SignInOnMachineAsync("Ann");
        var bob = await SignInOnMachineAsync("Bob");
        await Steps(async () =>
        {
            Assert.True(await ann.LoggedAsync("game backend started in this process"));
            Assert.True(await bob.LoggedAsync("game backend found at"));
            var bobsId = await PlayerIdAsync(bob);
            await bob.ClickAsync("Multiplayer");
            await bob.WaitShownContainingAsync("No open lobby");

            await QuitAsync(ann);
            await bob.ClickAsync("Refresh");
            await bob.WaitShownContainingAsync("No open lobby");
            Assert.False(await bob.ShowsAsync("Failed to Refresh Lobby!"));
            Assert.True(await bob.LoggedAsync("game backend started in this process"), "Bob's game did not take the backend over");
            Assert.Equal(bobsId, await PlayerIdAsync(bob));

            await bob.ClickAsync("Create Lobby");
            await bob.WaitShownAsync("Create a Lobby");
            await bob.ClickAsync("Create");
            await bob.WaitShownAsync("Waiting Room");
            await bob.WaitShownAsync("(Host)");

            var cara = await SignInOnMachineAsync("Cara");
            Assert.True(await cara.LoggedAsync("game backend found at"));
            await JoinFromListAsync(cara, "Bob");
            await StartMatchAsync(bob, cara);
        });
    }

    [Fact]
    public async Task A_waiting_room_whose_lobby_lived_in_the_backend_of_the_instance_that_quit_closes_as_a_closed_lobby_does()
    {
        var ann = await SignInOnMachineAsync("Ann");
        var bob = await SignInOnMachineAsync("Bob");
        await Steps(async () =>
        {
            await MeetInRoomAsync(ann, bob);

            await QuitAsync(ann);
            await bob.WaitShownAsync(MainMenuScene.LobbyGoneHeader);
            await bob.ClickAsync("OK");
            await bob.WaitShownAsync("Online Play");
            await bob.WaitShownContainingAsync("No open lobby");
            Assert.False(await bob.ShowsAsync("Waiting Room"));
            Assert.False(await bob.LoggedAsync("Failed to Leave Lobby!"));
        });
    }

    [Fact]
    public async Task After_a_match_that_the_hosting_instance_s_quit_ended_its_player_leaves_it_and_plays_on()
    {
        var ann = await SignInOnMachineAsync("Ann");
        var bob = await SignInOnMachineAsync("Bob");
        await Steps(async () =>
        {
            await MeetInRoomAsync(ann, bob);
            await StartMatchAsync(ann, bob);

            // However the match ends on Bob's screen (Ann's departure, or his own connection lost with the relay), he
            // closes its word and leaves the match.
            await QuitAsync(ann);
            await bob.WaitUntilAsync(w => w.Screen().Shows("Bob Won!") || w.Screen().Shows(GameScene.ConnectionLostHeader), "the end of the match");
            await bob.ClickAsync(await bob.ShowsAsync("Bob Won!") ? "Close" : "OK");
            await bob.ClickAsync("Menu");
            await bob.ClickAsync("Leave Match");
            await bob.WaitSceneAsync(MainMenuScene.SceneName);
            await bob.ClickAsync("Multiplayer");
            await bob.WaitShownContainingAsync("No open lobby");
            Assert.False(await bob.LoggedAsync("Failed to Leave Lobby!"));
            Assert.False(await bob.ShowsAsync("Failed to Refresh Lobby!"));
        });
    }

    [Fact]
    public async Task When_another_program_takes_the_port_after_the_hosting_instance_quits_the_other_player_is_told_and_sends_it_nothing()
    {
        var ann = await SignInOnMachineAsync("Ann");
        var bob = await SignInOnMachineAsync("Bob");
        await Steps(async () =>
        {
            await bob.ClickAsync("Multiplayer");
            await bob.WaitShownContainingAsync("No open lobby");

            await QuitAsync(ann);
            using (var squatter = PortSquatter.Take(_machineBackend.Port))
            {
                await bob.ClickAsync("Refresh");
                await bob.WaitShownAsync("Failed to Refresh Lobby!");
                Assert.True(await bob.ReadAsync(w => w.Screen().ShowsContaining(
                    $"The program at {_machineBackend.Authority} on this computer could not prove it is your game's backend, so the game sends it nothing.")));
                Assert.True(await bob.ReadAsync(w => w.Screen().ShowsContaining("Close the program that holds that port")));
                Assert.DoesNotContain("Authorization", squatter.Received, StringComparison.OrdinalIgnoreCase);
                Assert.DoesNotContain("/v1/lobbies", squatter.Received);
                await bob.ClickAsync("OK");
            }

            // The program has let the port go: Bob's next refresh hosts the backend in his game, and he plays on.
            await bob.ClickAsync("Refresh");
            await bob.WaitShownContainingAsync("No open lobby");
            Assert.False(await bob.ShowsAsync("Failed to Refresh Lobby!"));
            Assert.True(await bob.LoggedAsync("game backend started in this process"));
        });
    }

    [Fact]
    public async Task A_player_whose_session_the_new_backend_cannot_resume_is_sent_to_the_start_screen_and_can_sign_in_afresh()
    {
        var bob = await SignInAsync("Bob");
        await Steps(async () =>
        {
            await bob.ClickAsync("Multiplayer");
            await bob.WaitShownContainingAsync("No open lobby");

            // Another backend takes the address over, keeping its data elsewhere: it knows neither Bob's token nor his session.
            var port = _backend.Address.Port;
            await _backend.DisposeAsync();
            _backend = await LoopbackBackend.StartAsync(port);
            await bob.ClickAsync("Refresh");
            await bob.WaitShownAsync("Failed to Refresh Lobby!");
            await bob.ClickAsync("OK");
            await bob.WaitSceneAsync(StartScene.SceneName);
            await bob.ClickAsync(StartScreen.ClearSessionText);
            await bob.ClickAsync(StartScreen.GuestButtonText);
            await bob.WaitShownAsync("Choose Your Name");
        });
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        try { Directory.Delete(_machineData, recursive: true); }
        catch (IOException) { }
    }
}
