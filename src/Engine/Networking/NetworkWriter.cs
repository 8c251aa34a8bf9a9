using System.Buffers.Binary;
using System.Text;

namespace Engine.Networking;

/// <summary>Writes a message payload: little-endian numbers, a bit-packed variable-length form for ids, UTF-8 texts.</summary>
public sealed class NetworkWriter
{
    private readonly List<byte> _bytes = new();

    public int Length => _bytes.Count;

    public NetworkWriter WriteByte(byte value)
    {
        _bytes.Add(value);
        return this;
    }

    public NetworkWriter WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public NetworkWriter WriteInt32(int value) => WriteFixed(stackalloc byte[4], b => BinaryPrimitives.WriteInt32LittleEndian(b, value));
    public NetworkWriter WriteUInt32(uint value) => WriteFixed(stackalloc byte[4], b => BinaryPrimitives.WriteUInt32LittleEndian(b, value));
    public NetworkWriter WriteInt64(long value) => WriteFixed(stackalloc byte[8], b => BinaryPrimitives.WriteInt64LittleEndian(b, value));
    public NetworkWriter WriteUInt64(ulong value) => WriteFixed(stackalloc byte[8], b => BinaryPrimitives.WriteUInt64LittleEndian(b, value));
    public NetworkWriter WriteFloat(float value) => WriteFixed(stackalloc byte[4], b => BinaryPrimitives.WriteSingleLittleEndian(b, value));
    public NetworkWriter WriteDouble(double value) => WriteFixed(stackalloc byte[8], b => BinaryPrimitives.WriteDoubleLittleEndian(b, value));

    /// <summary>Seven bits a byte, low bits first, the high bit set on every byte but the last.</summary>
    public NetworkWriter WriteVarUInt64(ulong value)
    {
        while (value >= 0x80)
        {
            _bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }
        _bytes.Add((byte)value);
        return this;
    }

    /// <summary>A text: its UTF-8 byte count (variable length), then the bytes; null is written as the empty text.</summary>
    public NetworkWriter WriteString(string? value)
    {
        var bytes = Encoding.UTF8.GetBytes(value ?? "");
        WriteVarUInt64((ulong)bytes.Length);
        _bytes.AddRange(bytes);
        return this;
    }

    public NetworkWriter WriteBytes(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) _bytes.Add(b);
        return this;
    }

    public byte[] ToArray() => _bytes.ToArray();

    private delegate void SpanWriter(Span<byte> span);

    private NetworkWriter WriteFixed(Span<byte> scratch, SpanWriter write)
    {
        write(scratch);
        return WriteBytes(scratch);
    }
}
