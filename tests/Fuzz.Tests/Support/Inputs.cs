/*
 * Makes random test input from a Random that the caller passes in, so the same generator state and
 * the same examples give the same input again. Bytes copies one example into a list, and Mutate
 * then edits that list in place, so a later change works on the result of the earlier ones. Text
 * joins fragments from a fixed table instead, and Pick draws one item from a list. No state is
 * kept here between calls.
 */
using System.Buffers.Binary;

namespace Fuzz.Tests;

/// <summary>Inputs for the readers: mutations of well-formed examples, mostly, and plain noise now and then.</summary>
public static class Inputs
{
    private static readonly int[] InterestingInts = [0, 1, -1, 2, 3, 5, 16, 17, 127, 128, 255, 256, int.MaxValue, int.MinValue, short.MaxValue];
    private static readonly byte[] InterestingBytes = [0x00, 0x01, 0x02, 0x7F, 0x80, 0x81, 0xC0, 0xFE, 0xFF];

    /// <summary>Bytes: one of <paramref name="examples"/> changed in one to four places, or (one time in five) noise.</summary>
    public static byte[] Bytes(Random r, IReadOnlyList<byte[]> examples, int noiseLength = 256)
    {
        // Without examples there is nothing to mutate, so noise is the one choice; this also
        // protects Mutate, whose default case draws from examples.
        if (examples.Count == 0 || r.Next(5) == 0)
        {
            var noise = new byte[r.Next(noiseLength + 1)];
            r.NextBytes(noise);
            return noise;
        }
        // ToList copies the example, so the mutations leave the caller's shared array as it was.
        var bytes = examples[r.Next(examples.Count)].ToList();
        // Gives 0 to 4; at 0 the well-formed example goes through unchanged.
        var changes = r.Next(5);
        for (var i = 0; i < changes; i++) Mutate(r, bytes, examples);
        return bytes.ToArray();
    }

    private static void Mutate(Random r, List<byte> bytes, IReadOnlyList<byte[]> examples)
    {
        var at = bytes.Count == 0 ? 0 : r.Next(bytes.Count);
        // A case whose guard fails falls to default, so an empty list can still grow through case
        // 3 or default, both inserting at 0.
        switch (r.Next(8))
        {
            case 0 when bytes.Count > 0:
                bytes[at] ^= (byte)(1 << r.Next(8));
                break;
            case 1 when bytes.Count > 0:
                bytes[at] = InterestingBytes[r.Next(InterestingBytes.Length)];
                break;
            case 2 when bytes.Count >= 4:
                // Drawn again so that four bytes fit: with Count 4, Next(1) gives 0 and the write
                // covers indexes 0 to 3.
                at = r.Next(bytes.Count - 3);
                Span<byte> word = stackalloc byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(word, InterestingInts[r.Next(InterestingInts.Length)]);
                for (var i = 0; i < 4; i++) bytes[at + i] = word[i];
                break;
            case 3:
                var inserted = new byte[r.Next(1, 9)];
                r.NextBytes(inserted);
                bytes.InsertRange(at, inserted);
                break;
            case 4 when bytes.Count > 0:
                bytes.RemoveRange(at, Math.Min(bytes.Count - at, r.Next(1, 9)));
                break;
            case 5 when bytes.Count > 0:
                bytes.RemoveRange(at, bytes.Count - at);
                break;
            case 6 when bytes.Count > 0:
                var length = Math.Min(bytes.Count - at, r.Next(1, 17));
                // GetRange returns a separate list, so the run is repeated without reading from
                // the list while it grows.
                bytes.InsertRange(at, bytes.GetRange(at, length));
                break;
            default:
                var other = examples[r.Next(examples.Count)];
                var from = other.Length == 0 ? 0 : r.Next(other.Length);
                bytes.InsertRange(at, other.Skip(from).Take(r.Next(1, 33)));
                break;
        }
    }

    private static readonly string[] TextPieces =
    [
        "0", "1", "7", "9", "12", "1200", "1215.5", "-", "+", ".", ",", "e", "E", "e+", "e-", " ", "\t", "\n", "(", ")",
        "NaN", "Infinity", "-Infinity", "∞", "True", "false", "TRUE", "yes", "9999999999", "2147483647", "2147483648",
        "-2147483648", "-2147483649", "4294967296", "1e308", "1e999", "0x10", "٣", "１", "\u00A0", "\0", "\u202E", "",
    ];

    /// <summary>Text: a few pieces of numbers, separators and words that readers trip on, sometimes a random character.</summary>
    public static string Text(Random r)
    {
        var count = r.Next(0, 6);
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < count; i++)
        {
            // The upper bound is exclusive and stops below the surrogates, so no lone half of a
            // pair is produced.
            if (r.Next(8) == 0) text.Append((char)r.Next(1, 0xD800));
            else text.Append(TextPieces[r.Next(TextPieces.Length)]);
        }
        return text.ToString();
    }

    /// <summary>Text or, one time in ten, none.</summary>
    public static string? TextOrNull(Random r) => r.Next(10) == 0 ? null : Text(r);

    public static T Pick<T>(Random r, IReadOnlyList<T> items) => items[r.Next(items.Count)];
}
