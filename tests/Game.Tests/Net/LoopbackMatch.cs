using Engine;
using Engine.Networking;
using Game.Tests.Board;
using Game.Tests.Match;
using Multiplayer;
using Templates;

namespace Game.Tests.Net;

/// <summary>
/// An online match between two devices (each a match harness in its own world on its own thread) joined by an
/// in-memory network: the host's network manager hosts, the guest's connects, and the real networked player
/// controllers carry the units and the clock. The worlds only run when a test says so, one frame at a time, host then
/// guest, so every interleaving of messages a test builds is exact.
/// </summary>
internal sealed class LoopbackMatch : IDisposable
{
    public const float Frame = BoardHarness.Frame;

    /// <summary>Host (white, client 0) and guest (black, client 1) on an 8 x 8 board with two kings and two rooks.</summary>
    public static readonly MatchSetup Rooks = new(8, 8,
        "k1,00,00,00,00,00,00,r1",
        "00,00,00,00,00,00,00,00",
        "00,00,00,00,00,00,00,00",
        "00,00,00,00,00,00,00,00",
        "00,00,00,00,00,00,00,00",
        "00,00,00,00,00,00,00,00",
        "00,00,00,00,00,00,00,00",
        "r2,00,00,00,00,00,00,k2");

    private readonly LoopbackNetwork _network = new();
    private readonly List<Device> _devices = [];

    public LoopbackMatch(MatchSetup setup)
    {
        try
        {
            Host = Join(setup with { OnlineIndex = 0 }, host: true);
            Guest = Join(setup with { OnlineIndex = 1 }, host: false);
            RunUntil(() => Guest.Do(Connected) && Host.Do(h => Network(h).ConnectedClientIds.Count == 2), "the guest's connection");
            Frames(2);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public Device Host { get; }
    public Device Guest { get; }

    /// <summary>Another device that joins the same network as a client (only the first one is the opponent).</summary>
    public Device Join(MatchSetup setup, bool host)
    {
        var device = new Device(setup);
        _devices.Add(device);
        device.Do(h =>
        {
            PlayerObjectTemplate.Register(h.World);
            var managerObject = h.World.CreateObject("NetworkManager");
            managerObject.AddComponent<LoopbackTransport>().Network = _network;
            var manager = managerObject.AddComponent<NetworkManager>();
            manager.PlayerTemplate = h.World.Content.LoadTemplate(PlayerObjectTemplate.Path);
            h.World.CreateObject("Late Actions").AddComponent<LateActions>();
            Assert.True(host ? manager.StartHost() : manager.StartClient());
        });
        return device;
    }

    public static NetworkManager Network(MatchHarness h) => NetworkManager.CurrentFor(h.World)!;

    public static bool Connected(MatchHarness h) => Network(h) is { IsConnected: true, LocalClient.PlayerObject: not null };

    /// <summary>This device's own controller.</summary>
    public static PlayerNetworkController Own(MatchHarness h) =>
        Network(h).LocalClient!.PlayerObject!.GetComponent<PlayerNetworkController>()!;

    /// <summary>The controller on the other device's player object, as this device holds it.</summary>
    public static PlayerNetworkController Others(MatchHarness h) =>
        Network(h).SpawnedObjects.Where(o => !o.IsOwner).Select(o => o.GetComponent<PlayerNetworkController>()!).First();

    /// <summary>Runs one frame on the host, then one on the guest, <paramref name="count"/> times.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.Do(h => h.World.RunFrames(1, Frame));
            Guest.Do(h => h.World.RunFrames(1, Frame));
        }
    }

    /// <summary>Enough frames for a unit or a clock value to travel guest to host to guest.</summary>
    public void Sync() => Frames(3);

    public void RunUntil(Func<bool> condition, string what, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Frames(1);
        }
        Assert.Fail($"after {maxFrames} frames still waiting for {what}");
    }

    public (string Host, string Guest) Snapshots() => (Host.Do(BoardSnapshot.Of), Guest.Do(BoardSnapshot.Of));

    /// <summary>Both devices' remaining time of a player.</summary>
    public (float Host, float Guest) Clock(int player) =>
        (Host.Do(_ => MatchHarness.Context.Players[player].CurrentTime.Value), Guest.Do(_ => MatchHarness.Context.Players[player].CurrentTime.Value));

    public void Dispose()
    {
        foreach (var device in Enumerable.Reverse(_devices)) device.Dispose();
    }
}

/// <summary>Runs a test's action in the per-frame step, after the network step and before the player objects' own.</summary>
internal sealed class LateActions : Component
{
    private Action? _next;

    public void Next(Action action) => _next = action;

    protected override void Update()
    {
        var action = _next;
        _next = null;
        action?.Invoke();
    }
}
