using System.Buffers.Binary;

namespace Cloud.Server;

/// <summary>
/// The relay socket's binary frames. A socket is bound to its allocation from the start: its upgrade request names
/// the allocation and its key (see <see cref="RelayBind"/>). Every frame starts with a type byte; peer ids are
/// little-endian 32-bit numbers (the host is peer 0, its clients 1, 2, ...).
/// <list type="bullet">
/// <item>Bound (server): the peer's own id, the first frame on every socket.</item>
/// <item>Data (both ways): peer id, then the payload. The host names the client it sends to; a client sends to 0,
/// and the server stamps the sender's id on what reaches the host.</item>
/// <item>Connected / Disconnected (server): the peer id that came or went (0 for the host, to a client).</item>
/// <item>Kick (host): the client to disconnect.</item>
/// </list>
/// </summary>
public static class RelayFrames
{
    public const byte Bound = 0x03;
    public const byte Data = 0x10;
    public const byte Connected = 0x20;
    public const byte Disconnected = 0x21;
    public const byte Kick = 0x30;

    public const int IdLength = 16;
    public const int ConnectionDataLength = 16;
    public const int KeyLength = 64;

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
