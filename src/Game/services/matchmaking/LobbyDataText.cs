using System.Globalization;

namespace Data.Multiplayer;

/// <summary>
/// The text forms of the values in lobby and player data. Numbers are written and read in the invariant culture,
/// so two devices in different locales agree; anything that is not the expected form fails with a format error.
/// </summary>
public static class LobbyDataText
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string FromInt(long value) => value.ToString(Invariant);

    /// <summary>The general form with at most 15 significant digits: 1200.0 is "1200", 1215.5 is "1215.5".</summary>
    public static string FromDouble(double value) => value.ToString("G15", Invariant);

    public static string FromBool(bool value) => value ? "True" : "False";

    public static int ToInt(string? text) => int.Parse(Require(text), NumberStyles.Integer, Invariant);

    /// <summary>A finite number; separators and an exponent are allowed, "NaN" and infinities are not.</summary>
    public static double ToDouble(string? text)
    {
        var value = double.Parse(Require(text), NumberStyles.Float | NumberStyles.AllowThousands, Invariant);
        return double.IsFinite(value) ? value : throw new FormatException($"'{text}' is not a finite number.");
    }

    /// <summary>"True" or "False", in any case, with surrounding white space ignored.</summary>
    public static bool ToBool(string? text) => bool.Parse(Require(text));

    private static string Require(string? text) => text ?? throw new FormatException("The data entry holds no value.");
}
