using System.Globalization;
using System.Text;

namespace Cloud;

/// <summary>What is wrong with a player name by <see cref="PlayerNameRule"/>.</summary>
internal enum PlayerNameFault
{
    None,
    /// <summary>Empty, longer than the limit in characters, or longer than <see cref="PlayerNameRule.MaxUnits"/> code units.</summary>
    Length,
    /// <summary>A character no name may hold.</summary>
    Character,
    /// <summary>An accent or other combining mark that follows no letter.</summary>
    StrayMark,
}

/// <summary>
/// What a player name may hold, one rule for the game's name field and the backend (which builds this same file, and
/// the composition files beside it):
/// letters, digits, spaces and _ - . #, and the combining marks (accents, vowel signs, viramas) that follow a letter,
/// as names in Hindi, Bengali or Vietnamese typed with marks hold them; each one UTF-16 unit, so no emoji and no letter
/// beyond the basic plane. A name is kept trimmed and composed (Unicode NFC, <see cref="UnicodeComposition"/>), so "Zoë"
/// typed as an e and a combining diaeresis is the same name as one typed with a ready-made ë. Its length counts
/// characters as the player sees them, a letter with its marks being one.
/// A name without marks, of at most 32 code units, always passes, composed or as it stands: composing adds at most
/// marks that follow a letter and at most triples the code units.
/// </summary>
internal static class PlayerNameRule
{
    /// <summary>The longest name, in characters as shown.</summary>
    public const int MaxLength = 32;

    /// <summary>The most UTF-16 code units a name may take, marks included.</summary>
    public const int MaxUnits = 3 * MaxLength;

    /// <summary>Whether a name may hold the character at all (a mark only after a letter, which <see cref="Check"/> sees).</summary>
    public static bool Allows(char c) => IsPlain(c) || IsMark(c);

    public static bool Allows(Rune character) => character.IsBmp && Allows((char)character.Value);

    /// <summary>The form a name is kept and compared in: trimmed and composed.</summary>
    public static string Normalize(string? name) => Compose(name?.Trim() ?? "");

    /// <summary>The text composed (NFC); a text with a surrogate, which no name may hold, stays as it is (and is refused).</summary>
    public static string Compose(string text) => UnicodeComposition.Compose(text);

    /// <summary>What is wrong with <paramref name="name"/> as it stands, with at most <paramref name="maxLength"/> characters.</summary>
    public static PlayerNameFault Check(string name, int maxLength = MaxLength)
    {
        var length = new StringInfo(name).LengthInTextElements;
        if (length == 0 || length > maxLength || name.Length > MaxUnits) return PlayerNameFault.Length;
        var onLetter = false;
        foreach (var c in name)
        {
            if (IsMark(c))
            {
                if (!onLetter) return PlayerNameFault.StrayMark;
                continue;
            }
            if (!IsPlain(c)) return PlayerNameFault.Character;
            onLetter = char.IsLetter(c);
        }
        return PlayerNameFault.None;
    }

    /// <summary>The text without the marks that follow no letter (at its start, or after a digit, a space or a sign).</summary>
    public static string WithoutStrayMarks(string text)
    {
        StringBuilder? kept = null;
        var onLetter = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (IsMark(c) && !onLetter)
            {
                kept ??= new StringBuilder(text, 0, i, text.Length);
                continue;
            }
            kept?.Append(c);
            if (!IsMark(c)) onLetter = char.IsLetter(c);
        }
        return kept?.ToString() ?? text;
    }

    private static bool IsPlain(char c) => char.IsLetterOrDigit(c) || c is ' ' or '_' or '-' or '.' or '#';

    /// <summary>
    /// A combining mark that draws: a non-spacing or spacing one, not the invisible ones (the grapheme joiner, the
    /// variation selectors and the like) that would let two names look alike.
    /// </summary>
    private static bool IsMark(char c) =>
        CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
        && c is not ('\u034F' or >= '\u17B4' and <= '\u17B5' or >= '\u180B' and <= '\u180F' or >= '\uFE00' and <= '\uFE0F');
}
