namespace Cloud;

/// <summary>
/// Canonical composition (Unicode NFC) of text in the basic plane, from the tables in UnicodeCompositionData.cs. The
/// runtime runs with invariant globalization, whose <see cref="string.Normalize()"/> leaves text as it is, so player
/// names are composed here, the same way on every machine. Seven compatibility ideographs whose decomposition lies
/// beyond the basic plane stay as they are.
/// </summary>
internal static class UnicodeComposition
{
    private const int SyllableBase = 0xAC00, LeadBase = 0x1100, VowelBase = 0x1161, TrailBase = 0x11A7;
    private const int VowelCount = 21, TrailCount = 28, SyllableCount = 11172;

    /// <summary>The text composed; text holding a surrogate is returned as it is.</summary>
    public static string Compose(string text)
    {
        var plain = true;
        foreach (var c in text)
        {
            if (char.IsSurrogate(c)) return text;
            plain &= c < '\u0300'; // nothing below the combining marks decomposes or combines
        }
        if (plain) return text;

        var buffer = new List<char>(text.Length + 8);
        foreach (var c in text) Decompose(c, buffer);
        Reorder(buffer);
        ComposeInPlace(buffer);
        return new string(buffer.ToArray());
    }

    public static int CombiningClass(char c)
    {
        var table = UnicodeCompositionData.CombiningClasses;
        int low = 0, high = table.Length / 3 - 1;
        while (low <= high)
        {
            var mid = (low + high) / 2;
            if (c < table[mid * 3]) high = mid - 1;
            else if (c > table[mid * 3 + 1]) low = mid + 1;
            else return table[mid * 3 + 2];
        }
        return 0;
    }

    private static void Decompose(char c, List<char> into)
    {
        var s = c - SyllableBase;
        if (s is >= 0 and < SyllableCount)
        {
            into.Add((char)(LeadBase + s / (VowelCount * TrailCount)));
            into.Add((char)(VowelBase + s % (VowelCount * TrailCount) / TrailCount));
            if (s % TrailCount != 0) into.Add((char)(TrailBase + s % TrailCount));
            return;
        }
        var table = UnicodeCompositionData.Decompositions;
        int low = 0, high = table.Length / 3 - 1;
        while (low <= high)
        {
            var mid = (low + high) / 2;
            if (c < table[mid * 3]) high = mid - 1;
            else if (c > table[mid * 3]) low = mid + 1;
            else
            {
                Decompose(table[mid * 3 + 1], into);
                if (table[mid * 3 + 2] != '\0') Decompose(table[mid * 3 + 2], into);
                return;
            }
        }
        into.Add(c);
    }

    /// <summary>Canonical ordering: each run of combining marks sorted by class, marks of one class keeping their order.</summary>
    private static void Reorder(List<char> text)
    {
        for (var i = 1; i < text.Count; i++)
        {
            var cc = CombiningClass(text[i]);
            if (cc == 0) continue;
            for (var j = i; j > 0 && CombiningClass(text[j - 1]) > cc; j--) (text[j - 1], text[j]) = (text[j], text[j - 1]);
        }
    }

    private static void ComposeInPlace(List<char> text)
    {
        if (text.Count == 0) return;
        var starterAt = 0;
        var lastClass = CombiningClass(text[0]) == 0 ? 0 : 256; // a leading mark has no starter to join
        var kept = 1;
        for (var i = 1; i < text.Count; i++)
        {
            var c = text[i];
            var cc = CombiningClass(c);
            // A mark joins the starter unless a mark of the same or a higher class stands between them.
            if ((lastClass < cc || lastClass == 0) && Pair(text[starterAt], c) is { } composite)
            {
                text[starterAt] = composite;
                continue;
            }
            if (cc == 0) starterAt = kept;
            lastClass = cc;
            text[kept++] = c;
        }
        text.RemoveRange(kept, text.Count - kept);
    }

    private static char? Pair(char first, char second)
    {
        var l = first - LeadBase;
        var v = second - VowelBase;
        if (l is >= 0 and < 19 && v is >= 0 and < VowelCount) return (char)(SyllableBase + (l * VowelCount + v) * TrailCount);
        var s = first - SyllableBase;
        var t = second - TrailBase;
        if (s is >= 0 and < SyllableCount && s % TrailCount == 0 && t is > 0 and < TrailCount) return (char)(first + t);

        var table = UnicodeCompositionData.Compositions;
        var key = first << 16 | second;
        int low = 0, high = table.Length / 3 - 1;
        while (low <= high)
        {
            var mid = (low + high) / 2;
            var at = table[mid * 3] << 16 | table[mid * 3 + 1];
            if (key < at) high = mid - 1;
            else if (key > at) low = mid + 1;
            else return table[mid * 3 + 2];
        }
        return null;
    }
}
