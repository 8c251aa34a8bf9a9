namespace ContentGen;

/// <summary>The colours of one side: a light or dark body with an outline of the opposite lightness.</summary>
internal sealed record PiecePalette(string Name, Rgba BodyTop, Rgba BodyBottom, Rgba Outline, Rgba Medallion)
{
    public static readonly PiecePalette White = new("White",
        Rgba.Hex("#FFFDF5"), Rgba.Hex("#D9CFBA"), Rgba.Hex("#221C18"), Rgba.Hex("#2A2431"));

    public static readonly PiecePalette Black = new("Black",
        Rgba.Hex("#55505E"), Rgba.Hex("#1C1920"), Rgba.Hex("#F3EDDF"), Rgba.Hex("#15131A"));
}
