using System.Buffers.Binary;
using System.Text;

namespace Engine.Networking;

/// <summary>Reads what a <see cref="NetworkWriter"/> wrote; reading past the end fails with a <see cref="FormatException"/>.</summary>
public sealed class NetworkReader(byte[] bytes, int offset = 0)
{
    private int _position = offset;

    public int Remaining => bytes.Length - _position;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public byte ReadByte() => Take(1)[0];

    /// <summary>A flag as <see cref="NetworkWriter.WriteBool"/> writes it: 0 or 1, anything else refused.</summary>
    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var other => throw new FormatException($"A flag is 0 or 1, not {other}."),
    };
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>
    /// Reads the form <see cref="NetworkWriter.WriteVarUInt64"/> writes, and only that one, so each number has a
    /// single byte form: a last byte of 0 after others (a non-minimal form), more than ten bytes, or a tenth byte
    /// with bits beyond the 64th are refused with a <see cref="FormatException"/>.
    /// </summary>
    public ulong ReadVarUInt64()
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = ReadByte();
            if (shift == 63 && b > 1) throw new FormatException("A variable-length number runs over 64 bits.");
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) != 0) continue;
            if (b == 0 && shift > 0) throw new FormatException("A variable-length number is not in its shortest form.");
            return value;
        }
        throw new FormatException("A variable-length number runs over 64 bits.");
    }

    /// <summary>A text as <see cref="NetworkWriter.WriteString"/> writes it; bytes that are not UTF-8 are refused, not replaced.</summary>
    public string ReadString()
    {
        var length = ReadVarUInt64();
        if (length > (ulong)Remaining) throw new FormatException("A text runs past the end of the message.");
        try
        {
            return StrictUtf8.GetString(Take((int)length));
        }
        catch (DecoderFallbackException e)
        {
            throw new FormatException("A text is not UTF-8.", e);
        }
    }

    public byte[] ReadBytes(int count) => Take(count).ToArray();

    public byte[] ReadRest() => Take(Remaining).ToArray();

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining) throw new FormatException("The message is shorter than its contents claim.");
        var span = bytes.AsSpan(_position, count);
        _position += count;
        return span;
    }
}
