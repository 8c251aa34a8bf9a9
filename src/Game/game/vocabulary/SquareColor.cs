namespace Tavrin;

/// <summary>The colour of a board square.</summary>
public enum SquareColor
{
    Light = 0,
    Dark = 1,
}
