using System.Net;
using Cloud.Server;

namespace Cloud.Tests;

/// <summary>
/// A party that opens connections and sends nothing, with no account, can neither take the backend down nor its
/// service from a player at another address. The backend runs alone in a process of its own, under a limit of open
/// files far below what the flood opens, so the flood meets the limit a deployment meets.
/// </summary>
public sealed class ConnectionFloodTests
{
    private const int FileHandles = 4096;

    [Fact]
    public async Task TwentyThousandIdleConnectionsFromOneAddressLeaveTheBackendUpAndServingAnotherAddress()
    {
        await using var backend = await StandaloneBackend.StartAsync(FileHandles);
        await using var flood = new ConnectionFlood(backend.Address, [IPAddress.Parse("127.0.0.2")]);

        await flood.RunAsync(hold: 20_000, attempts: 20_000, duration: TimeSpan.FromSeconds(90));
        await using var honest = new CloudClient(backend.Address, MainThreadDispatcher.Inline); // from 127.0.0.1
        await honest.Auth.SignInAnonymouslyAsync();
        var lobbies = await honest.Lobbies.QueryLobbiesAsync();

        var perSource = new CloudServerOptions().MaxConnectionsPerSource;
        Assert.False(backend.HasExited, $"the backend ended with {backend.ExitCode}:\n{backend.Output}");
        Assert.Empty(lobbies.Results);
        Assert.Equal(20_000, flood.Attempts);
        // The last refusals may still be on their way.
        await Eventually.WaitUntilAsync(() => flood.Held <= perSource, $"the flood's connections to come down to the cap of {perSource}");
        Assert.True(flood.Refused >= 20_000 - FileHandles, $"only {flood.Refused} connections were refused with an answer ({flood.Connected} connected, {flood.Failed} failed, {flood.Dropped} dropped)");
    }
}
