/*
 * Feeds byte strings to NetworkReader and checks that whatever it accepts is written back by
 * NetworkWriter as the same bytes. Each input pairs a kind of read with bytes made by Inputs from
 * the examples; a FormatException counts as a refusal, while any other exception or a mismatch
 * fails the run with its seed.
 */
using Engine.Networking;
using Xunit.Abstractions;
using static Fuzz.Tests.Fuzzer;

namespace Fuzz.Tests;

/// <summary>
/// The engine's reader of network messages, which take what the other device sent: it refuses with a
/// <see cref="FormatException"/> only, and each value it reads has exactly the byte form the writer gives it.
/// </summary>
public sealed class NetworkReaderFuzzTests(ITestOutputHelper output)
{
    private static readonly byte[][] Examples =
    [
        .. new ulong[] { 0, 1, 127, 128, 300, 16_384, uint.MaxValue, 1UL << 63, ulong.MaxValue }.Select(v => new NetworkWriter().WriteVarUInt64(v).ToArray()),
        .. new[] { "", "Game", "Main Menu", "Player", "é∞☃", new string('x', 200) }.Select(s => new NetworkWriter().WriteString(s).ToArray()),
        new NetworkWriter().WriteBool(true).ToArray(),
        new NetworkWriter().WriteBool(false).ToArray(),
    ];

    /// <summary>
    /// These names choose the case in the switch below; "flag" is taken by its default branch, so a
    /// new name needs a case of its own.
    /// </summary>
    private static readonly string[] Reads = ["number", "text", "flag"];

    [Fact]
    public void Variable_length_numbers_texts_and_flags()
    {
        new Fuzzer(output).Run("network reader", r => (Read: Inputs.Pick(r, Reads), Bytes: Inputs.Bytes(r, Examples, 12)), input =>
        {
            var (read, bytes) = input;
            var reader = new NetworkReader(bytes);
            var writer = new NetworkWriter();
            switch (read)
            {
                case "number":
                    var number = 0UL;
                    if (!Fuzzer.Reads(() => number = reader.ReadVarUInt64())) return false;
                    writer.WriteVarUInt64(number);
                    break;
                case "text":
                    var text = "";
                    if (!Fuzzer.Reads(() => text = reader.ReadString())) return false;
                    writer.WriteString(text);
                    break;
                default:
                    var flag = false;
                    if (!Fuzzer.Reads(() => flag = reader.ReadBool())) return false;
                    writer.WriteBool(flag);
                    break;
            }
            // Compares just the bytes the reader consumed: with 5 bytes given and 3 remaining, the
            // first 2. A second, longer spelling of the same value would fail here, as the writer
            // produces a single form.
            Assert.Equal(bytes[..(bytes.Length - reader.Remaining)], writer.ToArray());
            return true;
        }, input => $"{input.Read} from {Hex(input.Bytes)}");
    }
}
