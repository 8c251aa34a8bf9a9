/*
 * Checks that each number, text or flag has exactly one accepted byte form on the wire. Numbers
 * are written with NetworkWriter, compared byte for byte, then read back with NetworkReader until
 * nothing remains. Byte arrays that break the form go straight to the reader, which must throw
 * FormatException.
 */
using Engine.Networking;

namespace Engine.Tests;

public sealed class NetworkReaderTests
{
    /// <summary>
    /// Each byte carries seven bits, lowest group first, and its top bit says that another byte
    /// follows. For 300 the low seven bits are 0x2C, which becomes 0xAC with the top bit set, and
    /// 300 &gt;&gt; 7 leaves 0x02. For 1UL &lt;&lt; 63, nine bytes carry 63 zero bits and the tenth
    /// holds the last one.
    /// </summary>
    public static TheoryData<ulong, byte[]> Numbers => new()
    {
        { 0, [0x00] },
        { 1, [0x01] },
        { 127, [0x7F] },
        { 128, [0x80, 0x01] },
        { 300, [0xAC, 0x02] },
        { 1UL << 63, [0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01] },
        { ulong.MaxValue, [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_variable_length_number_has_one_byte_form_which_reads_back(ulong number, byte[] form)
    {
        Assert.Equal(form, new NetworkWriter().WriteVarUInt64(number).ToArray());
        var reader = new NetworkReader(form);
        Assert.Equal(number, reader.ReadVarUInt64());
        Assert.Equal(0, reader.Remaining);
    }

    public static TheoryData<byte[]> OtherForms => new()
    {
        // a second form of 0, 1 and 127: a last byte of 0 after others
        new byte[] { 0x80, 0x00 },
        new byte[] { 0x81, 0x80, 0x00 },
        new byte[] { 0xFF, 0x00 },
        // a tenth byte with bits past the 64th, and an eleventh byte
        new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x02 },
        new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x7F },
        new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x81, 0x00 },
        // cut short
        new byte[] { 0x80 },
        Array.Empty<byte>(),
    };

    [Theory]
    [MemberData(nameof(OtherForms))]
    public void Non_minimal_over_long_and_cut_short_forms_are_refused(byte[] form) =>
        Assert.Throws<FormatException>(() => new NetworkReader(form).ReadVarUInt64());

    [Fact]
    public void Texts_and_flags_have_one_byte_form_too()
    {
        Assert.Equal("ab", new NetworkReader([0x02, (byte)'a', (byte)'b']).ReadString());
        Assert.Equal("é", new NetworkReader([0x02, 0xC3, 0xA9]).ReadString());
        Assert.Equal((false, true), (new NetworkReader([0]).ReadBool(), new NetworkReader([1]).ReadBool()));

        // 0x82 0x00 would also decode to 2, and two valid letters follow, so only the padded
        // length can cause the refusal.
        Assert.Throws<FormatException>(() => new NetworkReader([0x82, 0x00, (byte)'a', (byte)'b']).ReadString()); // a long length
        Assert.Throws<FormatException>(() => new NetworkReader([0x02, 0xC0, 0xA9]).ReadString()); // an over-long UTF-8 form
        Assert.Throws<FormatException>(() => new NetworkReader([0x01, 0xFF]).ReadString()); // no UTF-8 at all
        // A flag byte must be 0 or 1; 2 is not read as true.
        Assert.Throws<FormatException>(() => new NetworkReader([0x02]).ReadBool());
    }
}
