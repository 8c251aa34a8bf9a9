using R3;
using Cloud;
using Data;
using Data.Multiplayer;
using Game.Tests.UseCases.Support;
using static Game.Tests.UseCases.Support.UseCaseDevice;

namespace Game.Tests.UseCases;

/// <summary>Two devices meet through the lobby use case on the real backend: create on one, join on the other, start.</summary>
public sealed class LobbyFlowTests
{
    [Fact]
    public async Task A_created_lobby_is_for_two_the_joiner_is_ready_once_connected_takes_the_hosts_match_and_the_host_starts_it_for_both()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var host = await StartAsync("Ann", backend);
        await using var joiner = await StartAsync("Bob", backend);
        await host.RunAsync(_ =>
        {
            AppContextData.Instance.GameTimer.Value = 10;
            AppContextData.Instance.GameTimerIncrement.Value = 5;
            return host.Lobby.CreateLobbyAsync("Ann", maxPlayers: 4);
        });
        Assert.True(host.Logged("A lobby of 4 players was asked for; it is created for 2"));
        var lobbyId = await host.ReadAsync(_ => MyLobby.LobbyId.Value!);
        Assert.Equal((2, false), await host.ReadAsync(_ => (MyLobby.MaxPlayerCount.Value, MyLobby.IsLocked.Value)));
        await host.WaitGameTimeAsync(1); // the host's own data comes back through the binding and changes nothing
        Assert.Equal(["ready 0", "joined Ann", "state UnInitialized", "state Lobby", "ready 1"], await host.EventsAsync());

        await joiner.RunAsync(_ =>
        {
            Me.PlayerStateProp.Subscribe(s =>
            {
                if (s == PlayerState.Ready) joiner.Events.Add("ready while connected " + joiner.Network.IsConnected);
            });
            AppContextData.Instance.GameTimer.Value = 3;
            return joiner.Lobby.JoinLobbyAsync(lobbyId);
        });
        // The players already in the lobby are not re-raised; later ready counts are.
        Assert.Equal(["state Lobby", "ready while connected True"], (await joiner.EventsAsync()).Take(2));
        Assert.Equal((1, false, 10, 5), await joiner.ReadAsync(_ =>
            (Me.Index.Value, Me.IsHost.Value, AppContextData.Instance.GameTimer.Value, AppContextData.Instance.GameTimerIncrement.Value)));
        Assert.Equal(await host.ReadAsync(_ => AppContextData.Instance.BoardName.Value), await joiner.ReadAsync(_ => AppContextData.Instance.BoardName.Value));
        await host.WaitUntilAsync(_ => host.Events.Contains("ready 2"), "the joiner's ready state on the host");
        Assert.Contains("joined Bob", await host.EventsAsync());

        // A full lobby refuses a third player cleanly: nothing of the lobby is left on the third device.
        await using var third = await StartAsync("Cy", backend);
        var full = await Assert.ThrowsAsync<LobbyException>(() => third.RunAsync(_ => third.Lobby.JoinLobbyAsync(lobbyId)));
        Assert.Equal(CloudErrorReasons.LobbyFull, full.Reason);
        Assert.Equal((0, false), await third.ReadAsync(_ => (MyLobby.PlayerCount, third.Network.IsListening)));

        // The host starts: the state reaches both devices, the lobby is locked and the host's server loads the game for both.
        await host.RunAsync(_ => host.Lobby.UpdateLobbyStateAsync(LobbyState.InGame));
        await joiner.WaitUntilAsync(_ => joiner.Events.Contains("state InGame"), "the match state on the joiner");
        Assert.True(await host.ReadAsync(_ => MyLobby.IsLocked.Value));
        await joiner.RunAsync(_ => joiner.Lobby.StartGameAsync()); // a joiner's start does nothing
        Assert.False(await joiner.ReadAsync(w => w.Scenes.ActiveScene == "Game"));
        await host.RunAsync(_ => host.Lobby.StartGameAsync());
        foreach (var device in new[] { host, joiner })
            await device.WaitUntilAsync(w => w.Scenes.ActiveScene == "Game", "the game scene");
    }
}
