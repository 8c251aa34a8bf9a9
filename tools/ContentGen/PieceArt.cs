/*
 * Describes every piece as signed distance shapes; no pixels are made here. Program walks Kinds,
 * calls each function for a fresh PieceDrawing and gives it to PiecePainter once per side. Each
 * drawing starts from Pedestal and chains further shapes, and the order of the Part calls matters
 * because later parts are painted over earlier ones. The six mage kinds supply only an element
 * colour and an emblem, and Mage builds the shared figure around them.
 */
using static ContentGen.Shapes;

namespace ContentGen;

/// <summary>The silhouettes of the fourteen piece kinds, on a 128 by 128 grid with y pointing down.</summary>
internal static class PieceArt
{
    /// <summary>An accent colour meaning "the side's medallion colour".</summary>
    private static readonly Rgba Medallion = new(0, 0, 0, 0);

    /// <summary>
    /// The kind becomes part of the picture's file name, and the order sets the contact sheet's
    /// rows, which Program cuts into two pages of seven. The entries are delegates, called only
    /// after the class is initialised, so they can use colour fields declared further down.
    /// </summary>
    public static readonly (string Kind, Func<PieceDrawing> Draw)[] Kinds =
    [
        ("King", King), ("Queen", Queen), ("Pawn", Pawn), ("Rook", Rook), ("Bishop", Bishop), ("Knight", Knight),
        ("Camel", Camel), ("FireMage", FireMage), ("FrostMage", FrostMage), ("FogMage", FogMage),
        ("WayMaker", WayMaker), ("Kinetic", Kinetic), ("Scout", Scout), ("Swapper", Swapper),
    ];

    /// <summary>The two-step pedestal every piece stands on.</summary>
    private static PieceDrawing Pedestal(float width = 36) => new PieceDrawing()
        .Part(Box(64, 109, width, 7, 4))
        .Part(Box(64, 99, width - 7, 5, 3));

    /// <summary>
    /// The body ends at y 95, one pixel below the top of the pedestal's upper step (99 - 5 = 94),
    /// so the two overlap without a gap. The collar, added later, hides the joint with the head.
    /// </summary>
    private static PieceDrawing Pawn() => Pedestal(30)
        .Part(Polygon(47, 95, 81, 95, 72, 68, 56, 68))
        .Part(Box(64, 66, 15, 4, 3))
        .Part(Circle(64, 47, 16));

    private static PieceDrawing Rook()
    {
        // The block spans x 37 to 91 and starts at y 29. The cutting boxes start higher, at y 23,
        // so the notches are open at the top; they reach y 37 and leave teeth 10, 16 and 10 pixels
        // wide.
        var top = Subtract(Box(64, 42, 27, 13, 2), Union(Box(51.5f, 30, 4.5f, 7), Box(76.5f, 30, 4.5f, 7)));
        return Pedestal()
            .Part(Polygon(43, 95, 85, 95, 81, 54, 47, 54))
            .Part(Box(64, 55, 24, 4, 2))
            .Part(top)
            .Line(Capsule(47, 74, 81, 74, 1.2f));
    }

    private static PieceDrawing Bishop()
    {
        // Blending the disc with the triangle fills the creases where they meet; a plain union
        // would leave a sharp corner on each side.
        var mitre = Smooth(6, Circle(64, 50, 17), Polygon(47, 46, 81, 46, 64, 20));
        return Pedestal(33)
            .Part(Polygon(48, 95, 80, 95, 70, 70, 58, 70))
            .Part(Box(64, 68, 17, 4, 3))
            .Part(mitre)
            .Part(Circle(64, 18, 5.5f))
            .Line(Capsule(58, 34, 71, 48, 2.2f));
    }

    private static PieceDrawing Knight()
    {
        // One closed polygon, so no inner outline splits the neck from the head, as separate parts
        // would. Growing it by 1.5 rounds the corners.
        var head = Grow(Polygon(
            42, 95, 45, 80, 52, 70, 44, 67, 34, 65, 27, 60, 26, 51, 33, 42, 45, 30, 53, 22, 57, 12,
            64, 20, 74, 22, 84, 33, 91, 51, 93, 72, 90, 95), 1.5f);
        // Line accepts any shape, so the circles become filled dots in the outline colour. The
        // last three capsules share end points, and their round ends join them into one bent
        // stroke.
        return Pedestal()
            .Part(head)
            .Line(Circle(50, 37, 3.6f))
            .Line(Circle(31, 54, 2.2f))
            .Line(Capsule(27, 61, 37, 60, 1.4f))
            .Line(Capsule(67, 26, 80, 40, 1.6f))
            .Line(Capsule(80, 40, 86, 58, 1.6f))
            .Line(Capsule(86, 58, 87, 80, 1.6f));
    }

    private static PieceDrawing Camel()
    {
        var body = Grow(Polygon(
            40, 95, 42, 78, 47, 64, 41, 54, 36, 45, 32, 38, 22, 40, 17, 34, 21, 26, 30, 21, 38, 22, 44, 30, 48, 42,
            55, 50, 63, 36, 73, 28, 85, 35, 94, 55, 93, 74, 89, 95), 1.5f);
        return Pedestal()
            .Part(body)
            .Line(Circle(30, 29, 3))
            .Line(Capsule(70, 38, 82, 44, 1.4f))
            .Line(Capsule(64, 80, 64, 95, 1.4f));
    }

    private static PieceDrawing Queen()
    {
        // Five spikes, symmetric about x 64, with their tips at x 39, 52, 64, 76 and 89; the balls
        // added below use the same x values.
        var crown = Polygon(46, 57, 39, 31, 47, 45, 52, 25, 58, 45, 64, 21, 70, 45, 76, 25, 81, 45, 89, 31, 82, 57);
        var drawing = Pedestal()
            .Part(Polygon(46, 95, 82, 95, 73, 64, 55, 64))
            .Part(Box(64, 63, 17, 4, 3))
            .Part(crown)
            .Part(Box(64, 55, 19, 5, 2));
        // Added last so that the balls cover the spikes' tips, each centred 2 or 3 pixels above
        // its tip.
        foreach (var (x, y) in new[] { (39f, 29f), (52f, 23f), (64f, 18f), (76f, 23f), (89f, 29f) }) drawing.Part(Circle(x, y, 5));
        return drawing;
    }

    private static PieceDrawing King()
    {
        var crown = Polygon(45, 60, 39, 38, 52, 45, 64, 36, 76, 45, 89, 38, 83, 60);
        // The cross is a single union, so no outline is drawn where its bars meet. Its upright
        // ends at y 36, exactly on the crown's middle point.
        return Pedestal()
            .Part(Polygon(45, 95, 83, 95, 74, 66, 54, 66))
            .Part(Box(64, 65, 19, 4, 3))
            .Part(crown)
            .Part(Box(64, 58, 20, 5, 2))
            .Part(Union(Box(64, 22, 4, 14, 1.5f), Box(64, 18, 11, 4, 1.5f)));
    }

    /// <summary>A banner on a pole: the scout who goes ahead and lifts the fog.</summary>
    private static PieceDrawing Scout()
    {
        var flag = Grow(Polygon(58, 20, 80, 25, 100, 24, 93, 35, 101, 47, 80, 45, 58, 48), 1);
        // The flag's edge, at x 57 once grown, lies within the pole's 52.2 to 59.8, so they join;
        // the flag comes later and covers that side of the pole.
        return Pedestal(30)
            .Part(Polygon(48, 95, 80, 95, 70, 76, 58, 76))
            .Part(Capsule(56, 92, 56, 19, 3.8f))
            .Part(flag)
            .Part(Circle(56, 15, 5.5f))
            .Line(Capsule(66, 34, 84, 34, 1.5f));
    }

    /// <summary>
    /// A robed figure with a pointed hat. The hat band and the medallion on the robe carry the element; the
    /// emblems are drawn around (64, 75) and placed a little larger on the medallion.
    /// </summary>
    private static PieceDrawing Mage(Rgba element, params (Sdf Shape, Rgba Colour)[] emblem)
    {
        // The brim, y 35 to 43, is added after the head and hat to cover the seam between them.
        // The medallion disc must be the first accent after the hat band, since the emblem is
        // painted over it.
        var drawing = Pedestal()
            .Part(Polygon(38, 95, 90, 95, 79, 66, 72, 59, 56, 59, 49, 66))
            .Part(Circle(64, 49, 11.5f))
            .Part(Grow(Polygon(50, 37, 80, 37, 75, 22, 66, 6, 67, 20), 1.5f))
            .Part(Box(64, 39, 27, 4, 3.5f))
            .Accent(Box(64, 33, 14, 2.8f, 2), element)
            .Accent(Circle(64, 79, 18f), Medallion, AccentRim.Outline);
        // Scaling keeps (64, 75) fixed and the move takes it to (64, 79), the medallion's centre.
        // Accents are not clipped, so an emblem must stay within about 16.6 pixels of (64, 75) to
        // fit the disc of radius 18 after scaling by 1.08.
        foreach (var (shape, colour) in emblem) drawing.Accent(Move(Scale(shape, 1.08f, 64, 75), 0, 4), colour);
        return drawing;
    }

    /// <summary>
    /// These element colours need a non-zero alpha, because PiecePainter replaces an accent of
    /// alpha 0 with the side's medallion colour.
    /// </summary>
    private static readonly Rgba FireRed = Rgba.Hex("#FF5A1F");
    private static readonly Rgba FireYellow = Rgba.Hex("#FFD23F");
    private static readonly Rgba Ice = Rgba.Hex("#8FDCFF");
    private static readonly Rgba Cloud = Rgba.Hex("#D3D0E4");
    private static readonly Rgba Push = Rgba.Hex("#6EF08A");
    private static readonly Rgba Swap = Rgba.Hex("#FFC23A");
    private static readonly Rgba Portal = Rgba.Hex("#B77DFF");
    private static readonly Rgba PortalCore = Rgba.Hex("#6FE6FF");

    private static PieceDrawing FireMage()
    {
        var outer = Smooth(5, Circle(64, 80, 9), Polygon(55, 79, 73, 79, 67, 64, 64, 58, 60, 67));
        var inner = Smooth(3, Circle(64, 83, 4.5f), Polygon(59.5f, 82, 68.5f, 82, 64, 70));
        // Emblem shapes are painted in argument order, so the inner flame must follow the outer
        // one.
        return Mage(FireRed, (outer, FireRed), (inner, FireYellow));
    }

    private static PieceDrawing FrostMage()
    {
        var arms = new List<Sdf>();
        for (var i = 0; i < 3; i++)
        {
            // Each bar runs through the centre (64, 75), so turns of 0, 60 and 120 degrees give
            // all six arms.
            var angle = i * 60f;
            arms.Add(Turn(Capsule(64, 62, 64, 88, 1.9f), angle, 64, 75));
            foreach (var end in new[] { 66f, 84f })
            {
                // Starts each pair of barbs nearer the centre than their tips: for end 66 they run
                // from y 71 out to 66, for end 84 from y 79 out to 84.
                var dy = end < 75 ? 5 : -5;
                arms.Add(Turn(Capsule(64, end + dy, 59, end, 1.5f), angle, 64, 75));
                arms.Add(Turn(Capsule(64, end + dy, 69, end, 1.5f), angle, 64, 75));
            }
        }
        return Mage(Ice, (Union(arms.ToArray()), Ice));
    }

    private static PieceDrawing FogMage()
    {
        // The box reaches y 83.5, lower than any of the circles, which gives the cloud a flat
        // base.
        var cloud = Union(Circle(57, 76, 6), Circle(65, 71, 7.5f), Circle(72, 77, 5.5f), Box(64, 79.5f, 13, 4, 3.5f));
        var wisp = Capsule(55, 88, 73, 88, 1.6f);
        return Mage(Cloud, (cloud, Cloud), (wisp, Cloud));
    }

    private static PieceDrawing Kinetic()
    {
        // Two strokes meet at (x + 8, 75), so the chevron points right and is symmetric about the
        // emblem's centre line.
        Sdf Chevron(float x) => Union(Capsule(x, 66, x + 8, 75, 2.6f), Capsule(x + 8, 75, x, 84, 2.6f));
        return Mage(Push, (Union(Chevron(53), Chevron(64)), Push));
    }

    private static PieceDrawing Swapper()
    {
        var top = Union(Capsule(52, 69, 70, 69, 2.2f), Polygon(68, 63, 78, 69, 68, 75));
        // The top arrow given a half turn about (64, 75): its tip at (78, 69) becomes (50, 81).
        var bottom = Union(Capsule(58, 81, 76, 81, 2.2f), Polygon(60, 75, 50, 81, 60, 87));
        return Mage(Swap, (Union(top, bottom), Swap));
    }

    /// <summary>
    /// The rings cover radii 7.7 to 13.3 and 3 to 6.6, so the medallion shows through the narrow
    /// gaps between them and around the central dot.
    /// </summary>
    private static PieceDrawing WayMaker() =>
        Mage(Portal, (Ring(64, 75, 10.5f, 2.8f), Portal), (Ring(64, 75, 4.8f, 1.8f), PortalCore), (Circle(64, 75, 1.6f), PortalCore));
}
