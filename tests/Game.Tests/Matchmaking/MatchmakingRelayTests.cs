/*
 * Takes devices from a shared lobby into a network session over the loopback backend's relay. The
 * host allocates the relay with SetRelayHostDataAsync and its join code travels through the lobby
 * binding. The joiner waits in AwaitRelayCodeAsync and only then calls SetRelayClientDataAsync, so
 * its lobby must be bound beforehand. The tests also cover a full match, a guest dropping out, a
 * foreign program on the backend's port, and the waiting for the code by itself.
 */
using Cloud;
using Data;
using Game.Tests.Matchmaking.Support;
using Tavrin;
using static Game.Tests.Matchmaking.MatchmakingLobbyTests;

namespace Game.Tests.Matchmaking;

/// <summary>The host allocates the relay and publishes its join code; the joiner waits for it in its bound lobby and connects as network client.</summary>
public sealed class MatchmakingRelayTests
{
    [Fact]
    public async Task The_joiner_connects_through_the_published_join_code_and_the_host_admits_one_opponent()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var host = await GameDevice.StartAsync("Ann", backend.Address);
        await using var guest = await GameDevice.StartAsync("Bob", backend.Address);
        await using var third = await GameDevice.StartAsync("Cy", backend.Address);
        // Three places let Cy into the lobby, so that his later refusal comes from the relay and
        // not from a full lobby.
        var created = await HostLobbyAsync(host, new List<string>(), maxPlayers: 3);
        await JoinAndBindAsync(guest, () => guest.Matchmaking.JoinLobbyAsync(created.Id, guest.Me));
        await JoinAndBindAsync(third, () => third.Matchmaking.JoinLobbyAsync(created.Id, third.Me));
        await host.WaitUntilAsync(_ => host.Lobby.PlayerCount == 3, "both joins on the host");
        await host.RunAsync(_ => host.Matchmaking.BindLocalLobbyToRemote(created.Id, host.Lobby)); // a second binding replaces the first
        var disconnects = 0;
        await host.ReadAsync(_ =>
        {
            host.Matchmaking.OnRelayPlayerDisconnected.AddListener(() => disconnects++);
            return true;
        });

        // The wait starts before a code exists and is deliberately not awaited yet. Awaiting it
        // here would block the test, because the host publishes the code only in the next call.
        var waitForCode = guest.RunAsync(_ => guest.Matchmaking.AwaitRelayCodeAsync(guest.Lobby));
        await host.RunAsync(_ => host.Matchmaking.SetRelayHostDataAsync());
        Assert.Equal((true, ClientType.Server), await host.ReadAsync(_ => (host.Network.IsHost, AppContextData.Instance.ClientType.Value)));

        // The code reaches the guest through the lobby binding; the guest joins the relay and connects.
        await waitForCode;
        var hostCode = await host.ReadAsync(_ => host.Lobby.RelayCode.Value);
        Assert.False(string.IsNullOrEmpty(hostCode));
        Assert.Equal(hostCode, await guest.ReadAsync(_ => guest.Lobby.RelayCode.Value));
        await guest.RunAsync(_ => guest.Matchmaking.SetRelayClientDataAsync());
        await guest.WaitUntilAsync(_ => guest.Network.IsConnected, "the guest's connection");
        // The count includes the host itself, so 2 means host and one guest.
        await host.WaitUntilAsync(_ => host.Network.ConnectedClientIds.Count == 2, "the guest on the host");
        Assert.Equal(ClientType.Client, await guest.ReadAsync(_ => AppContextData.Instance.ClientType.Value));
        Assert.Single(host.World.Logger.Lines, l => l.Text == "on player connected w/ ID: 1");
        Assert.Equal(3, await host.ReadAsync(_ => host.Lobby.PlayerCount)); // each join applied once

        // A third member of the lobby finds the match taken.
        await third.RunAsync(_ => third.Matchmaking.AwaitRelayCodeAsync(third.Lobby));
        // The lobby gives Cy the join code like any other member, but the allocation has room for
        // one opponent and Bob holds it. The failed attempt must also leave Cy's network not
        // listening.
        var refused = await Assert.ThrowsAsync<RelayException>(() => third.RunAsync(_ => third.Matchmaking.SetRelayClientDataAsync()));
        Assert.Equal(CloudErrorReasons.AllocationFull, refused.Reason);
        Assert.False(await third.ReadAsync(_ => third.Network.IsListening));

        // The guest drops off the relay: the host's service reports it.
        await guest.ReadAsync(_ =>
        {
            guest.Network.Shutdown();
            return true;
        });
        // Waits for any report first, then checks that there was exactly one.
        await host.WaitUntilAsync(_ => disconnects > 0, "the disconnect event");
        Assert.Equal(1, await host.ReadAsync(_ => disconnects));
        Assert.Single(host.World.Logger.Lines, l => l.Text == "on player disconnected w/ ID: 1 and count: 3");
    }

    [Fact]
    public async Task The_relay_the_match_set_up_sends_its_key_only_to_a_relay_that_proves_it_is_the_player_s_own_backend()
    {
        // The backend is disposed in the finally block. Both devices are declared inside the try,
        // so they are disposed while the backend object still exists.
        var backend = await LoopbackBackend.StartAsync();
        try
        {
            // The secret comes from the backend's own folder and is given to both devices, which
            // lets them check that the relay they reach belongs to that backend.
            var secret = BackendSecret.LoadOrCreate(backend.Folder);
            await using var host = await GameDevice.StartAsync("Ann", backend.Address, backendSecret: () => secret);
            await using var guest = await GameDevice.StartAsync("Bob", backend.Address, backendSecret: () => secret);
            var created = await HostLobbyAsync(host, new List<string>());
            await JoinAndBindAsync(guest, () => guest.Matchmaking.JoinLobbyAsync(created.Id, guest.Me));

            // The relay is the players' own backend: it proves it, and the two connect through it.
            await host.RunAsync(_ => host.Matchmaking.SetRelayHostDataAsync());
            await guest.RunAsync(_ => guest.Matchmaking.AwaitRelayCodeAsync(guest.Lobby));
            await guest.RunAsync(_ => guest.Matchmaking.SetRelayClientDataAsync());
            await host.WaitUntilAsync(_ => host.Network.ConnectedClientIds.Count == 2, "the guest on the host");

            // The instance that hosted the backend quits and another program takes its port: the host's network, started
            // again on the relay data the match set up, sends that program neither the allocation nor its key.
            var key = await host.ReadAsync(_ =>
            {
                // The transport keeps its relay data after the shutdown. That is what makes the
                // restart below reuse the old address and key, and it lets the test read the key
                // to search for.
                host.Network.Shutdown();
                return ((RelayTransport)host.Network.Transport!).RelayData!.Key;
            });
            // The backend must give up its port before the squatter can take the same one.
            await backend.Host.StopAsync();
            using var squatter = PortSquatter.Take(backend.Address.Port);
            // StartHost returns true because the connection is tried afterwards; the failure shows
            // only when the network stops listening.
            Assert.True(await host.ReadAsync(_ => host.Network.StartHost()));
            await host.WaitUntilAsync(_ => !host.Network.IsListening, "the relay's connect to fail");

            // Header names in HTTP ignore case, hence the comparison without case.
            Assert.DoesNotContain("Authorization", squatter.Received, StringComparison.OrdinalIgnoreCase);
            // The key is bytes, so its Base64 text is what the received request is searched for.
            Assert.DoesNotContain(Convert.ToBase64String(key), squatter.Received);
            Assert.DoesNotContain("/v1/relay", squatter.Received);
            Assert.Contains("GET /v1/proof", squatter.Received); // it was asked, and sent nothing else
            Assert.Contains(host.World.Logger.Lines, l => l.Text.StartsWith(
                $"[network] the transport failed: The relay cannot be reached: The program at {backend.Address.Authority} on this computer could not prove it is your game's backend"));
        }
        finally
        {
            await backend.DisposeAsync();
        }
    }

    [Fact]
    public async Task Waiting_for_a_join_code_ends_at_once_when_one_is_there_and_not_while_it_is_empty()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        await using var device = await GameDevice.StartAsync("Ann", backend.Address);

        // The task is inspected in the same callback that creates it, so it has to be complete on
        // return, without a later frame helping it along.
        Assert.True(await device.ReadAsync(_ =>
        {
            device.Lobby.RelayCode.Value = "ABC123";
            return device.Matchmaking.AwaitRelayCodeAsync(device.Lobby).IsCompleted;
        }));

        // ReadAsync hands back the pending task itself. The code from the first half is cleared
        // beforehand, or this wait would end at once too.
        var waiting = await device.ReadAsync(_ =>
        {
            device.Lobby.RelayCode.Value = "";
            return device.Matchmaking.AwaitRelayCodeAsync(device.Lobby);
        });
        // Lets game time run on so the wait gets many chances to end wrongly on the empty code.
        await device.WaitUntilAsync(w => w.Time.GameTime > 1.0, "a second of game time");
        Assert.False(waiting.IsCompleted);
        await device.ReadAsync(_ => device.Lobby.RelayCode.Value = "XYZ789");
        await device.WaitUntilAsync(_ => waiting.IsCompleted, "the wait to see the code");
    }
}
