using System.Buffers.Binary;
using Board;
using Engine.Networking;

namespace Tavrin;

/// <summary>
/// The form in which an action unit travels between devices. Numbers are little-endian 32-bit integers, enumerations
/// their 32-bit values, flags one byte, arrays a 32-bit count and then their elements, pairs x then y. Order:
/// actionID, actionType, gameMode, playerID, pieceName, objectIDs, pieceIDs, objectIDs again, optionSquare (48 bytes),
/// locations, gold, qualifiers, optionSquareChild0, optionSquareChild1. The child array does not travel.
/// </summary>
/// <remarks>
/// The reader trusts nothing: it never reads past the given bytes, bounds every count by <see cref="MaxElements"/>,
/// refuses enumeration values the game does not know, negative board coordinates, flag bytes other than 0 and 1, two
/// copies of the object ids that disagree, and bytes left over after a whole unit, each with a
/// <see cref="FormatException"/> that names the field.
/// </remarks>
public static class ActionUnitWireForm
{
    /// <summary>The longest array a unit may carry (a fog cloud's ten squares is the longest the game makes).</summary>
    public const int MaxElements = 16;

    /// <summary>The size of the largest unit the reader accepts.</summary>
    public const int MaxSize = 5 * 4 + 3 * (4 + MaxElements * 4) + 3 * OptionSquareWireForm.Size + (4 + MaxElements * 8) + 4 + (4 + MaxElements);

    public static byte[] Write(ActionUnit unit)
    {
        var writer = new NetworkWriter();
        Write(unit, writer);
        return writer.ToArray();
    }

    /// <summary>Appends the unit to a message being written.</summary>
    public static void Write(ActionUnit unit, NetworkWriter writer)
    {
        ArgumentNullException.ThrowIfNull(unit);
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(unit.actionID);
        writer.WriteInt32((int)unit.actionType);
        writer.WriteInt32((int)unit.gameMode);
        writer.WriteInt32(unit.playerID);
        writer.WriteInt32((int)unit.pieceName);
        WriteInts(writer, unit.objectIDs, nameof(unit.objectIDs));
        WriteInts(writer, unit.pieceIDs, nameof(unit.pieceIDs));
        WriteInts(writer, unit.objectIDs, nameof(unit.objectIDs));
        writer.WriteBytes(OptionSquareWireForm.Write(unit.optionSquare));
        var locations = Checked(unit.locations, nameof(unit.locations));
        writer.WriteInt32(locations.Length);
        foreach (var pair in locations) writer.WriteInt32(pair.x).WriteInt32(pair.y);
        writer.WriteInt32(unit.gold);
        var qualifiers = Checked(unit.qualifiers, nameof(unit.qualifiers));
        writer.WriteInt32(qualifiers.Length);
        foreach (var flag in qualifiers) writer.WriteBool(flag);
        writer.WriteBytes(OptionSquareWireForm.Write(unit.optionSquareChild0));
        writer.WriteBytes(OptionSquareWireForm.Write(unit.optionSquareChild1));
    }

    /// <summary>Reads exactly one unit: bytes left over after it are refused.</summary>
    public static ActionUnit Read(ReadOnlySpan<byte> data)
    {
        var offset = 0;
        var unit = Read(data, ref offset);
        if (offset != data.Length)
            throw new FormatException($"an action unit ends at byte {offset}, but the message has {data.Length - offset} more bytes");
        return unit;
    }

    /// <summary>Reads the unit that starts at <paramref name="offset"/> inside a larger message and moves past it.</summary>
    public static ActionUnit Read(ReadOnlySpan<byte> data, ref int offset)
    {
        if (offset < 0 || offset > data.Length)
            throw new FormatException($"an action unit cannot start at byte {offset} of a {data.Length}-byte message");
        var r = new Cursor(data, offset);
        var unit = new ActionUnit
        {
            actionID = r.Int32("actionID"),
            actionType = r.Enum<ActionType>("actionType"),
            gameMode = r.Enum<GameMode>("gameMode"),
            playerID = r.Int32("playerID"),
            pieceName = r.Enum<PieceName>("pieceName"),
        };
        unit.objectIDs = r.Ints("objectIDs");
        unit.pieceIDs = r.Ints("pieceIDs");
        var objectIDsAgain = r.Ints("objectIDs (second copy)");
        if (!objectIDsAgain.AsSpan().SequenceEqual(unit.objectIDs))
            throw new FormatException("the two copies of objectIDs in the action unit differ");
        unit.objectIDs = objectIDsAgain;
        unit.optionSquare = r.Option("optionSquare");
        unit.locations = r.Locations("locations");
        unit.gold = r.Int32("gold");
        unit.qualifiers = r.Flags("qualifiers");
        unit.optionSquareChild0 = r.Option("optionSquareChild0");
        unit.optionSquareChild1 = r.Option("optionSquareChild1");
        offset = r.Offset;
        return unit;
    }

    private static T[] Checked<T>(T[]? array, string field)
    {
        if (array is null) throw new ArgumentException($"the action unit's {field} is missing", field);
        if (array.Length > MaxElements)
            throw new ArgumentException($"the action unit's {field} holds {array.Length} elements; at most {MaxElements} travel", field);
        return array;
    }

    private static void WriteInts(NetworkWriter writer, int[] values, string field)
    {
        Checked(values, field);
        writer.WriteInt32(values.Length);
        foreach (var v in values) writer.WriteInt32(v);
    }

    /// <summary>A bounds-checked walk over the message.</summary>
    private ref struct Cursor(ReadOnlySpan<byte> data, int offset)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        public int Offset { get; private set; } = offset;

        private ReadOnlySpan<byte> Take(int count, string field)
        {
            if (_data.Length - Offset < count)
                throw new FormatException($"the action unit is cut short in {field}: {count} bytes needed at byte {Offset}, {_data.Length - Offset} left");
            var span = _data.Slice(Offset, count);
            Offset += count;
            return span;
        }

        public int Int32(string field) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, field));

        public T Enum<T>(string field) where T : struct, System.Enum
        {
            var at = Offset;
            var value = Int32(field);
            var e = (T)(object)value;
            if (!System.Enum.IsDefined(e)) throw new FormatException($"the action unit's {field} at byte {at} is {value}, which names no {typeof(T).Name}");
            return e;
        }

        private int Count(string field)
        {
            var at = Offset;
            var count = Int32(field + " count");
            if (count < 0 || count > MaxElements)
                throw new FormatException($"the action unit's {field} at byte {at} claims {count} elements; 0 to {MaxElements} are allowed");
            return count;
        }

        public int[] Ints(string field)
        {
            var values = new int[Count(field)];
            for (var i = 0; i < values.Length; i++) values[i] = Int32(field);
            return values;
        }

        public Vector2Int[] Locations(string field)
        {
            var values = new Vector2Int[Count(field)];
            for (var i = 0; i < values.Length; i++)
            {
                var at = Offset;
                var pair = new Vector2Int(Int32(field), Int32(field));
                if (pair.x < 0 || pair.y < 0)
                    throw new FormatException($"the action unit's {field}[{i}] at byte {at} is {pair}; board coordinates are never negative");
                values[i] = pair;
            }
            return values;
        }

        public bool[] Flags(string field)
        {
            var values = new bool[Count(field)];
            for (var i = 0; i < values.Length; i++)
            {
                var at = Offset;
                values[i] = Take(1, field)[0] switch
                {
                    0 => false,
                    1 => true,
                    var other => throw new FormatException($"the action unit's {field}[{i}] at byte {at} is {other}; a flag is 0 or 1"),
                };
            }
            return values;
        }

        public OptionSquare Option(string field)
        {
            var at = Offset;
            try
            {
                var offsetInMessage = Offset;
                var option = OptionSquareWireForm.Read(_data, ref offsetInMessage);
                Offset = offsetInMessage;
                return option;
            }
            catch (FormatException e)
            {
                throw new FormatException($"the action unit's {field} at byte {at}: {e.Message}", e);
            }
        }
    }
}
