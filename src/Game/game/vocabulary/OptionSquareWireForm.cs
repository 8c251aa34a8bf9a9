using System.Buffers.Binary;
using Tavrin;

namespace Board;

/// <summary>
/// The fixed 48-byte form in which an option square travels between devices. Every number is a little-endian
/// 32-bit signed integer, every pair x then y, every flag one byte (1 set, 0 clear), in this order:
/// coords 0, whereCapture 8, movementVector 16, willCatchFire 24, willDestroyFireAt 25, willCapture 33,
/// willEnPassantable 34, willEnPassant 35, willCastle 36, isValid 37, ephemeral 38, portaled 39,
/// searchDepth 40, distance 44. Markers, children, slots and the parent do not travel.
/// </summary>
/// <remarks>
/// The reader trusts nothing: it never reads past the given bytes and refuses a flag byte other than 0 or 1,
/// and a negative board coordinate, depth or distance, with a <see cref="FormatException"/>.
/// </remarks>
public static class OptionSquareWireForm
{
    public const int Size = 48;

    private const int CoordsOffset = 0;
    private const int WhereCaptureOffset = 8;
    private const int MovementVectorOffset = 16;
    private const int WillCatchFireOffset = 24;
    private const int WillDestroyFireAtOffset = 25;
    private const int WillCaptureOffset = 33;
    private const int WillEnPassantableOffset = 34;
    private const int WillEnPassantOffset = 35;
    private const int WillCastleOffset = 36;
    private const int IsValidOffset = 37;
    private const int EphemeralOffset = 38;
    private const int PortaledOffset = 39;
    private const int SearchDepthOffset = 40;
    private const int DistanceOffset = 44;

    /// <summary>The 48 bytes of <paramref name="option"/>.</summary>
    public static byte[] Write(OptionSquare option)
    {
        var bytes = new byte[Size];
        Write(option, bytes);
        return bytes;
    }

    /// <summary>Writes the 48 bytes of <paramref name="option"/> to the start of <paramref name="destination"/>.</summary>
    public static void Write(OptionSquare option, Span<byte> destination)
    {
        ArgumentNullException.ThrowIfNull(option);
        if (destination.Length < Size)
            throw new ArgumentException($"an option square needs {Size} bytes, the buffer has {destination.Length}", nameof(destination));

        var d = destination[..Size];
        WritePair(d, CoordsOffset, option.coords);
        WritePair(d, WhereCaptureOffset, option.whereCapture);
        WritePair(d, MovementVectorOffset, option.movementVector);
        d[WillCatchFireOffset] = Flag(option.willCatchFire);
        WritePair(d, WillDestroyFireAtOffset, option.willDestroyFireAt);
        d[WillCaptureOffset] = Flag(option.willCapture);
        d[WillEnPassantableOffset] = Flag(option.willEnPassantable);
        d[WillEnPassantOffset] = Flag(option.willEnPassant);
        d[WillCastleOffset] = Flag(option.willCastle);
        d[IsValidOffset] = Flag(option.isValid);
        d[EphemeralOffset] = Flag(option.ephemeral);
        d[PortaledOffset] = Flag(option.portaled);
        BinaryPrimitives.WriteInt32LittleEndian(d[SearchDepthOffset..], option.searchDepth);
        BinaryPrimitives.WriteInt32LittleEndian(d[DistanceOffset..], option.distance);
    }

    /// <summary>Reads an option square from exactly 48 bytes.</summary>
    public static OptionSquare Read(ReadOnlySpan<byte> data)
    {
        if (data.Length != Size)
            throw new FormatException($"an option square is {Size} bytes long, got {data.Length}");
        return ReadFields(data);
    }

    /// <summary>
    /// Reads the option square that starts at <paramref name="offset"/> inside a larger message and moves
    /// <paramref name="offset"/> past it. Refuses when fewer than 48 bytes are left.
    /// </summary>
    public static OptionSquare Read(ReadOnlySpan<byte> data, ref int offset)
    {
        if (offset < 0 || offset > data.Length)
            throw new FormatException($"an option square cannot start at byte {offset} of a {data.Length}-byte message");
        if (data.Length - offset < Size)
            throw new FormatException($"an option square is {Size} bytes long, only {data.Length - offset} are left at byte {offset}");
        var option = ReadFields(data.Slice(offset, Size));
        offset += Size;
        return option;
    }

    private static OptionSquare ReadFields(ReadOnlySpan<byte> d) => new()
    {
        coords = ReadBoardCoordinate(d, CoordsOffset, "coords"),
        whereCapture = ReadBoardCoordinate(d, WhereCaptureOffset, "whereCapture"),
        movementVector = ReadPair(d, MovementVectorOffset),
        willCatchFire = ReadFlag(d, WillCatchFireOffset, "willCatchFire"),
        willDestroyFireAt = ReadBoardCoordinate(d, WillDestroyFireAtOffset, "willDestroyFireAt"),
        willCapture = ReadFlag(d, WillCaptureOffset, "willCapture"),
        willEnPassantable = ReadFlag(d, WillEnPassantableOffset, "willEnPassantable"),
        willEnPassant = ReadFlag(d, WillEnPassantOffset, "willEnPassant"),
        willCastle = ReadFlag(d, WillCastleOffset, "willCastle"),
        isValid = ReadFlag(d, IsValidOffset, "isValid"),
        ephemeral = ReadFlag(d, EphemeralOffset, "ephemeral"),
        portaled = ReadFlag(d, PortaledOffset, "portaled"),
        searchDepth = ReadCount(d, SearchDepthOffset, "searchDepth"),
        distance = ReadCount(d, DistanceOffset, "distance"),
    };

    private static byte Flag(bool value) => value ? (byte)1 : (byte)0;

    private static void WritePair(Span<byte> d, int offset, Vector2Int pair)
    {
        BinaryPrimitives.WriteInt32LittleEndian(d[offset..], pair.x);
        BinaryPrimitives.WriteInt32LittleEndian(d[(offset + 4)..], pair.y);
    }

    private static Vector2Int ReadPair(ReadOnlySpan<byte> d, int offset) =>
        new(BinaryPrimitives.ReadInt32LittleEndian(d[offset..]), BinaryPrimitives.ReadInt32LittleEndian(d[(offset + 4)..]));

    private static Vector2Int ReadBoardCoordinate(ReadOnlySpan<byte> d, int offset, string field)
    {
        var pair = ReadPair(d, offset);
        if (pair.x < 0 || pair.y < 0)
            throw new FormatException($"option square field {field} at byte {offset} is {pair}; board coordinates are never negative");
        return pair;
    }

    private static bool ReadFlag(ReadOnlySpan<byte> d, int offset, string field) => d[offset] switch
    {
        0 => false,
        1 => true,
        var other => throw new FormatException($"option square field {field} at byte {offset} is {other}; a flag is 0 or 1"),
    };

    private static int ReadCount(ReadOnlySpan<byte> d, int offset, string field)
    {
        var value = BinaryPrimitives.ReadInt32LittleEndian(d[offset..]);
        if (value < 0)
            throw new FormatException($"option square field {field} at byte {offset} is {value}; it is never negative");
        return value;
    }
}
