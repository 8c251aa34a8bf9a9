using Engine.Networking;

namespace Engine.Tests;

/// <summary>
/// A remote call whose body fails on what its sender sent can be made to fail as often as the sender sends it: the
/// host's log holds a few of those lines and then a count of the rest, however fast they come.
/// </summary>
public sealed class RemoteCallFaultTests
{
    private const uint PlaceStoneId = 77;

    /// <summary>A behaviour whose one server call fails on a square the board does not have.</summary>
    private sealed class Board : NetworkBehaviour
    {
        protected override void RegisterRemoteCalls(RemoteCallRegistry calls) =>
            calls.Server(PlaceStoneId, "PlaceStoneServerRpc", (reader, _) =>
                throw new InvalidOperationException($"there is no square {reader.ReadVarUInt64()} on this board"));
    }

    [Fact]
    public void A_call_that_fails_for_every_message_of_a_peer_writes_a_burst_of_lines_and_then_how_many_were_left_out()
    {
        var log = new Logger(echoToStandardError: false);
        using var world = new World(new WorldOptions { Logger = log, ContentRoot = Path.GetTempPath() });
        var network = new LoopbackNetwork();
        var hostObject = world.CreateObject("NetworkManager");
        hostObject.AddComponent<LoopbackTransport>().Network = network;
        var host = hostObject.AddComponent<NetworkManager>();
        host.PlayerTemplate = new Template("Player", w =>
        {
            var player = w.CreateObject("Player");
            player.AddComponent<NetworkObject>();
            player.AddComponent<Board>();
            return player;
        });
        Assert.True(host.StartHost());
        // The peer speaks the wire bare: a client's transport with no game behind it.
        var peer = world.CreateObject("Peer").AddComponent<LoopbackTransport>();
        peer.Network = network;
        Assert.True(peer.StartClient());
        world.RunFrames(2);
        var own = host.SpawnedObjects.Single(o => o.OwnerClientId == 1);
        var call = new NetworkWriter().WriteByte(NetworkMessages.ServerCall).WriteVarUInt64(own.NetworkObjectId)
            .WriteVarUInt64((ulong)own.Behaviours.ToList().IndexOf(own.Object.GetComponent<Board>()!)).WriteUInt32(PlaceStoneId)
            .WriteVarUInt64(99).ToArray();
        int Failures() => log.Lines.Count(l => l.Text.StartsWith("remote call PlaceStoneServerRpc failed", StringComparison.Ordinal));

        for (var i = 0; i < 500; i++) peer.Send(NetworkManager.ServerClientId, call);
        world.RunFrames(1);

        Assert.Equal(PeerLog.Burst, Failures());
        Assert.Contains("there is no square 99 on this board", log.Lines.First(l => l.Text.StartsWith("remote call", StringComparison.Ordinal)).Text);
        world.RunFrames((int)(PeerLog.Interval * 60) + 2);
        Assert.Equal(PeerLog.Burst, Failures());
        Assert.Single(log.Lines, l => l.Text.StartsWith("left out 490 more such lines caused by client 1 in ", StringComparison.Ordinal)
            && l.Text.Contains("the latest: remote call PlaceStoneServerRpc failed", StringComparison.Ordinal));
    }
}
