using System.Text;

namespace Cloud;

/// <summary>
/// What a player name may hold: letters, digits, spaces and _ - . #, each one UTF-16 unit (so no emoji and no letter
/// beyond the basic plane). The backend checks every name by it, and the game's name field takes only what it
/// allows, so the backend never refuses a name for a character the field let through. The backend builds this same
/// file.
/// </summary>
internal static class PlayerNameRule
{
    public static bool Allows(char c) => char.IsLetterOrDigit(c) || c is ' ' or '_' or '-' or '.' or '#';

    public static bool Allows(Rune character) => character.IsBmp && Allows((char)character.Value);
}
