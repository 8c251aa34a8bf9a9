using System.Security.Cryptography;

namespace Cloud.Server;

/// <summary>The rules of a player name, and the name a new player starts with.</summary>
public static class PlayerNames
{
    public const int MaxLength = PlayerNameRule.MaxLength;

    private const string GuestPrefix = "Guest#";

    /// <summary>
    /// The name kept for a requested one, by the rule the game's name field shares (<see cref="PlayerNameRule"/>):
    /// trimmed and composed; letters (with the marks that follow them), digits, spaces inside the name, and _ - . #;
    /// 1 to 32 characters, at least one of them visible (<see cref="ShownNames"/>), and not in the form new guests are
    /// given, which would pass one player off as a fresh guest.
    /// </summary>
    public static string Validate(string? requested)
    {
        var name = PlayerNameRule.Normalize(requested);
        var fault = PlayerNameRule.Check(name);
        if (fault == PlayerNameFault.Length)
            throw ApiException.BadRequest(Reasons.InvalidName, $"A player name has 1 to {MaxLength} characters.");
        if (ShownNames.Fault(name) is { } shown) throw ApiException.BadRequest(Reasons.InvalidName, "A player name " + shown);
        if (fault == PlayerNameFault.Character)
            throw ApiException.BadRequest(Reasons.InvalidName, "A player name may hold letters, digits, spaces and _ - . # only.");
        if (fault == PlayerNameFault.StrayMark)
            throw ApiException.BadRequest(Reasons.InvalidName, "A player name may carry accents and other marks only on a letter.");
        if (IsGuestForm(name))
            throw ApiException.BadRequest(Reasons.InvalidName, $"A player name may not take the form {GuestPrefix}1234 that new guests are given.");
        return name;
    }

    public static string NewGuestName() => GuestPrefix + RandomNumberGenerator.GetInt32(0, 10000).ToString("D4");

    /// <summary>Guest# and digits, in any case, the wide forms of the letters and digits included.</summary>
    private static bool IsGuestForm(string name)
    {
        // The wide forms (U+FF01-U+FF5E) stand 0xFEE0 above the ASCII characters they look like.
        var plain = string.Create(name.Length, name, (span, text) =>
        {
            for (var i = 0; i < text.Length; i++) span[i] = text[i] is >= '\uFF01' and <= '\uFF5E' ? (char)(text[i] - 0xFEE0) : text[i];
        });
        return plain.Length > GuestPrefix.Length && plain.StartsWith(GuestPrefix, StringComparison.OrdinalIgnoreCase)
            && plain.AsSpan(GuestPrefix.Length).IndexOfAnyExcept("0123456789") < 0;
    }
}
