/*
 * Turns a PieceDrawing into a canvas by painting layer over layer, so the order of the steps
 * decides what hides what. The union of the parts gives the shadow and the outer outline, and also
 * limits the lines. The drawing is only read, so Program can paint the same one for both sides.
 */
using static ContentGen.Shapes;

namespace ContentGen;

/// <summary>Paints a piece drawing in one side's colours: soft shadow, outer outline, parts, lines, accents.</summary>
internal static class PiecePainter
{
    public const int Size = 128;
    private const float OuterOutline = 4.5f;
    private const float InnerOutline = 2.5f;

    public static Canvas Paint(PieceDrawing drawing, PiecePalette palette)
    {
        var canvas = new Canvas(Size, Size);
        var silhouette = Union(drawing.Parts.ToArray());

        canvas.FillSoft(Move(Grow(silhouette, OuterOutline), 1.5f, 2.5f), Rgba.Hex("#000000").WithAlpha(0.35f), 2.5f);
        canvas.Fill(Grow(silhouette, OuterOutline), palette.Outline);

        foreach (var part in drawing.Parts)
        {
            // Painted just before its own body, so the outline covers the parts behind it and
            // separates them from this one.
            canvas.Fill(Grow(part, InnerOutline), palette.Outline);
            canvas.Fill(part, p =>
            {
                // light from the upper left
                var t = Math.Clamp((p.Y - 12) / 104f * 0.75f + (p.X - 40) / 128f * 0.35f, 0f, 1f);
                return Rgba.Mix(palette.BodyTop, palette.BodyBottom, t);
            });
        }

        // Clips lines to the piece; the extra half pixel keeps full coverage right up to the
        // silhouette's edge.
        foreach (var line in drawing.Lines) canvas.Fill(Intersect(line, Grow(silhouette, 0.5f)), palette.Outline);

        foreach (var accent in drawing.Accents)
        {
            switch (accent.Rim)
            {
                case AccentRim.Outline: canvas.Fill(Grow(accent.Shape, InnerOutline), palette.Outline); break;
                case AccentRim.Dark: canvas.Fill(Grow(accent.Shape, 1.2f), Rgba.Hex("#000000").WithAlpha(0.55f)); break;
            }
            var colour = accent.Colour.A == 0 ? palette.Medallion : accent.Colour;
            canvas.Fill(accent.Shape, colour);
        }
        return canvas;
    }
}
