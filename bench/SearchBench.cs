using System.Diagnostics;
using System.Numerics;
using Board;
using Data;
using Databases;
using Engine;
using Gameplay;
using Scenes;
using Tavrin;

namespace Bench;

/// <summary>
/// The decision-tree move search on every shipped board: each board is built in a headless world, then every piece
/// runs its move search (and every mage its ability search) again and again. Prints the time of one full-board search
/// and the time per option square the searches found.
/// </summary>
public static class SearchBench
{
    [Benchmark("search", "move search: every piece's options on each shipped board, per board and per option square")]
    public static void Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 400;
        var content = new ContentLibrary(ContentLibrary.DefaultRoot);
        var boards = content.Load<ListCustomGameSettings>(ListCustomGameSettings.ResourcePath).ListGameSettings;
        Console.WriteLine($"{"board",-16} {"pieces",6} {"options",8} {"ms/board",10} {"us/option",10} {"KB/board",9}");
        foreach (var settings in boards) Measure(settings, rounds);
    }

    private static void Measure(CustomGameSettings settings, int rounds)
    {
        using var world = new World(new WorldOptions { HeadlessScreenSize = new Vector2(1920, 1080), Logger = new Logger(echoToStandardError: false), RandomSeed = 1 });
        GameSceneContent.Register(world);
        var board = world.Build(() => GameSceneContent.BuildBoard(world));
        var context = InGameContextData.Instance;
        context.Players[0] = new Player("Player 1", 0, 1, 0, 0, 0, 1, PieceColor.White, new Vector2Int(0, 1));
        context.Players[1] = new Player("Player 2", 1, 2, 0, 0, 0, 1, PieceColor.Black, new Vector2Int(0, -1));
        board.Initialize(settings);
        world.RunFrames(2);
        var pieces = board.allPieces.ToArray();

        // Warm up so the JIT has tiered the search paths.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(1.5)) SearchAll(pieces);

        GC.Collect();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var options = 0L;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < rounds; i++) options += SearchAll(pieces);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        var perBoardMs = watch.Elapsed.TotalMilliseconds / rounds;
        var perOptionUs = watch.Elapsed.TotalMicroseconds / Math.Max(1, options);
        Console.WriteLine($"{settings.BoardName,-16} {pieces.Length,6} {options / rounds,8} {perBoardMs,10:F3} {perOptionUs,10:F3} {allocated / 1024.0 / rounds,9:F1}");
    }

    /// <summary>One full-board search; returns the option squares found (map entries, valid or not).</summary>
    private static int SearchAll(Piece[] pieces)
    {
        var found = 0;
        foreach (var piece in pieces)
        {
            Reset(piece);
            piece.GetMoveOptions();
            found += piece.optionSquares.Count;
            if (!piece.hasAbility) continue;
            Reset(piece);
            piece.GetAbilityOptions();
            found += piece.optionSquares.Count;
        }
        return found;
    }

    private static void Reset(Piece piece)
    {
        piece.optionSquares.Clear();
        piece.searchBehaviors.Clear();
        piece.abilitySearchBehaviors.Clear();
    }
}
