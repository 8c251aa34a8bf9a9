using System.Globalization;

namespace Data.Multiplayer;

/// <summary>
/// The text forms of the values in lobby and player data. Numbers are written and read in the invariant culture,
/// so two devices in different locales agree. The readers take peer text: anything that is not the expected form
/// (a number out of range included) fails with a <see cref="FormatException"/> and nothing else.
/// </summary>
public static class LobbyDataText
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string FromInt(long value) => value.ToString(Invariant);

    /// <summary>The general form with at most 15 significant digits: 1200.0 is "1200", 1215.5 is "1215.5".</summary>
    public static string FromDouble(double value) => value.ToString("G15", Invariant);

    public static string FromBool(bool value) => value ? "True" : "False";

    /// <summary>A decimal 32-bit integer; one out of its range is refused like any other bad text.</summary>
    public static int ToInt(string? text) =>
        int.TryParse(Require(text), NumberStyles.Integer, Invariant, out var value)
            ? value
            : throw new FormatException($"{Quote(text)} is not a whole number from {int.MinValue} to {int.MaxValue}.");

    /// <summary>The decimal number of one of the enumeration's defined values.</summary>
    public static T ToEnum<T>(string? text) where T : struct, Enum
    {
        var number = ToInt(text);
        var value = (T)Enum.ToObject(typeof(T), number);
        return Enum.IsDefined(value) ? value : throw new FormatException($"{number} names no {typeof(T).Name}.");
    }

    /// <summary>A finite number; separators and an exponent are allowed, "NaN" and infinities are not.</summary>
    public static double ToDouble(string? text) =>
        double.TryParse(Require(text), NumberStyles.Float | NumberStyles.AllowThousands, Invariant, out var value) && double.IsFinite(value)
            ? value
            : throw new FormatException($"{Quote(text)} is not a finite number.");

    /// <summary>"True" or "False", in any case, with surrounding white space ignored.</summary>
    public static bool ToBool(string? text) =>
        bool.TryParse(Require(text), out var value) ? value : throw new FormatException($"{Quote(text)} is neither True nor False.");

    /// <summary>Peer text as a log line may show it: quoted, at most 40 characters, control characters escaped.</summary>
    public static string Quote(string? text)
    {
        if (text is null) return "nothing";
        var shown = text.Length <= 40 ? text : text[..40] + "…";
        return "'" + string.Concat(shown.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString())) + "'";
    }

    private static string Require(string? text) => text ?? throw new FormatException("The data entry holds no value.");
}
