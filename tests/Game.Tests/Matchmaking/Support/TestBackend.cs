/*
 * Hosts a Cloud.Server instance inside the test process on its own temp folder, and on disposal
 * stops the host before deleting that folder.
 */
using Cloud.Server;

namespace Game.Tests.Matchmaking.Support;

/// <summary>The real game backend on a free loopback port with a data folder of its own.</summary>
internal sealed class TestBackend : IAsyncDisposable
{
    private readonly string _folder;

    private TestBackend(CloudServerHost host, string folder)
    {
        Host = host;
        _folder = folder;
    }

    public CloudServerHost Host { get; }
    public Uri Address => Host.BaseAddress;

    public static async Task<TestBackend> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-lobby-tests-" + Guid.NewGuid().ToString("N"));
        // Port 0 leaves the choice of port to the system, so clients take the address from the
        // started host.
        return new TestBackend(await CloudServerHost.StartAsync(0, folder), folder);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.StopAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
