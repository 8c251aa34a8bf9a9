/*
 * Seeds one "ELO" board, then times the same kinds of read on it twice: first by calling
 * LeaderboardStore directly, then through the game's client and a backend host. RunAsync sets the
 * order: open the storage, stop if the board holds scores, seed, measure in process, close the
 * storage, and only then start the host, which gets the same folder and options and so reads the
 * seeded scores. SeedAsync hands on the id of the middle player, whom the in-process part uses as
 * its caller. The temporary folder goes at the end, while scores written to a given database stay
 * there.
 */
using System.Diagnostics;
using Cloud;
using Cloud.Server;

namespace Bench;

/// <summary>
/// Leaderboard reads at a million scores: page 0, a page half-way down, the caller's own entry with its rank and the
/// range around it, in process and over HTTP. The board is seeded through the storage's own import, on SQLite by
/// default or on the PostgreSQL database given with --database.
/// </summary>
public static class LeaderboardBench
{
    [Benchmark("leaderboard", "leaderboard reads at 1,000,000 scores: page 0, a deep page, own entry and range [SCORES] [--database postgres://...]")]
    public static void Run(string[] args)
    {
        // A number out of range is clamped, so 500 becomes 1,000. Text that does not parse, such
        // as "2,000" or a leading "--database", gives the default million.
        var scores = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Clamp(n, 1_000, 5_000_000) : 1_000_000;
        // Null when the flag is missing or is the last argument, which selects SQLite.
        var database = args.SkipWhile(a => a != "--database").Skip(1).FirstOrDefault();
        RunAsync(scores, database).GetAwaiter().GetResult();
    }

    private static async Task RunAsync(int count, string? database)
    {
        Timings.PrintMachine();
        var folder = Path.Combine(Path.GetTempPath(), "leaderboard-bench-" + Guid.NewGuid().ToString("N"));
        var options = new CloudServerOptions { Database = database, RequestsPerWindow = 10_000_000, SignInsPerWindow = 1_000_000 };
        try
        {
            ICloudStorage storage = database is null ? new SqliteStorage(folder) : await PostgresStorage.OpenAsync(DatabaseUrl.Parse(database));
            // The block closes the storage before the HTTP part opens the same data. The early
            // return below passes through this disposal and the folder clean-up too.
            await using (storage)
            {
                Console.WriteLine($"storage: {storage.Description}");
                // Scores already there would shift the ranks, and the middle player is worked out
                // from the seeded ones alone.
                if ((await storage.ScoresSinceAsync("ELO", 0)).Count is > 0 and var held)
                {
                    Console.Error.WriteLine($"The database's ELO board already holds {held:N0} scores; give the benchmark an empty database.");
                    return;
                }
                var middle = await SeedAsync(storage, count);
                await MeasureInProcessAsync(storage, options, count, middle);
            }
            await MeasureOverHttpAsync(folder, options, count);
        }
        finally
        {
            // A folder that was never made raises DirectoryNotFoundException, which is an
            // IOException, so a run on PostgreSQL ends quietly as well.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Players with ELO-like scores (whole numbers around 1500, so many ties); answers the one ranked in the middle.</summary>
    private static async Task<string> SeedAsync(ICloudStorage storage, int count)
    {
        // The fixed seed repeats the scores and times from run to run; the player ids do not come
        // from this generator.
        var random = new Random(7);
        var clock = Stopwatch.StartNew();
        var batch = new List<ImportedScore>(50_000);
        var all = new List<(string Id, double Score, long At)>(count);
        for (var i = 0; i < count; i++)
        {
            var score = Math.Round(1500 + 300 * Gaussian(random));
            var at = 1_700_000_000_000 + random.Next(100_000_000);
            var player = new StoredPlayer(Tokens.NewId(), "Player" + i, IsGuest: false);
            batch.Add(new ImportedScore(player, score, at));
            all.Add((player.Id, score, at));
            // Capacity stays at 50,000 because the list is emptied whenever it is full, and Clear
            // keeps the capacity. The second test sends the rest: 120,000 scores go as 50,000,
            // 50,000 and 20,000.
            if (batch.Count == batch.Capacity || i == count - 1)
            {
                await storage.ImportScoresAsync("ELO", batch);
                batch.Clear();
            }
        }
        Console.WriteLine($"seeded {count:N0} players with scores in {clock.Elapsed.TotalSeconds:F1} s");
        // Highest score first, then the earlier time, then the id by ordinal comparison. The pick
        // is the middle of the board only while this matches the order the storage ranks by.
        all.Sort((a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.At != b.At ? a.At.CompareTo(b.At) : string.CompareOrdinal(a.Id, b.Id));
        return all[count / 2].Id;
    }

    private static async Task MeasureInProcessAsync(ICloudStorage storage, CloudServerOptions options, int count, string middle)
    {
        var store = new LeaderboardStore(storage, options);
        var caller = new Caller(middle, IsGuest: false, AccessTokenHash: "");
        var memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
        var clock = Stopwatch.StartNew();
        var own = await store.GetOwnAsync(caller, "ELO");
        // The clock is read before the second forced collection, since the values are evaluated
        // from left to right, so that collection does not count towards the first read.
        Console.WriteLine($"first read (loads the rank index) {clock.Elapsed.TotalMilliseconds:F0} ms; " +
            $"the heap grew by about {(GC.GetTotalMemory(forceFullCollection: true) - memoryBefore) / 1e6:F0} MB; the middle player's rank {own.Rank:N0}");
        var deep = count / 2;
        Console.WriteLine($"in process ({count:N0} scores):");
        Timings.Print(
        [
            await Timings.MeasureAsync("page 0 (10 entries, with total)", _ => store.PageAsync("ELO", 0, 10)),
            await Timings.MeasureAsync($"page at offset {deep:N0}", _ => store.PageAsync("ELO", deep, 10)),
            await Timings.MeasureAsync("own entry with rank", _ => store.GetOwnAsync(caller, "ELO")),
            await Timings.MeasureAsync("range around own (5 each side)", _ => store.RangeAsync(caller, "ELO", 5)),
        ], p99TargetMs: 2);
    }

    private static async Task MeasureOverHttpAsync(string folder, CloudServerOptions options, int count)
    {
        await using var backend = await CloudServerHost.StartAsync(0, folder, options);
        await using var client = new CloudClient(backend.BaseAddress, MainThreadDispatcher.Inline);
        await client.Auth.SignInAnonymouslyAsync();
        backend.MarkPlayerAsAccount(client.Auth.PlayerId!);
        // The own-entry and range calls need an entry for this player, hence count + 1 scores.
        // 1500 is the centre of the seeded scores, so the entry lands near the middle, like the
        // in-process caller.
        await client.Leaderboards.AddPlayerScoreAsync("ELO", 1500);
        var deep = count / 2;
        Console.WriteLine($"over HTTP on loopback, one signed-in client ({count + 1:N0} scores):");
        Timings.Print(
        [
            // The floor every signed-in call stands on: HTTP on loopback, the token check, one player read.
            await Timings.MeasureAsync("floor: own player name", _ => client.Auth.GetPlayerNameAsync()),
            await Timings.MeasureAsync("page 0 (10 entries, with total)", _ => client.Leaderboards.GetScoresAsync("ELO", 0, 10)),
            await Timings.MeasureAsync($"page at offset {deep:N0}", _ => client.Leaderboards.GetScoresAsync("ELO", deep, 10)),
            await Timings.MeasureAsync("own entry with rank", _ => client.Leaderboards.GetPlayerScoreAsync("ELO")),
            await Timings.MeasureAsync("range around own (5 each side)", _ => client.Leaderboards.GetPlayerRangeAsync("ELO", 5)),
        ], p99TargetMs: 2);
        await backend.StopAsync();
    }

    /// <summary>
    /// Box-Muller transform: two uniform draws make one normally distributed value. NextDouble can
    /// return 0 but never 1, so 1 minus it keeps Log away from zero. Draws of 0.3935 and 0 give
    /// about 1, a score of 1800.
    /// </summary>
    private static double Gaussian(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
