using System.Buffers.Binary;

namespace Cloud.Server;

/// <summary>
/// The relay socket's binary frames. Every frame starts with a type byte; peer ids are
/// little-endian 32-bit numbers (the host is peer 0, its clients 1, 2, ...).
/// <list type="bullet">
/// <item>Challenge (server): 32 random bytes.</item>
/// <item>Bind (peer): allocation id (16 bytes), HMAC-SHA256 of the challenge under the allocation key (32 bytes),
/// and for a client the host's connection data (16 bytes).</item>
/// <item>Bound (server): the peer's own id.</item>
/// <item>Data (both ways): peer id, then the payload. The host names the client it sends to; a client sends to 0,
/// and the server stamps the sender's id on what reaches the host.</item>
/// <item>Connected / Disconnected (server): the peer id that came or went (0 for the host, to a client).</item>
/// <item>Kick (host): the client to disconnect.</item>
/// </list>
/// </summary>
public static class RelayFrames
{
    public const byte Challenge = 0x01;
    public const byte Bind = 0x02;
    public const byte Bound = 0x03;
    public const byte Data = 0x10;
    public const byte Connected = 0x20;
    public const byte Disconnected = 0x21;
    public const byte Kick = 0x30;

    public const int ChallengeLength = 32;
    public const int IdLength = 16;
    public const int MacLength = 32;
    public const int ConnectionDataLength = 16;
    public const int KeyLength = 64;

    /// <summary>The longest bind frame: a client's, with the host's connection data.</summary>
    public const int MaxBindLength = 1 + IdLength + MacLength + ConnectionDataLength;

    public static byte[] WithPeer(byte type, uint peer)
    {
        var frame = new byte[5];
        frame[0] = type;
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(1), peer);
        return frame;
    }

    public static byte[] DataFrame(uint peer, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[5 + payload.Length];
        WriteDataFrame(frame, peer, payload);
        return frame;
    }

    /// <summary>Writes a data frame for <paramref name="peer"/> at the start of <paramref name="frame"/>; answers its length.</summary>
    public static int WriteDataFrame(Span<byte> frame, uint peer, ReadOnlySpan<byte> payload)
    {
        frame[0] = Data;
        BinaryPrimitives.WriteUInt32LittleEndian(frame[1..], peer);
        payload.CopyTo(frame[5..]);
        return 5 + payload.Length;
    }

    public static uint PeerOf(ReadOnlySpan<byte> frame) => BinaryPrimitives.ReadUInt32LittleEndian(frame[1..5]);

    /// <summary>A peer's bind: the allocation it names, its proof, and for a client the host's connection data.</summary>
    public sealed record BindRequest(Guid AllocationId, byte[] Mac, byte[]? HostConnectionData);

    /// <summary>
    /// Reads a bind frame of exactly the host's or the client's length; anything else is no bind (null), so every
    /// bind the relay takes has one byte form.
    /// </summary>
    public static BindRequest? ReadBind(ReadOnlySpan<byte> frame)
    {
        const int hostLength = 1 + IdLength + MacLength;
        if (frame.Length is not (hostLength or MaxBindLength) || frame[0] != Bind) return null;
        return new BindRequest(new Guid(frame.Slice(1, IdLength)), frame.Slice(1 + IdLength, MacLength).ToArray(),
            frame.Length == MaxBindLength ? frame[hostLength..].ToArray() : null);
    }

    public static byte[] BindFrame(BindRequest bind) =>
        [Bind, .. bind.AllocationId.ToByteArray(), .. bind.Mac, .. bind.HostConnectionData ?? []];

    /// <summary>
    /// Reads what a bound peer sends: a data frame (type, peer, any payload) or a kick (type and peer, nothing more).
    /// Any other frame is none of these (false) and is dropped.
    /// </summary>
    public static bool TryReadPeerFrame(ReadOnlySpan<byte> frame, out byte type, out uint peer)
    {
        type = frame.Length > 0 ? frame[0] : (byte)0;
        peer = 0;
        if (frame.Length < 5 || type is not (Data or Kick) || type == Kick && frame.Length != 5) return false;
        peer = PeerOf(frame);
        return true;
    }
}
