using System.Diagnostics;
using System.Numerics;
using Board;
using Data;
using Databases;
using Engine;
using Entities;
using Entities.Utils;
using Gameplay;
using Scenes;
using Tavrin;

namespace Bench;

/// <summary>
/// The decision-tree move search on every shipped board, as a match's clicks and the peer check run it: each board is
/// built in a headless world, then every piece runs its move search (and every mage its ability search) again and
/// again. Prints the median and 99th percentile of one full-board search, the same per option square the searches
/// found, and the bytes one full-board search allocates. The entity model's search runs on the same layouts, with the
/// kinds it knows.
/// </summary>
public static class SearchBench
{
    [Benchmark("search", "move search: every piece's options on each shipped board, per full-board search and per option square")]
    public static void Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 4000;
        var content = new ContentLibrary(ContentLibrary.DefaultRoot);
        var boards = content.Load<ListCustomGameSettings>(ListCustomGameSettings.ResourcePath).ListGameSettings;
        Console.WriteLine($"{"board",-22} {"pieces",6} {"options",8} {"median us",10} {"p99 us",9} {"ns/option",10} {"p99 ns/opt",11} {"bytes",9}");
        foreach (var settings in boards) Print(settings.BoardName, BoardSearch(settings), rounds);
        foreach (var settings in boards) Print(settings.BoardName + " (entity)", EntitySearch(settings), rounds);
        Console.WriteLine("target            default board (the first): median under 50 us, under 100 ns per option square, "
            + "no bytes but the option squares the maps keep");
    }

    /// <summary>A full-board search to time: the number of pieces, and the search itself, which returns the option squares it found.</summary>
    private sealed record Subject(int Pieces, Func<int> SearchAll, IDisposable? Owner = null);

    private static void Print(string name, Subject subject, int rounds)
    {
        using var _ = subject.Owner;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(1.5)) subject.SearchAll();

        var times = new double[rounds];
        var options = 0L;
        GC.Collect();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (var i = 0; i < rounds; i++)
        {
            watch.Restart();
            options += subject.SearchAll();
            times[i] = watch.Elapsed.TotalMicroseconds;
        }
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / rounds;
        Array.Sort(times);
        var perSearch = options / (double)rounds;
        var (median, p99) = (times[rounds / 2], times[(int)(rounds * 0.99)]);
        Console.WriteLine($"{name,-22} {subject.Pieces,6} {perSearch,8:F0} {median,10:F1} {p99,9:F1} "
            + $"{median * 1000 / Math.Max(1, perSearch),10:F1} {p99 * 1000 / Math.Max(1, perSearch),11:F1} {allocated,9:N0}");
    }

    private static Subject BoardSearch(CustomGameSettings settings)
    {
        var world = new World(new WorldOptions { HeadlessScreenSize = new Vector2(1920, 1080), Logger = new Logger(echoToStandardError: false), RandomSeed = 1 });
        GameSceneContent.Register(world);
        var board = world.Build(() => GameSceneContent.BuildBoard(world));
        var context = InGameContextData.Instance;
        context.Players[0] = new Player("Player 1", 0, 1, 0, 0, 0, 1, PieceColor.White, new Vector2Int(0, 1));
        context.Players[1] = new Player("Player 2", 1, 2, 0, 0, 0, 1, PieceColor.Black, new Vector2Int(0, -1));
        board.Initialize(settings);
        world.RunFrames(2);
        var pieces = board.allPieces.ToArray();
        return new Subject(pieces.Length, () => SearchAll(pieces), world);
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

    /// <summary>The entity model on the board's layout; cells of kinds it has no entity for stay empty.</summary>
    private static Subject EntitySearch(CustomGameSettings settings)
    {
        var rows = settings.MapData[0].Split('\n').Select(row => string.Join(",", row.Split(',')
            .Select(cell => cell != "00" && !EntityHelper.HasEntity(Databases.CustomGameSettings.GetPieceNameFromKey(cell[0])) ? "00" : cell)));
        var game = new GameEntity();
        game.CreateGame(new CreateGameArgs { MapWidth = settings.BoardSize.x, MapHeight = settings.BoardSize.y, MapData = [string.Join("\n", rows)] });
        var pieces = game.Board.Pieces.ToArray();
        return new Subject(pieces.Length, () =>
        {
            var found = 0;
            foreach (var piece in pieces)
            {
                piece.GetMoveOptions();
                found += piece.OptionSquares.Count;
            }
            return found;
        });
    }
}
