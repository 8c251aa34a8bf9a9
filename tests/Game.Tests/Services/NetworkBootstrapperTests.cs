/*
 * Exercises the bootstrapper's connection hooks in headless worlds and judges them by the world's
 * log and by which network manager is current. One test starts a host over a loopback transport:
 * the hooks go in after the first frame and before StartHost, and the frames that follow let the
 * connection be reported. The other calls the connection callbacks directly while no session runs.
 */
using Engine;
using Engine.Networking;

namespace Game.Tests.Services;

public sealed class NetworkBootstrapperTests
{
    [Fact]
    public void It_makes_the_manager_above_it_current_and_its_hooks_log_the_hosts_connections()
    {
        using var world = new World(new WorldOptions { Logger = new Logger(echoToStandardError: false) });
        // Created first so that another manager is already current; otherwise the switch to the
        // bootstrapper's own manager could not be seen.
        var first = world.CreateObject("First Network").AddComponent<NetworkManager>();
        var managerObject = world.CreateObject("Network");
        var manager = managerObject.AddComponent<NetworkManager>();
        managerObject.AddComponent<LoopbackTransport>().Network = new LoopbackNetwork();
        // The bootstrapper sits on a child object, so it has to find its manager further up the
        // hierarchy.
        var bootstrapper = world.CreateObject("Bootstrapper", managerObject.Transform).AddComponent<NetworkBootstrapper>();
        // Read before any frame: adding a second manager and the bootstrapper has not yet moved
        // the current one.
        var currentBefore = NetworkManager.CurrentFor(world);

        world.RunFrames(1);
        bootstrapper.InstallServerNetworkHooks();
        bootstrapper.InstallClientNetworkHooks();
        manager.StartHost();
        world.RunFrames(3);

        Assert.Same(first, currentBefore);
        Assert.Same(manager, NetworkManager.CurrentFor(world));
        Assert.Same(manager.LocalClient, bootstrapper.networkClient);
        var lines = world.Logger.Lines.Select(l => l.Text).ToList();
        Assert.Contains("[server] Server is rearing and ready to go boi", lines);
        Assert.Contains("[server] A client has connected with ID 0", lines);
        Assert.Contains("[server] Time to brag about how many players are online:", lines);
        Assert.Contains(lines, l => l.StartsWith("[server] Client id: 0; Player object: ", StringComparison.Ordinal));
        Assert.Contains("[GController] server assigned us id 0", lines);
    }

    [Fact]
    public void Connection_hooks_without_a_local_session_say_so()
    {
        using var world = new World(new WorldOptions { Logger = new Logger(echoToStandardError: false) });
        var managerObject = world.CreateObject("Network");
        managerObject.AddComponent<NetworkManager>();
        var bootstrapper = managerObject.AddComponent<NetworkBootstrapper>();
        world.RunFrames(1);

        // Neither a host nor a client was started here, so id 3 belongs to no connection and both
        // callbacks take their offline path.
        bootstrapper.OnClientConnect(3);
        bootstrapper.OnClientDisconnect(3);

        Assert.Contains(world.Logger.Lines, l => l is { Level: LogLevel.Warning, Text: "Client connection callback called, but we don't have a local session!" });
        Assert.True(world.Logger.Contains("[GController] got a disconnect, but we appear to be offline - maybe it was us?"));
    }
}
