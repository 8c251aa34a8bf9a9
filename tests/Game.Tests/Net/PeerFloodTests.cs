using Engine;
using Engine.Networking;
using Game.Tests.Match;
using Multiplayer;
using Tavrin;
using static Game.Tests.Net.LoopbackMatch;

namespace Game.Tests.Net;

/// <summary>
/// A guest that floods the host with bad messages costs the host's log a handful of lines: the first few of each kind
/// are written, the rest are counted and the count is written once the interval is over. Nothing of it changes the board.
/// </summary>
public sealed class PeerFloodTests
{
    private const int Flood = 5_000;
    private const byte ServerCall = 6; // the first byte of a call to the server

    private static readonly Dictionary<string, (string Line, Action<MatchHarness> Send)> Floods = new()
    {
        ["malformed messages"] = ("[network] dropped a malformed message from client 1", h => SendRaw(h, [ServerCall])),
        ["moves out of turn"] = ("[GController] refused the move from client 1",
            h => Own(h).AnnounceMovedPieceServerRpc(new ActionUnit { actionType = ActionType.NextTurn, playerID = 1 })),
        ["calls on the host's object"] = ("Only the owner can invoke a ServerRpc that requires ownership!", h => SendRaw(h, CallOnHostsObject(h))),
    };

    public static TheoryData<string> Kinds => new(Floods.Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_flood_of_bad_messages_writes_a_few_lines_of_each_kind_and_then_how_many_were_left_out(string kind)
    {
        var (line, send) = Floods[kind];
        using var match = new LoopbackMatch(Rooks);
        var before = match.Snapshots();
        var linesBefore = match.Host.Do(h => h.Log.Lines.Count);

        match.Guest.Do(h =>
        {
            for (var i = 0; i < Flood; i++) send(h);
        });
        match.Sync();
        Assert.Equal(PeerLog.Burst, match.Host.Do(h => h.Log.Lines.Count(l => l.Text.Contains(line, StringComparison.Ordinal))));

        match.Frames((int)(PeerLog.Interval / LoopbackMatch.Frame) + 2);
        var summary = $"left out {Flood - PeerLog.Burst} more such lines caused by client 1 in ";
        var lines = match.Host.Do(h => h.Log.Lines.Skip(linesBefore).ToList());
        Assert.Contains(lines, l => l.Text.StartsWith(summary, StringComparison.Ordinal) && l.Text.Contains(line, StringComparison.Ordinal));
        Assert.True(lines.Count < 100, $"{lines.Count} lines for {Flood} {kind}:\n" + string.Join("\n", lines.Take(40)));
        Assert.Equal(before, match.Snapshots());
    }

    [Fact]
    public void After_a_quiet_interval_the_lines_of_a_peer_are_written_again()
    {
        using var match = new LoopbackMatch(Rooks);
        const string line = "[network] dropped a malformed message from client 1";
        int Written() => match.Host.Do(h => h.Log.Lines.Count(l => l.Text.StartsWith(line, StringComparison.Ordinal)));

        match.Guest.Do(h =>
        {
            for (var i = 0; i < PeerLog.Burst + 1; i++) SendRaw(h, [ServerCall]);
        });
        match.Sync();
        Assert.Equal(PeerLog.Burst, Written());

        // One interval gives one line back; the one left out is reported first.
        match.Frames((int)(PeerLog.Interval / LoopbackMatch.Frame) + 2);
        Assert.True(match.Host.Do(h => h.Log.Contains("left out 1 more such lines caused by client 1")));
        match.Guest.Do(h => SendRaw(h, [ServerCall]));
        match.Sync();
        Assert.Equal(PeerLog.Burst + 1, Written());
    }

    private static void SendRaw(MatchHarness h, byte[] message) => Network(h).Transport!.Send(NetworkManager.ServerClientId, message);

    /// <summary>The move relay's call on the host's own player object, which only its owner may make.</summary>
    private static byte[] CallOnHostsObject(MatchHarness h)
    {
        var hosts = Others(h);
        return new NetworkWriter().WriteByte(ServerCall).WriteVarUInt64(hosts.NetworkObjectId)
            .WriteVarUInt64((ulong)hosts.NetworkObject!.Behaviours.ToList().IndexOf(hosts))
            .WriteUInt32(PlayerNetworkController.AnnounceMovedPieceServerRpcId).WriteByte(0).ToArray();
    }
}
