using System.Net;
using System.Net.Sockets;
using App;
using Cloud;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Instances of the game on one machine: the first hosts the backend when nothing answers at the backend address, the
/// second finds it there, and the backend goes when its host quits; instances still running then host it anew, one of
/// them, on the same data.
/// </summary>
public sealed class EmbeddedBackendTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(1);

    private readonly string _folder = Directory.CreateTempSubdirectory("tavrin-backend-").FullName;

    /// <summary>
    /// XDG_DATA_HOME points into the test's folder, which is where ProfileLog and the directory
    /// checks look.
    /// </summary>
    private TavrinRun Run(params string[] args) =>
        TavrinProcess.Run(args, _folder, RunTimeout, new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = Path.Combine(_folder, "data"),
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
        });

    [Fact]
    public void The_first_instance_hosts_the_backend_and_a_second_instance_finds_it()
    {
        var address = new Uri($"http://127.0.0.1:{LoopbackBackend.FreePort()}/");
        var first = Task.Run(() => Run("--headless", "--frames", "900", "--profile", "A", "--backend", address.ToString()));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!Answers(address))
        {
            Assert.False(first.IsCompleted || DateTime.UtcNow > deadline, "the first instance never hosted the backend\n" + (first.IsCompleted ? first.Result : ""));
            Thread.Sleep(50);
        }

        // The look for the backend begins after the first frame: two seconds of frames leave it time to answer.
        var second = Run("--headless", "--frames", "120", "--profile", "B", "--backend", address.ToString());
        var host = first.Result;

        Assert.True(host.ExitCode == 0, host.ToString());
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains($"game backend started in this process at {address}", ProfileLog("A"));
        Assert.Contains($"game backend found at {address}", ProfileLog("B"));
        Assert.DoesNotContain("started in this process", ProfileLog("B"));
        Assert.False(Answers(address), "the backend outlived the instance that hosted it");
        Assert.True(Directory.Exists(Path.Combine(_folder, "data", "Tavrin", "server")), "the backend keeps its data under the user's data folder");
        Assert.Empty(Directory.GetFiles(Path.Combine(_folder, "data", "Tavrin", "profiles", "A"), "*.db*"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:47800", true)]
    [InlineData("http://127.0.0.2:47800", true)]
    [InlineData("http://[::1]:47800", true)]
    [InlineData("http://localhost:47800", true)]
    [InlineData("http://192.0.2.1:47800", false)]
    [InlineData("http://10.1.2.3:47800", false)]
    [InlineData("http://0.0.0.0:47800", false)]
    [InlineData("http://[::]:47800", false)]
    [InlineData("http://tavrin.example:47800", false)]
    [InlineData("https://127.0.0.1:47800", false)]
    public void Only_a_plain_http_address_on_this_machine_s_loopback_is_hosted_here_judged_without_connecting(string address, bool hosted) =>
        Assert.Equal(hosted, EmbeddedBackend.CanHost(new Uri(address)));

    [Fact]
    public void A_backend_address_that_is_not_loopback_is_never_hosted_here()
    {
        // 0.0.0.0 is no loopback address, yet a connection to it stays on this machine: nothing answers on a free port.
        var address = $"http://0.0.0.0:{LoopbackBackend.FreePort()}";
        var run = Run("--headless", "--frames", "240", "--backend", address);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"no game backend answers at {address}/", ProfileLog("default") + run.Errors);
        Assert.DoesNotContain("started in this process", ProfileLog("default"));
    }

    [Fact]
    public async Task When_the_hosting_instance_quits_one_of_the_instances_that_notice_at_once_hosts_the_backend_on_the_same_data()
    {
        var address = new Uri($"http://127.0.0.1:{LoopbackBackend.FreePort()}/");
        var data = Path.Combine(_folder, "server");
        var first = EmbeddedBackend.Start(address, new Logger(echoToStandardError: false), data);
        await first.Ready;
        var others = Enumerable.Range(0, 3).Select(_ => new Logger(echoToStandardError: false))
            .Select(log => (Log: log, Backend: EmbeddedBackend.Start(address, log, data))).ToList();
        // The client of one of them, which sends nothing to a backend that does not prove it holds the secret of the data.
        await using var client = new CloudClient(address, MainThreadDispatcher.Inline, options: others[0].Backend.ClientOptions() with { BackendLost = null });
        try
        {
            await Task.WhenAll(others.Select(o => o.Backend.Ready));
            await client.Auth.SignInAnonymouslyAsync();
            await client.Auth.UpdatePlayerNameAsync("Ann");

            first.Dispose();
            Assert.False(Answers(address));
            await Task.WhenAll(others.Select(o => o.Backend.RecoverAsync()));

            Assert.True(Answers(address), "nobody took the backend over");
            Assert.Single(others, o => o.Log.Lines.Any(l => l.Text.Contains("game backend started in this process")));
            // The session the first backend gave goes on at the new one, which keeps its data in the same place.
            Assert.Equal("Ann", await client.Auth.GetPlayerNameAsync());
        }
        finally
        {
            first.Dispose();
            foreach (var other in others) other.Backend.Dispose();
        }
        Assert.False(Answers(address), "a backend outlived the instances");
    }

    [Fact]
    public async Task A_program_that_takes_the_port_after_the_host_quits_gets_no_token_and_the_backend_is_hosted_again_once_it_goes()
    {
        var address = new Uri($"http://127.0.0.1:{LoopbackBackend.FreePort()}/");
        var data = Path.Combine(_folder, "server");
        var first = EmbeddedBackend.Start(address, new Logger(echoToStandardError: false), data);
        await first.Ready;
        var log = new Logger(echoToStandardError: false);
        using var other = EmbeddedBackend.Start(address, log, data);
        await other.Ready;
        var sessions = new MemorySessionTokenStore();
        await using var client = new CloudClient(address, MainThreadDispatcher.Inline, sessions, other.ClientOptions());
        await client.Auth.SignInAnonymouslyAsync();
        await client.Auth.UpdatePlayerNameAsync("Ann");
        // An open event socket, which opens again by itself after the backend went.
        var lobby = await client.Lobbies.CreateLobbyAsync("Ann's", 2);
        await client.Lobbies.SubscribeToLobbyEventsAsync(lobby.Id, new LobbyEventCallbacks());

        first.Dispose();
        using (var squatter = PortSquatter.Take(address.Port))
        {
            var refused = await Assert.ThrowsAsync<CloudAuthException>(() => client.Auth.GetPlayerNameAsync());

            Assert.Equal(CloudErrorReasons.NetworkError, refused.Reason);
            Assert.Contains("could not prove it is your game's backend, so the game sends it nothing", refused.Message);
            Assert.Contains(log.Lines, l => l.Text.Contains("does not prove it is this player's game backend"));
            Assert.Contains("GET /v1/proof", squatter.Received); // it was asked, and sent nothing else
            Assert.DoesNotContain("Authorization", squatter.Received, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(sessions.Load()!, squatter.Received);
            Assert.DoesNotContain("/v1/players", squatter.Received);
        }

        // The port is free again: the next call hosts the backend here, on the same data, and the player plays on.
        Assert.Equal("Ann", await client.Auth.GetPlayerNameAsync());
        Assert.Contains(log.Lines, l => l.Text.Contains("game backend started in this process"));
    }

    /// <summary>Loopback hosts besides 127.0.0.1 that this machine has: 127.0.0.2, and ::1 where it has IPv6.</summary>
    public static TheoryData<string> OtherLoopbackHosts()
    {
        var hosts = new TheoryData<string> { "127.0.0.2" };
        try
        {
            using var v6 = new TcpListener(IPAddress.IPv6Loopback, 0);
            v6.Start();
            hosts.Add("[::1]");
        }
        catch (SocketException)
        {
            // No IPv6 here: only the IPv4 case applies.
        }
        return hosts;
    }

    [Theory]
    [MemberData(nameof(OtherLoopbackHosts))]
    public async Task A_loopback_address_other_than_127_0_0_1_is_hosted_on_that_address_whoever_holds_the_port_on_127_0_0_1(string host)
    {
        var port = LoopbackBackend.FreePort();
        using var elsewhere = PortSquatter.Take(port); // the same port on 127.0.0.1, not the address given
        var address = new Uri($"http://{host}:{port}/");
        var log = new Logger(echoToStandardError: false);
        using var backend = EmbeddedBackend.Start(address, log, Path.Combine(_folder, "server"));
        await backend.Ready;

        Assert.Contains(log.Lines, l => l.Text == $"game backend started in this process at {address}");
        await using var client = new CloudClient(address, MainThreadDispatcher.Inline, options: backend.ClientOptions());
        await client.Auth.SignInAnonymouslyAsync();
        Assert.Equal(0, elsewhere.Connections);
    }

    [Fact]
    public async Task A_port_held_by_something_that_does_not_answer_is_watched_and_hosted_once_it_comes_free()
    {
        var address = new Uri($"http://127.0.0.1:{LoopbackBackend.FreePort()}/");
        var log = new Logger(echoToStandardError: false);
        var holder = PortSquatter.Take(address.Port); // a backend stopping, say: it holds the port and proves nothing
        try
        {
            using var backend = EmbeddedBackend.Start(address, log, Path.Combine(_folder, "server"));
            // The first look finds the port held; only one that waits for the port looks a second time.
            var lookedAgain = holder.ConnectionsAsync(2);
            Assert.True(await Task.WhenAny(lookedAgain, backend.Ready) == lookedAgain, "the look gave up on a held port at once\n" + Lines(log));
            holder.Dispose();
            await backend.Ready;

            Assert.Contains(log.Lines, l => l.Text == $"game backend started in this process at {address}");
        }
        finally
        {
            holder.Dispose();
        }
    }

    private static string Lines(Logger log) => string.Join("\n", log.Lines.Select(l => l.Text));


    /// <summary>The log file of a profile's last run (the console shows warnings and errors only).</summary>
    private string ProfileLog(string profile) => File.ReadAllText(Path.Combine(_folder, "data", "Tavrin", "profiles", profile, "tavrin.log"));

    private static bool Answers(Uri address) =>
        CloudClient.IsBackendAnsweringAsync(address, TimeSpan.FromSeconds(2)).GetAwaiter().GetResult();

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file is still in use, does not
        // fail the test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
