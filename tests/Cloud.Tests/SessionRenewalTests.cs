/*
 * Moves the manual clock that backend and client share past the life of an access token and
 * watches whether the session lives on. SignedInAsync builds the pair and records the Expired
 * events. Renewals run in the background, so once the clock has made one due, a test waits in real
 * time for its effect before it goes on.
 */
using System.Net.Http.Json;

namespace Cloud.Tests;

/// <summary>The access token is renewed with the session before it runs out; a renewal that fails is the expired path.</summary>
public sealed class SessionRenewalTests
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    /// <summary>A backend and a client on one manual clock, with tokens good for an hour.</summary>
    private static async Task<(TestBackend Backend, CloudClient Client, MemorySessionTokenStore Store, Recorder<string> Expired)> SignedInAsync()
    {
        var backend = await TestBackend.StartAsync(o =>
        {
            o.AccessTokenLifetime = Hour;
            // The tests move the clock by hours without a heartbeat in every step, so the lobby's
            // own timeout is set far beyond that.
            o.LobbyHeartbeatTimeout = TimeSpan.FromHours(100);
        });
        var store = new MemorySessionTokenStore();
        var client = new CloudClient(backend.Host.BaseAddress, MainThreadDispatcher.Inline, store, new CloudClientOptions { Clock = backend.Clock });
        var expired = new Recorder<string>();
        client.Auth.Expired += () => expired.Add("expired");
        await client.Auth.SignInAnonymouslyAsync();
        return (backend, client, store, expired);
    }

    [Fact]
    public async Task AHostWaitingInItsLobbyForHoursKeepsItsSessionAndItsHeartbeat()
    {
        var (backend, client, _, expired) = await SignedInAsync();
        await using var _ = backend;
        await using var __ = client;
        var lobby = await client.Lobbies.CreateLobbyAsync("Waiting", 2);

        for (var hour = 1; hour <= 5; hour++)
        {
            // Read before the clock moves, as the renewal may be through by the time Advance
            // returns. In the first round the token would end at minute 60 and is renewed at
            // minute 50, so the ping at minute 65 can pass only with the new one.
            var before = client.Auth.AccessTokenExpiresAt;
            backend.Clock.Advance(TimeSpan.FromMinutes(50));
            await Eventually.WaitUntilAsync(() => client.Auth.AccessTokenExpiresAt != before, $"the renewal in hour {hour}");
            backend.Clock.Advance(TimeSpan.FromMinutes(15)); // past the old token's end
            await client.Lobbies.SendHeartbeatPingAsync(lobby.Id);
        }

        Assert.Equal(CloudSignInState.SignedIn, client.Auth.State);
        Assert.Equal("Waiting", (await client.Lobbies.GetLobbyAsync(lobby.Id)).Name);
        Assert.Empty(expired.Items);
    }

    [Fact]
    public async Task ARenewalTheBackendRefusesEndsTheSessionAsExpired()
    {
        var (backend, client, store, expired) = await SignedInAsync();
        await using var _ = backend;
        await using var __ = client;
        // The session is revoked without the client's knowledge; it still holds the session token
        // and finds out when it tries to renew.
        using var http = new HttpClient { BaseAddress = backend.Host.BaseAddress };
        (await http.PostAsJsonAsync("v1/auth/session/revoke", new { sessionToken = store.Load() })).EnsureSuccessStatusCode();

        backend.Clock.Advance(TimeSpan.FromMinutes(50));

        // The access token has ten minutes left at this point, yet a refused renewal ends the
        // session at once.
        await expired.WaitForCountAsync(1);
        Assert.Equal(CloudSignInState.Expired, client.Auth.State);
        var refused = await Assert.ThrowsAsync<CloudAuthException>(() => client.Lobbies.QueryLobbiesAsync());
        Assert.Equal(CloudErrorReasons.TokenExpired, refused.ErrorCode);
    }

    [Fact]
    public async Task ABackendOutOfReachIsTriedAgainUntilTheTokenRunsOutThenTheSessionExpires()
    {
        var (backend, client, _, expired) = await SignedInAsync();
        await using var _ = backend;
        await using var __ = client;
        await backend.Host.StopAsync();

        backend.Clock.Advance(TimeSpan.FromMinutes(50));
        await Task.Delay(200);
        Assert.Equal(CloudSignInState.SignedIn, client.Auth.State); // one failed try is not the end

        // Ten minutes of the token are left, which takes 20 steps of 30 seconds; up to 100 are
        // allowed. The short real pause in each step gives the retries time to run and fail.
        for (var i = 0; i < 100 && expired.Items.Count == 0; i++)
        {
            backend.Clock.Advance(TimeSpan.FromSeconds(30));
            await Task.Delay(20);
        }

        await expired.WaitForCountAsync(1);
        Assert.Equal(CloudSignInState.Expired, client.Auth.State);
        Assert.Single(expired.Items);
    }
}
