/*
 * Pins the byte layout that ActionUnitWireForm gives an ActionUnit and the checks its reader
 * makes. Most tests write a unit, cut or alter the bytes and read them back. Read refuses with a
 * FormatException that names the trouble, Write with an ArgumentException. The offsets below fit a
 * new unit, whose arrays have their default lengths; a unit with more locations has its later
 * fields further on.
 */
using System.Buffers.Binary;
using Board;
using Tavrin;

namespace Game.Tests.Match;

/// <summary>The action unit's wire form: what it writes, that it reads back what it wrote, and what it refuses.</summary>
public class ActionUnitWireFormTests
{
    private static Vector2Int V(int x, int y) => new(x, y);

    // Offsets in a new unit's form: five numbers, three arrays of three ids, the option square.
    private const int ObjectIdsAt = 20, PieceIdsAt = 36, ObjectIdsAgainAt = 52, OptionAt = 68, LocationsAt = 116;
    /// <summary>
    /// Numbers take four bytes, and an array is a count followed by its elements: three ids take 4
    /// + 3 * 4 = 16 bytes, hence the steps 20, 36, 52, 68. An option square takes 48 bytes. Three
    /// locations of eight bytes put gold at 116 + 4 + 24 = 144, the qualifier count at 148 and the
    /// first child after five flag bytes at 157. Two child squares end the unit at 253.
    /// </summary>
    private const int GoldAt = LocationsAt + 4 + 3 * 8, QualifiersAt = GoldAt + 4, Child0At = QualifiersAt + 4 + 5, NewUnitSize = Child0At + 96;

    /// <summary>
    /// A unit with values unlike a new one's, so that a lost or swapped field shows. The movement
    /// vector has a negative part, which is allowed there but not in a coordinate. The ten
    /// locations are the block around (3, 4), with that square both first and last.
    /// </summary>
    private static ActionUnit FullUnit() => new()
    {
        actionID = 41,
        actionType = ActionType.Ability,
        playerID = 1,
        pieceName = PieceName.FogMage,
        pieceIDs = [7, 0, 0],
        objectIDs = [12, 0, 0],
        optionSquare = new OptionSquare { coords = V(3, 4), whereCapture = V(3, 4), movementVector = V(-1, 1), willCatchFire = true, willDestroyFireAt = V(2, 5), isValid = true, distance = 2, searchDepth = 1 },
        optionSquareChild0 = new OptionSquare { coords = V(1, 1), willCastle = true },
        optionSquareChild1 = new OptionSquare { coords = V(4, 1), isValid = true, portaled = true },
        locations = [V(3, 4), V(3, 5), V(3, 3), V(4, 4), V(2, 4), V(4, 5), V(2, 5), V(4, 3), V(2, 3), V(3, 4)],
        qualifiers = [true, false, false, false, false],
        gold = 22,
    };

    [Fact]
    public void A_new_unit_carries_three_object_ids_three_piece_ids_the_object_ids_again_three_locations_and_five_flags()
    {
        var bytes = ActionUnitWireForm.Write(new ActionUnit());

        Assert.Equal(NewUnitSize, bytes.Length);
        // Each of these offsets holds an array's count. The object ids are written twice, so their
        // count appears at two of them.
        foreach (var at in new[] { ObjectIdsAt, PieceIdsAt, ObjectIdsAgainAt, LocationsAt }) Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)));
        Assert.Equal(5, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(QualifiersAt)));
    }

    [Fact]
    public void A_unit_reads_back_as_it_was_written()
    {
        var unit = FullUnit();
        var bytes = ActionUnitWireForm.Write(unit);

        var read = ActionUnitWireForm.Read(bytes);

        // Equal bytes after a second writing cover whatever the form carries. The value checks
        // below also catch a field that writer and reader both leave out.
        Assert.Equal(bytes, ActionUnitWireForm.Write(read));
        Assert.Equal((41, ActionType.Ability, GameMode.Classic, 1, PieceName.FogMage, 22), (read.actionID, read.actionType, read.gameMode, read.playerID, read.pieceName, read.gold));
        Assert.Equal(unit.locations, read.locations);
        Assert.Equal(unit.qualifiers, read.qualifiers);
        Assert.Equal(unit.objectIDs, read.objectIDs);
        Assert.Equal(unit.pieceIDs, read.pieceIDs);
        Assert.Equal((V(2, 5), true, 1), (read.optionSquare.willDestroyFireAt, read.optionSquare.willCatchFire, read.optionSquare.searchDepth));
        Assert.True(read.optionSquareChild0.willCastle);
        Assert.Equal(V(4, 1), read.optionSquareChild1.coords);
        Assert.NotSame(unit.optionSquare, read.optionSquare);
    }

    [Fact]
    public void A_unit_inside_a_larger_message_is_read_from_its_offset_and_the_offset_moves_past_it()
    {
        var unit = ActionUnitWireForm.Write(FullUnit());
        // One byte before the unit and two after it play the rest of the message. This overload
        // must stop at 1 + unit.Length and leave the trailing bytes alone, where the one without
        // an offset refuses them.
        var message = new byte[] { 1 }.Concat(unit).Concat(new byte[] { 9, 9 }).ToArray();
        var offset = 1;

        var read = ActionUnitWireForm.Read(message, ref offset);

        Assert.Equal(1 + unit.Length, offset);
        Assert.Equal(41, read.actionID);
    }

    [Fact]
    public void Every_truncation_of_a_unit_is_refused()
    {
        var bytes = ActionUnitWireForm.Write(FullUnit());
        for (var length = 0; length < bytes.Length; length++)
        {
            // Assert.Throws accepts exactly FormatException, so a cut that surfaced as an index or
            // range error would fail here, as would a partly read unit.
            var e = Assert.Throws<FormatException>(() => ActionUnitWireForm.Read(bytes.AsSpan(0, length)));
            Assert.Contains("action unit", e.Message);
        }
    }

    /// <summary>
    /// Each row holds a description, a byte offset, the number written there and the field the
    /// message must name. The row with ids that disagree changes only the first id of the second
    /// copy, at 52 + 4 = 56, so the two copies differ.
    /// </summary>
    public static TheoryData<string, int, int, string> Corruptions => new()
    {
        { "an unknown action type", 4, 99, "actionType" },
        { "an unknown game mode", 8, -3, "gameMode" },
        { "an unknown piece kind", 16, 77, "pieceName" },
        { "a negative count", ObjectIdsAt, -1, "objectIDs" },
        { "a count past the limit", PieceIdsAt, ActionUnitWireForm.MaxElements + 1, "pieceIDs" },
        { "a count of two billion", LocationsAt, int.MaxValue, "locations" },
        { "object ids that disagree", ObjectIdsAgainAt + 4, 5, "objectIDs" },
        { "a negative location", LocationsAt + 4, -2, "locations[0]" },
        { "a negative option coordinate", OptionAt, -1, "optionSquare" },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Out_of_range_values_are_refused_naming_the_field(string what, int offset, int value, string field)
    {
        // Must be a new unit, because the offsets in the table fit that form.
        var bytes = ActionUnitWireForm.Write(new ActionUnit());
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset), value);

        var e = Assert.Throws<FormatException>(() => ActionUnitWireForm.Read(bytes));

        // Assert.True with a message, so that a failure says which corruption was read and what
        // the reader answered.
        Assert.True(e.Message.Contains(field), $"{what}: {e.Message}");
    }

    /// <summary>
    /// The first row hits the first qualifier, just after the count, at 148 + 4 = 152; the second
    /// lies 24 bytes into the option square, at 68 + 24 = 92.
    /// </summary>
    [Theory]
    [InlineData(QualifiersAt + 4, "qualifiers")]
    [InlineData(OptionAt + 24, "willCatchFire")]
    public void A_flag_byte_other_than_0_or_1_is_refused(int offset, string field)
    {
        var bytes = ActionUnitWireForm.Write(new ActionUnit());
        // A plain nonzero test would take 2 for true, and writing the unit again would then give
        // different bytes.
        bytes[offset] = 2;

        Assert.Contains(field, Assert.Throws<FormatException>(() => ActionUnitWireForm.Read(bytes)).Message);
    }

    [Fact]
    public void Bytes_after_a_whole_unit_are_refused_and_a_unit_too_large_to_send_is_not_written()
    {
        // Even a single zero byte is too much: without an offset, the unit must fill the whole
        // span.
        var bytes = ActionUnitWireForm.Write(new ActionUnit()).Append((byte)0).ToArray();
        Assert.Contains("more bytes", Assert.Throws<FormatException>(() => ActionUnitWireForm.Read(bytes)).Message);

        // Only the number of locations is out of range, one above the limit.
        var huge = new ActionUnit { locations = new Vector2Int[ActionUnitWireForm.MaxElements + 1] };
        Assert.Throws<ArgumentException>(() => ActionUnitWireForm.Write(huge));
        // FullUnit has seven locations more than a new unit, so it takes 253 + 7 * 8 = 309 bytes,
        // which must fit.
        Assert.True(ActionUnitWireForm.Write(FullUnit()).Length <= ActionUnitWireForm.MaxSize);
    }
}
