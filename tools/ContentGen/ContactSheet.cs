namespace ContentGen;

/// <summary>
/// A preview of every piece picture on both square colours, at full size and at the 64-pixel size the
/// board shows them: one row per kind, white and black pieces each on a light and a dark square.
/// </summary>
internal static class ContactSheet
{
    public static Canvas Make(IReadOnlyList<(string Kind, Canvas White, Canvas Black)> pieces, Canvas light, Canvas dark)
    {
        const int big = 128, small = 64, gap = 8;
        var rowHeight = big + gap;
        var width = 4 * big + 4 * small + 3 * gap;
        var sheet = new Canvas(width, pieces.Count * rowHeight);
        sheet.Paint((_, _) => Rgba.Hex("#505058"));
        var smallLight = light.Downscale(2);
        var smallDark = dark.Downscale(2);
        for (var i = 0; i < pieces.Count; i++)
        {
            var y = i * rowHeight;
            var (_, white, black) = pieces[i];
            var x = 0;
            foreach (var (square, piece) in new[] { (light, white), (dark, white), (light, black), (dark, black) })
            {
                sheet.Draw(square, x, y);
                sheet.Draw(piece, x, y);
                x += big;
            }
            x += gap;
            var whiteSmall = white.Downscale(2);
            var blackSmall = black.Downscale(2);
            foreach (var (square, piece) in new[] { (smallLight, whiteSmall), (smallDark, whiteSmall), (smallLight, blackSmall), (smallDark, blackSmall) })
            {
                sheet.Draw(square, x, y);
                sheet.Draw(piece, x, y);
                x += small;
            }
        }
        return sheet;
    }
}
