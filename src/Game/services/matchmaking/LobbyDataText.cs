using System.Globalization;
using System.Text;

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

    /// <summary>Peer text as a log line may show it: quoted, and <see cref="Escape"/>d.</summary>
    public static string Quote(string? text) => text is null ? "nothing" : "'" + Escape(text) + "'";

    /// <summary>The most characters of a peer's text a log line shows.</summary>
    public const int MaxShownInLog = 40;

    /// <summary>
    /// Peer text as a log line may show it: at most <see cref="MaxShownInLog"/> characters, and every control character
    /// and line or paragraph separator written as its escape, so that the text can never end the line or begin another.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var cut = text.Length > MaxShownInLog;
        // A cut never parts the two halves of a character beyond the basic plane.
        var shown = cut ? text[..(char.IsHighSurrogate(text[MaxShownInLog - 1]) ? MaxShownInLog - 1 : MaxShownInLog)] : text;
        var line = new StringBuilder(shown.Length + 8);
        foreach (var c in shown)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029') line.Append(Invariant, $"\\u{(int)c:x4}");
            else line.Append(c);
        }
        if (cut) line.Append('…');
        return line.ToString();
    }

    private static string Require(string? text) => text ?? throw new FormatException("The data entry holds no value.");
}
