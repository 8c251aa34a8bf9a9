using System.Globalization;
using System.Text;

namespace Cloud.Server;

/// <summary>
/// What a name other players see (a lobby's, a player's) may not hold, whatever else its own rules allow: controls
/// that turn the direction of the text around it, line and paragraph separators, byte-order marks, and nothing but
/// characters that draw nothing. Letters and marks of every script stay allowed, joiners included.
/// </summary>
public static class ShownNames
{
    /// <summary>Why <paramref name="name"/> may not be shown, as the end of a sentence about the name; null when it may.</summary>
    public static string? Fault(string name)
    {
        var visible = false;
        foreach (var rune in name.EnumerateRunes())
        {
            var c = rune.Value;
            if (IsBidiControl(c)) return $"may not hold a control that turns the direction of the text (U+{c:X4}).";
            if (c is 0x2028 or 0x2029) return $"may not hold a line or paragraph separator (U+{c:X4}).";
            if (c == 0xFEFF) return "may not hold a byte-order mark (U+FEFF).";
            visible |= IsVisible(rune);
        }
        return visible ? null : "needs at least one visible character.";
    }

    private static bool IsBidiControl(int c) => c is 0x061C or 0x200E or 0x200F or >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069;

    private static bool IsVisible(Rune rune)
    {
        // The blank braille cell draws nothing either, though Unicode counts it a symbol.
        if (Rune.IsWhiteSpace(rune) || IsDefaultIgnorable(rune.Value) || rune.Value == 0x2800) return false;
        return Rune.GetUnicodeCategory(rune) is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.SpaceSeparator
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
    }

    /// <summary>
    /// The code points Unicode marks as default-ignorable (drawn as nothing where they are not understood): joiners,
    /// fillers, variation selectors, tags and the like.
    /// </summary>
    private static bool IsDefaultIgnorable(int c) => c is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5
        or >= 0x180B and <= 0x180F or >= 0x200B and <= 0x200F or >= 0x202A and <= 0x202E or >= 0x2060 and <= 0x206F
        or 0x3164 or >= 0xFE00 and <= 0xFE0F or 0xFEFF or 0xFFA0 or >= 0xFFF0 and <= 0xFFF8 or >= 0x1BCA0 and <= 0x1BCA3
        or >= 0x1D173 and <= 0x1D17A or >= 0xE0000 and <= 0xE0FFF;
}
