using System.Runtime.CompilerServices;
using Entities;
using Game.Tests.Board;

namespace Game.Tests.Search;

/// <summary>
/// The move and ability searches must find, square for square and flag for flag, what the search recorded in
/// RecordedSearch.txt found over the same random positions: on the board (every piece's move search and every mage's
/// ability search, then again after a few pieces have moved and a fire has come or gone) and in the entity model.
/// The file holds the generator's seed and one digest per position. Each board shape has a chain of positions of its
/// own, from the seed plus the shape's number; the entity positions are each made from the seed plus their number. After a deliberate change of the rules, record
/// anew with TAVRIN_RECORD_SEARCH=1 set and say why in the commit.
/// </summary>
public class RecordedSearchTests
{
    private const int Seed = 20240917;
    private const int BoardPositions = 10_000;
    private const int EntityPositions = 10_000;

    /// <summary>Board shapes the positions go round; the widths give every castling distance from 1 to 4.</summary>
    private static readonly (int Width, int Height)[] Shapes = [(8, 8), (10, 10), (5, 7), (12, 9), (7, 4), (9, 6)];

    [Fact]
    public void The_board_search_finds_what_was_recorded_over_random_positions()
    {
        var recorded = Recorded("board");
        var digests = new List<string>(BoardPositions);
        var perShape = (BoardPositions + Shapes.Length - 1) / Shapes.Length;
        for (var s = 0; s < Shapes.Length; s++)
        {
            var (width, height) = Shapes[s];
            using var h = new BoardHarness(width, height, KingsOnly(width, height));
            var positions = new RandomPositions(h, new Random(Seed + s));
            for (var i = 0; i < perShape; i++)
            {
                positions.Next(i);
                var digest = new OptionDigest();
                SearchAll(h, digest);
                digests.Add($"{width}x{height}:{i} {digest}");
            }
        }
        Compare("board", recorded, digests);
    }

    [Fact]
    public void The_entity_search_finds_what_was_recorded_over_random_positions()
    {
        var recorded = Recorded("entity");
        var digests = new List<string>(EntityPositions);
        for (var i = 0; i < EntityPositions; i++)
        {
            var random = new Random(Seed + i);
            var game = RandomPositions.Entity(random);
            var digest = new OptionDigest();
            SearchAll(game, digest);
            // A second round on the same pieces, after each in turn has moved to its first valid option, if it has one.
            foreach (var piece in game.Board.Pieces.ToList())
                if (piece.OptionSquares.Values.FirstOrDefault(o => o.isValid) is { } option) game.Board.MoveToSquareWithoutIncrement(piece, option);
            SearchAll(game, digest);
            digests.Add($"{i} {digest}");
        }
        Compare("entity", recorded, digests);
    }

    /// <summary>An empty layout but for the two kings every layout needs (the first position takes them away).</summary>
    private static string[] KingsOnly(int width, int height)
    {
        var rows = Enumerable.Range(0, height).Select(_ => Enumerable.Repeat("00", width).ToArray()).ToArray();
        (rows[0][0], rows[^1][^1]) = ("k1", "k2");
        return rows.Select(r => string.Join(",", r)).ToArray();
    }

    /// <summary>Every piece's move search, then its ability search when it has one, each on an empty map.</summary>
    private static void SearchAll(BoardHarness h, OptionDigest digest)
    {
        foreach (var piece in h.Board.allPieces.ToList())
        {
            digest.Add((int)piece.pieceName);
            digest.Add(piece.Coords);
            Reset(piece);
            piece.GetMoveOptions();
            digest.Add(piece.optionSquares);
            if (!piece.hasAbility) continue;
            Reset(piece);
            piece.GetAbilityOptions();
            digest.Add(piece.optionSquares);
        }
    }

    private static void Reset(Piece piece)
    {
        piece.optionSquares.Clear();
        piece.searchBehaviors.Clear();
        piece.abilitySearchBehaviors.Clear();
    }

    private static void SearchAll(GameEntity game, OptionDigest digest)
    {
        foreach (var piece in game.Board.Pieces.ToList())
        {
            digest.Add((int)piece.PieceName);
            digest.Add(piece.Coords);
            piece.GetMoveOptions();
            digest.Add(piece.OptionSquares);
        }
    }

    // ------------------------------------------------------------ the recording

    private static string RecordingPath([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "RecordedSearch.txt");

    private static bool Recording => Environment.GetEnvironmentVariable("TAVRIN_RECORD_SEARCH") == "1";

    /// <summary>The recorded digests of one section ("board", "entity"), one "position digest" line each.</summary>
    private static List<string> Recorded(string section)
    {
        if (Recording) return [];
        var lines = File.ReadAllLines(RecordingPath());
        Assert.Equal($"seed {Seed}", lines.FirstOrDefault(l => l.StartsWith("seed ", StringComparison.Ordinal)));
        return lines.SkipWhile(l => l != $"[{section}]").Skip(1).TakeWhile(l => !l.StartsWith('[')).Where(l => l.Length > 0).ToList();
    }

    private static void Compare(string section, List<string> recorded, List<string> found)
    {
        if (Recording)
        {
            Record(section, found);
            return;
        }
        Assert.Equal(recorded.Count, found.Count);
        var differing = found.Where((line, i) => line != recorded[i]).Take(10).ToList();
        Assert.True(differing.Count == 0,
            $"{found.Where((line, i) => line != recorded[i]).Count()} of {found.Count} {section} positions differ from the recording; the first: "
            + string.Join(", ", differing.Select(l => l.Split(' ')[0])));
    }

    private static readonly object RecordLock = new();

    /// <summary>Writes one section of the recording, keeping the other.</summary>
    private static void Record(string section, List<string> found)
    {
        lock (RecordLock)
        {
            var path = RecordingPath();
            var sections = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
            if (File.Exists(path))
            {
                string? current = null;
                foreach (var line in File.ReadAllLines(path))
                {
                    if (line.StartsWith('[')) sections[current = line.Trim('[', ']')] = [];
                    else if (current is not null && line.Length > 0) sections[current].Add(line);
                }
            }
            sections[section] = found;
            var text = new List<string>
            {
                "# What the board's and the entity model's searches found over random positions (see RecordedSearchTests).",
                "# One line a position: where it stands in its chain (board) or its number (entity), then a digest of its options.",
                $"seed {Seed}",
            };
            foreach (var (name, lines) in sections)
            {
                text.Add($"[{name}]");
                text.AddRange(lines);
            }
            File.WriteAllLines(path, text);
        }
    }
}
