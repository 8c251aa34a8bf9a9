/*
 * Fixes the 48-byte wire form of an option square, byte by byte, for both the writer and the
 * reader. The tests compare written bytes with a table of offsets, send squares through a round
 * trip, and feed the reader damaged or short input. Buffers of zeros serve as the base throughout,
 * since they are the form of a new option square and therefore valid. A change to a field's order,
 * width or accepted range has to be made in the writer, the reader and the tables here together.
 */
using System.Buffers.Binary;
using Board;
using Tavrin;

namespace Game.Tests.Vocabulary;

public class OptionSquareWireFormTests
{
    /// <summary>
    /// Every field set here differs from its default, so one that is lost on the way shows up in a
    /// comparison. displayMarker is set too, although it does not travel, to prove that it stays
    /// behind.
    /// </summary>
    private static OptionSquare EveryFieldSet() => new()
    {
        coords = new Vector2Int(3, 4),
        whereCapture = new Vector2Int(5, 6),
        movementVector = new Vector2Int(-1, -2),
        willCatchFire = true,
        willDestroyFireAt = new Vector2Int(7, 8),
        willCapture = true,
        willEnPassantable = true,
        willEnPassant = true,
        willCastle = true,
        isValid = true,
        ephemeral = true,
        portaled = true,
        searchDepth = 1,
        distance = 99,
        displayMarker = true,
    };

    [Fact]
    public void A_new_option_square_is_empty_and_writes_48_zero_bytes()
    {
        var option = new OptionSquare();

        Assert.Empty(option.optionSquareChildren);
        // The array has its 20 slots from the start, all null, while the child list starts empty.
        Assert.Equal(20, option.optionSquareChildrenArray.Length);
        Assert.All(option.optionSquareChildrenArray, Assert.Null);
        Assert.Null(option.parentOptionSquare);
        Assert.Equal(new byte[48], OptionSquareWireForm.Write(option));
    }

    [Fact]
    public void Round_trip_keeps_the_fourteen_travelling_fields_and_nothing_else()
    {
        var original = EveryFieldSet();
        // Children, array slots and parent are filled in so that the checks on the copy can show
        // that links between squares are not sent.
        original.optionSquareChildren.Add(new OptionSquare());
        original.optionSquareChildrenArray[0] = new OptionSquare();
        original.parentOptionSquare = new OptionSquare();

        var copy = OptionSquareWireForm.Read(OptionSquareWireForm.Write(original));

        // The fourteen fields are compared as one tuple, so a new travelling field must be added
        // on both sides, in the same place.
        Assert.Equal(
            (original.coords, original.whereCapture, original.movementVector, original.willCatchFire, original.willDestroyFireAt,
             original.willCapture, original.willEnPassantable, original.willEnPassant, original.willCastle, original.isValid,
             original.ephemeral, original.portaled, original.searchDepth, original.distance),
            (copy.coords, copy.whereCapture, copy.movementVector, copy.willCatchFire, copy.willDestroyFireAt,
             copy.willCapture, copy.willEnPassantable, copy.willEnPassant, copy.willCastle, copy.isValid,
             copy.ephemeral, copy.portaled, copy.searchDepth, copy.distance));
        Assert.False(copy.displayMarker);
        Assert.Empty(copy.optionSquareChildren);
        Assert.All(copy.optionSquareChildrenArray, Assert.Null);
        Assert.Null(copy.parentOptionSquare);
    }

    [Fact]
    public void Coordinates_and_validity_sit_at_their_fixed_bytes()
    {
        var bytes = OptionSquareWireForm.Write(new OptionSquare
        {
            coords = new Vector2Int(3, 4), whereCapture = new Vector2Int(3, 4), isValid = true,
        });

        // A pair is two little-endian ints, x first: 3 is written as 3, 0, 0, 0 and then 4 as 4,
        // 0, 0, 0.
        Assert.Equal(new byte[] { 3, 0, 0, 0, 4, 0, 0, 0 }, bytes[0..8]);
        Assert.Equal(new byte[] { 3, 0, 0, 0, 4, 0, 0, 0 }, bytes[8..16]);
        Assert.Equal(1, bytes[37]);
        // Five bytes are non-zero: 3 and 4 in each of the two pairs, and the flag at 37.
        Assert.Equal(48 - 5, bytes.Count(b => b == 0));
    }

    /// <summary>
    /// The fields follow one another without padding, each offset being the previous offset plus
    /// its width, up to 44 + 4 = 48. That is why the pair after the flag at 24 starts at the odd
    /// offset 25.
    /// </summary>
    public static TheoryData<string, int, int> FieldOffsets => new()
    {
        // field, offset, width (1 = flag, 4 = int, 8 = pair)
        { nameof(OptionSquare.coords), 0, 8 },
        { nameof(OptionSquare.whereCapture), 8, 8 },
        { nameof(OptionSquare.movementVector), 16, 8 },
        { nameof(OptionSquare.willCatchFire), 24, 1 },
        { nameof(OptionSquare.willDestroyFireAt), 25, 8 },
        { nameof(OptionSquare.willCapture), 33, 1 },
        { nameof(OptionSquare.willEnPassantable), 34, 1 },
        { nameof(OptionSquare.willEnPassant), 35, 1 },
        { nameof(OptionSquare.willCastle), 36, 1 },
        { nameof(OptionSquare.isValid), 37, 1 },
        { nameof(OptionSquare.ephemeral), 38, 1 },
        { nameof(OptionSquare.portaled), 39, 1 },
        { nameof(OptionSquare.searchDepth), 40, 4 },
        { nameof(OptionSquare.distance), 44, 4 },
    };

    [Theory]
    [MemberData(nameof(FieldOffsets))]
    public void Each_field_is_written_at_its_offset_and_nowhere_else(string field, int offset, int width)
    {
        var option = new OptionSquare();
        // Reflection finds public fields only, so turning one of these into a property would give
        // null here and break the test.
        var member = typeof(OptionSquare).GetField(field)!;
        // All bytes of the test numbers differ, so a swapped byte order or swapped x and y cannot
        // pass unnoticed. The int 0x01020304 must come out as 4, 3, 2, 1.
        member.SetValue(option, width switch
        {
            1 => true,
            4 => 0x01020304,
            _ => new Vector2Int(0x01020304, 0x05060708),
        });

        var bytes = OptionSquareWireForm.Write(option);

        byte[] expected = width switch
        {
            1 => [1],
            4 => [4, 3, 2, 1],
            _ => [4, 3, 2, 1, 8, 7, 6, 5],
        };
        Assert.Equal(expected, bytes[offset..(offset + width)]);
        // The bytes outside the field number 48 - width, and all of them must be zero, which rules
        // out a stray write elsewhere.
        Assert.Equal(48 - width, bytes.Where((_, i) => i < offset || i >= offset + width).Count(b => b == 0));
    }

    /// <summary>
    /// Each row pairs bad bytes with a part of the expected message: the length received, or the
    /// name of the field at fault.
    /// </summary>
    public static TheoryData<string, byte[], string> BadInput
    {
        get
        {
            var data = new TheoryData<string, byte[], string>
            {
                { "empty", [], "48 bytes long, got 0" },
                { "one byte short", new byte[47], "got 47" },
                { "one byte too many", new byte[49], "got 49" },
            };
            // A flag byte may hold only 0 or 1. The other bytes are zero and valid, so the error
            // can come only from the one that was changed.
            data.Add("flag byte 2", WithByte(37, 2), "isValid");
            data.Add("flag byte 255", WithByte(24, 255), "willCatchFire");
            // Either half of a pair is checked: offset 4 is the y of coords, 8 the x of
            // whereCapture, and 29 the y of willDestroyFireAt, whose pair starts at 25.
            data.Add("negative square", WithInt(4, -1), "coords");
            data.Add("negative capture square", WithInt(8, -3), "whereCapture");
            data.Add("negative fire square", WithInt(29, int.MinValue), "willDestroyFireAt");
            data.Add("negative depth", WithInt(40, -1), "searchDepth");
            data.Add("negative distance", WithInt(44, -7), "distance");
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(BadInput))]
    public void The_reader_refuses_bad_input_with_a_clear_error(string _, byte[] bytes, string messagePart)
    {
        var error = Assert.Throws<FormatException>(() => OptionSquareWireForm.Read(bytes));
        Assert.Contains(messagePart, error.Message);
    }

    /// <summary>
    /// A movement vector is a direction, so it is exempt from the rule that refuses negative
    /// squares, depths and distances.
    /// </summary>
    [Fact]
    public void A_negative_step_is_in_range()
    {
        var option = OptionSquareWireForm.Read(OptionSquareWireForm.Write(new OptionSquare { movementVector = new Vector2Int(-1, -1) }));
        Assert.Equal(new Vector2Int(-1, -1), option.movementVector);
    }

    [Fact]
    public void Inside_a_message_the_reader_takes_48_bytes_at_the_offset_and_moves_past_them()
    {
        // Three leading bytes put the squares at offsets 3 and 51 in a message of 99 bytes, so a
        // reader that assumed offset 0 would fail.
        var message = new byte[3 + 2 * OptionSquareWireForm.Size];
        OptionSquareWireForm.Write(new OptionSquare { coords = new Vector2Int(1, 2) }, message.AsSpan(3));
        OptionSquareWireForm.Write(new OptionSquare { coords = new Vector2Int(5, 6), isValid = true }, message.AsSpan(3 + 48));

        var offset = 3;
        // The reader moves the offset on by 48 itself, from 3 to 51 to 99, so squares can be read
        // back to back.
        var first = OptionSquareWireForm.Read(message, ref offset);
        var second = OptionSquareWireForm.Read(message, ref offset);

        Assert.Equal(new Vector2Int(1, 2), first.coords);
        Assert.Equal(new Vector2Int(5, 6), second.coords);
        Assert.True(second.isValid);
        Assert.Equal(message.Length, offset);
    }

    /// <summary>
    /// Offset 0 fits. At 53 only 47 bytes are left, one too few; 101 lies past the end; and -1 is
    /// refused although the subtraction alone would leave enough room.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(100, 53)]
    [InlineData(100, 101)]
    [InlineData(100, -1)]
    public void Inside_a_message_the_reader_never_reads_past_its_end(int length, int offset)
    {
        var message = new byte[length];
        var at = offset;

        if (length - offset >= 48 && offset >= 0)
        {
            OptionSquareWireForm.Read(message, ref at);
            Assert.Equal(offset + 48, at);
        }
        else
        {
            Assert.Throws<FormatException>(() => OptionSquareWireForm.Read(message, ref at));
            // A refused read leaves the offset where it was, so the caller's position is unchanged
            // after the error.
            Assert.Equal(offset, at);
        }
    }

    [Fact]
    public void The_writer_refuses_a_short_buffer()
    {
        // Throws accepts exactly this type, not a subclass. The writer reports a short buffer as a
        // bad argument, whereas the reader reports bad bytes as a format error.
        Assert.Throws<ArgumentException>(() => OptionSquareWireForm.Write(new OptionSquare(), new byte[47]));
    }

    [Fact]
    public void The_container_carries_its_option_square_in_the_wire_form()
    {
        var sent = new OptionSquareContainer(EveryFieldSet());
        // Starts from an empty square, so its bytes can match the sender's only if Read really
        // took them over.
        var received = new OptionSquareContainer(new OptionSquare());

        received.Read(sent.Write());

        // Comparing the written forms covers the travelling fields alone; displayMarker, set on
        // the sender, plays no part.
        Assert.Equal(sent.Write(), received.Write());
        Assert.NotSame(sent.optionSquare, received.optionSquare);
    }

    /// <summary>
    /// Changes one byte of an otherwise valid all-zero form, so that a test case carries a single
    /// fault.
    /// </summary>
    private static byte[] WithByte(int offset, byte value)
    {
        var bytes = new byte[48];
        bytes[offset] = value;
        return bytes;
    }

    /// <summary>
    /// Writes the int in the byte order of the wire form. The offset may be at most 44, as four
    /// bytes must fit within the 48.
    /// </summary>
    private static byte[] WithInt(int offset, int value)
    {
        var bytes = new byte[48];
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset), value);
        return bytes;
    }
}
