namespace ContentGen;

/// <summary>
/// One piece picture as shapes on a 128 by 128 grid: body parts painted back to front (each with its own
/// outline, so parts stay apart), lines in the outline colour, and coloured accents on top (the mages' emblems).
/// </summary>
internal sealed class PieceDrawing
{
    public List<Sdf> Parts { get; } = new();
    public List<Sdf> Lines { get; } = new();
    public List<Accent> Accents { get; } = new();

    public PieceDrawing Part(Sdf shape) { Parts.Add(shape); return this; }
    public PieceDrawing Line(Sdf shape) { Lines.Add(shape); return this; }
    public PieceDrawing Accent(Sdf shape, Rgba colour, AccentRim rim = AccentRim.None) { Accents.Add(new(shape, colour, rim)); return this; }
}

/// <summary>The rim an accent gets: none, the piece's outline colour, or a thin dark edge.</summary>
internal enum AccentRim { None, Outline, Dark }

internal readonly record struct Accent(Sdf Shape, Rgba Colour, AccentRim Rim);
