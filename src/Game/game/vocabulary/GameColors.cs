/*
 * Turns a square's kind into one of two fixed opaque colours, throwing for any other value.
 */
using Engine;

namespace Tavrin;

/// <summary>The default colours of the two kinds of board square.</summary>
public static class GameColors
{
    public static readonly Color lightSquareColor = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// The f suffixes matter: 100f / 255f is about 0.39, while integer division would give 0,
    /// black.
    /// </summary>
    public static readonly Color darkSquareColor = new(100f / 255f, 100f / 255f, 100f / 255f, 1f);

    public static Color FromSquareColor(SquareColor color) => color switch
    {
        SquareColor.Light => lightSquareColor,
        SquareColor.Dark => darkSquareColor,
        _ => throw new ArgumentOutOfRangeException(nameof(color), "Provided an undefined value for square color."),
    };
}
