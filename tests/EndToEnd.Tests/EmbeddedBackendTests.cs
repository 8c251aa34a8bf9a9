/*
 * Runs the game as separate processes through Run and judges them by exit code, profile log and
 * files left on disk. Answers probes the backend address from the test itself, before the second
 * instance starts and after the first has ended. The runs of a test share one temporary folder,
 * which Dispose removes.
 */
using System.Net;
using System.Net.Sockets;
using Cloud;

namespace EndToEnd.Tests;

/// <summary>
/// Two headless instances of the game on one machine: the first hosts the backend when nothing answers at the
/// backend address, the second finds it there, and the backend goes when its host quits.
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
        var address = new Uri($"http://127.0.0.1:{FreePort()}/");
        // Run returns only with the finished run's result, so the first instance needs a task of
        // its own to be still hosting while the second runs.
        var first = Task.Run(() => Run("--headless", "--frames", "900", "--profile", "A", "--backend", address.ToString()));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!Answers(address))
        {
            // Result is read only once the task has completed; on a timeout it would block until
            // the first instance ended.
            Assert.False(first.IsCompleted || DateTime.UtcNow > deadline, "the first instance never hosted the backend\n" + (first.IsCompleted ? first.Result : ""));
            Thread.Sleep(50);
        }

        var second = Run("--headless", "--frames", "30", "--profile", "B", "--backend", address.ToString());
        // Waits for the first instance to end, which the check below that nothing answers any more
        // depends on.
        var host = first.Result;

        Assert.True(host.ExitCode == 0, host.ToString());
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains($"game backend started in this process at {address}", ProfileLog("A"));
        Assert.Contains($"game backend found at {address}", ProfileLog("B"));
        Assert.DoesNotContain("started in this process", ProfileLog("B"));
        Assert.False(Answers(address), "the backend outlived the instance that hosted it");
        Assert.True(Directory.Exists(Path.Combine(_folder, "data", "Tavrin", "server")), "the backend keeps its data under the user's data folder");
        // The trailing wildcard also catches side files such as x.db-wal.
        Assert.Empty(Directory.GetFiles(Path.Combine(_folder, "data", "Tavrin", "profiles", "A"), "*.db*"));
    }

    [Fact]
    public void A_backend_address_on_another_machine_is_never_hosted_here()
    {
        // The address lies in a block reserved for documentation, so no real backend is expected
        // there.
        var run = Run("--headless", "--frames", "5", "--backend", "http://192.0.2.1:47800");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("no game backend answers at http://192.0.2.1:47800/", ProfileLog("default") + run.Errors);
    }

    /// <summary>The log file of a profile's last run (the console shows warnings and errors only).</summary>
    private string ProfileLog(string profile) => File.ReadAllText(Path.Combine(_folder, "data", "Tavrin", "profiles", profile, "tavrin.log"));

    private static bool Answers(Uri address) =>
        CloudClient.IsBackendAnsweringAsync(address, TimeSpan.FromSeconds(2)).GetAwaiter().GetResult();

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, which is known only after Start and must be
        // read before Stop.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file is still in use, does not
        // fail the test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
