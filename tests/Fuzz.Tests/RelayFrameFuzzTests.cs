/*
 * Feeds mutated relay frames to the three readers, RelayFrames.ReadBind,
 * RelayFrames.TryReadPeerFrame and RelayConnection.ReadFrame. A null or false result counts as a
 * refusal; an accepted frame is rebuilt from the parts that were read and must equal the input
 * byte for byte. The readers are not wrapped in Fuzzer.Reads, so even a FormatException fails the
 * run.
 */
using Cloud;
using Cloud.Server;
using Xunit.Abstractions;
using static Fuzz.Tests.Fuzzer;

namespace Fuzz.Tests;

/// <summary>
/// The relay's frames, read by the backend from any socket and by the client from the backend: a frame that is none
/// of the known forms is no frame (null or false, and it is dropped) and never an exception; a frame that is read
/// writes back to its very bytes.
/// </summary>
public sealed class RelayFrameFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Counting bytes, with the host data starting at 100, make a shifted or swapped field show in
    /// the comparison.
    /// </summary>
    private static readonly byte[] Mac = Enumerable.Range(0, RelayFrames.MacLength).Select(i => (byte)i).ToArray();
    private static readonly byte[] HostData = Enumerable.Range(100, RelayFrames.ConnectionDataLength).Select(i => (byte)i).ToArray();

    /// <summary>
    /// One bind without host data and one with it, so that both forms are used as examples.
    /// </summary>
    private static readonly byte[][] Binds =
    [
        RelayFrames.BindFrame(new RelayFrames.BindRequest(Guid.NewGuid(), Mac, null)),
        RelayFrames.BindFrame(new RelayFrames.BindRequest(Guid.NewGuid(), Mac, HostData)),
    ];

    /// <summary>
    /// Shared by the peer and the client tests, so each reader also meets kinds of frame meant for
    /// the other direction.
    /// </summary>
    private static readonly byte[][] PeerFrames =
    [
        RelayFrames.DataFrame(0, []),
        RelayFrames.DataFrame(1, [1, 2, 3]),
        RelayFrames.DataFrame(uint.MaxValue, new byte[40]),
        RelayFrames.WithPeer(RelayFrames.Kick, 1),
        RelayFrames.WithPeer(RelayFrames.Connected, 0),
        RelayFrames.WithPeer(RelayFrames.Disconnected, 2),
        [RelayFrames.Challenge, .. new byte[RelayFrames.ChallengeLength]],
    ];

    [Fact]
    public void Binds_read_by_the_backend()
    {
        new Fuzzer(output).Run("relay bind", r => Inputs.Bytes(r, Binds, 80), bytes =>
        {
            if (RelayFrames.ReadBind(bytes) is not { } bind) return false;
            Assert.Equal(bytes, RelayFrames.BindFrame(bind));
            return true;
        }, Hex);
    }

    [Fact]
    public void Frames_read_by_the_backend_from_a_bound_peer()
    {
        new Fuzzer(output).Run("relay peer frame", r => Inputs.Bytes(r, PeerFrames, 64), bytes =>
        {
            if (!RelayFrames.TryReadPeerFrame(bytes, out var type, out var peer)) return false;
            // A data frame's payload starts at byte 5, after the type byte and the four-byte peer
            // number. The other types are rebuilt from type and peer alone, so accepting one with
            // extra bytes at its end would fail here.
            Assert.Equal(bytes, type == RelayFrames.Data ? RelayFrames.DataFrame(peer, bytes.AsSpan(5)) : RelayFrames.WithPeer(type, peer));
            return true;
        }, Hex);
    }

    [Fact]
    public void Frames_read_by_the_client_from_the_relay()
    {
        new Fuzzer(output).Run("relay client frame", r => Inputs.Bytes(r, PeerFrames, 64), bytes =>
        {
            if (RelayConnection.ReadFrame(bytes) is not { } e) return false;
            // The event kind decides how the frame is rebuilt. A kind outside these three throws,
            // which Fuzzer.Run reports as a failure together with the input.
            var again = e.Kind switch
            {
                RelayEventKind.Data => RelayFrames.DataFrame(e.PeerId, e.Payload),
                RelayEventKind.Connected => RelayFrames.WithPeer(RelayFrames.Connected, e.PeerId),
                RelayEventKind.Disconnected => RelayFrames.WithPeer(RelayFrames.Disconnected, e.PeerId),
                _ => throw new InvalidOperationException($"the reader made a {e.Kind} event out of a frame"),
            };
            Assert.Equal(bytes, again);
            return true;
        }, Hex);
    }
}
