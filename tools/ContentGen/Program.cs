/*
 * Paints all pieces, squares and headers, writes the sounds, and optionally composes a preview
 * from the canvases still in memory. Arguments are checked first, so a bad one returns 2 before
 * any file is written. Output paths hang from the repository root, which FindRepositoryRoot looks
 * up on disk.
 */
using ContentGen;

// Writes the game's generated pictures and sounds under src/Game/content. The same run always writes
// the same files. Usage: dotnet run --project tools/ContentGen [-- --contact-sheet /tmp/sheet.png]

string? sheetPath = null;
for (var i = 0; i < args.Length; i++)
{
    // Consumes the file name as well; the flag without a name after it falls through to the usage
    // error.
    if (args[i] == "--contact-sheet" && i + 1 < args.Length) sheetPath = args[++i];
    else
    {
        Console.Error.WriteLine($"unknown argument \"{args[i]}\"; usage: ContentGen [--contact-sheet FILE.png]");
        return 2;
    }
}

var content = Path.Combine(FindRepositoryRoot(), "src", "Game", "content");
var pictures = Path.Combine(content, "Pictures");

var pieces = new List<(string Kind, Canvas White, Canvas Black)>();
foreach (var (kind, draw) in PieceArt.Kinds)
{
    var drawing = draw();
    var white = PiecePainter.Paint(drawing, PiecePalette.White);
    var black = PiecePainter.Paint(drawing, PiecePalette.Black);
    white.Save(Path.Combine(pictures, "Pieces", "White" + kind + ".png"));
    black.Save(Path.Combine(pictures, "Pieces", "Black" + kind + ".png"));
    pieces.Add((kind, white, black));
}

// Fixed seeds keep the grain the same on each run, and different ones give the two squares
// different patterns.
var light = BoardArt.Square(BoardArt.LightSquare, 101);
var dark = BoardArt.Square(BoardArt.DarkSquare, 202);
light.Save(Path.Combine(pictures, "Squares", "Light.png"));
dark.Save(Path.Combine(pictures, "Squares", "Dark.png"));
BoardArt.Header(PiecePalette.White).Save(Path.Combine(pictures, "Panels", "WhiteHeader.png"));
BoardArt.Header(PiecePalette.Black).Save(Path.Combine(pictures, "Panels", "BlackHeader.png"));

foreach (var (clip, make) in SoundArt.Clips) WavWriter.Write(Path.Combine(content, "Sounds", clip + ".wav"), make());

Console.WriteLine($"wrote {pieces.Count * 2} piece pictures, 2 squares, 2 headers and {SoundArt.Clips.Length} sounds under {content}");

if (sheetPath is not null)
{
    // two pages of seven kinds, so each page can be viewed at its true size
    for (var page = 0; page < 2; page++)
    {
        // The extension is dropped and a page number added: /tmp/sheet.png gives /tmp/sheet-1.png
        // and /tmp/sheet-2.png.
        var file = Path.ChangeExtension(sheetPath, null) + $"-{page + 1}.png";
        ContactSheet.Make(pieces.Skip(page * 7).Take(7).ToList(), light, dark).Save(file);
        Console.WriteLine($"wrote the contact sheet {file}");
    }
}
return 0;

static string FindRepositoryRoot()
{
    // Climbs from the working directory first, then from the program's own folder, so the tool
    // also works when started outside the repository.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavrin.slnx"))) return dir.FullName;
        }
    }
    throw new InvalidOperationException("cannot find the repository root (the folder holding Tavrin.slnx)");
}
