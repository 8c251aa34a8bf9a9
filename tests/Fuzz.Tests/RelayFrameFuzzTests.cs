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
    private static readonly byte[] Key = Enumerable.Range(0, RelayFrames.KeyLength).Select(i => (byte)(i * 7)).ToArray();
    private static readonly byte[] HostData = Enumerable.Range(100, RelayFrames.ConnectionDataLength).Select(i => (byte)i).ToArray();

    /// <summary>The three header values of a host's and of a client's bind (the host sends no connection data).</summary>
    private static readonly string?[][] Binds =
    [
        Values(new RelayBind(Guid.NewGuid(), Key, null)),
        Values(new RelayBind(Guid.NewGuid(), Key, HostData)),
    ];

    private static string?[] Values(RelayBind bind)
    {
        var headers = bind.Headers();
        return [headers[0].Value, headers[1].Value, headers.Count > 2 ? headers[2].Value : null];
    }

    private static readonly byte[][] PeerFrames =
    [
        RelayFrames.DataFrame(0, []),
        RelayFrames.DataFrame(1, [1, 2, 3]),
        RelayFrames.DataFrame(uint.MaxValue, new byte[40]),
        RelayFrames.WithPeer(RelayFrames.Kick, 1),
        RelayFrames.WithPeer(RelayFrames.Connected, 0),
        RelayFrames.WithPeer(RelayFrames.Disconnected, 2),
        [0x01, .. new byte[32]],
    ];

    [Fact]
    public void Binds_read_by_the_backend_from_an_upgrade_request()
    {
        new Fuzzer(output).Run("relay bind", r => Inputs.Pick(r, Binds).Select(value => Mutated(r, value)).ToArray(), values =>
        {
            if (RelayBind.Read(values[0], values[1], values[2]) is not { } bind) return false;
            Assert.Equal(values, Values(bind));
            return true;
        }, values => string.Join(", ", values.Select(Text)));
    }

    /// <summary>A header value changed as bytes in a few places, now and then left out or given where none was.</summary>
    private static string? Mutated(Random r, string? value)
    {
        if (r.Next(12) == 0) return value is null ? Convert.ToBase64String(HostData) : null;
        if (value is null || r.Next(3) == 0) return value;
        return System.Text.Encoding.Latin1.GetString(Inputs.Bytes(r, [System.Text.Encoding.Latin1.GetBytes(value)], 120));
    }

    [Fact]
    public void Frames_read_by_the_backend_from_a_bound_peer()
    {
        new Fuzzer(output).Run("relay peer frame", r => Inputs.Bytes(r, PeerFrames, 64), bytes =>
        {
            if (!RelayFrames.TryReadPeerFrame(bytes, out var type, out var peer)) return false;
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
