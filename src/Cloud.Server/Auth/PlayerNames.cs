using System.Security.Cryptography;

namespace Cloud.Server;

/// <summary>The rules of a player name, and the name a new player starts with.</summary>
public static class PlayerNames
{
    public const int MaxLength = 32;

    /// <summary>Letters, digits, spaces inside the name, and _ - . #; 1 to 32 characters.</summary>
    public static string Validate(string? requested)
    {
        var name = requested?.Trim() ?? "";
        if (name.Length is 0 or > MaxLength)
            throw ApiException.BadRequest(Reasons.InvalidName, $"A player name has 1 to {MaxLength} characters.");
        foreach (var c in name)
        {
            if (!PlayerNameRule.Allows(c))
                throw ApiException.BadRequest(Reasons.InvalidName, "A player name may hold letters, digits, spaces and _ - . # only.");
        }
        return name;
    }

    public static string NewGuestName() => "Guest#" + RandomNumberGenerator.GetInt32(0, 10000).ToString("D4");
}
