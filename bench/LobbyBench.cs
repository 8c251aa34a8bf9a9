using System.Net.Http.Headers;
using System.Net.Http.Json;
using Cloud;
using Cloud.Server;

namespace Bench;

/// <summary>
/// Lobby list queries over 10,000 lobbies: the game's own list (newest first), its automatic-match query, a filtered
/// query oldest first and one in an order of its own, in process (the registry itself) and over HTTP (the game's
/// client against the backend on loopback, its lobbies made through the backend's own calls). Then, in process, the
/// honest list and an honest create, quiet and while other threads send the costliest query a caller may ask.
/// </summary>
public static class LobbyBench
{
    private const int Lobbies = 10_000;

    [Benchmark("lobbies", "lobby queries over 10,000 lobbies, in process and over HTTP; the list and a create under costly queries [LOBBIES | attack]")]
    public static void Run(string[] args)
    {
        if (args is ["attack", ..])
        {
            Timings.PrintMachine();
            MeasureUnderCostlyQueries();
            return;
        }
        var count = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Clamp(n, 100, 100_000) : Lobbies;
        RunAsync(count).GetAwaiter().GetResult();
        MeasureUnderCostlyQueries();
    }

    /// <summary>
    /// The order matters: the in-process part asks entry 1 again for its match count, and the byte
    /// reads take the first two. Field and operator names must also be members of LobbyField and
    /// FilterOp, as the HTTP part parses them. Ratings run through 1000 to 1999 once in every 1,000
    /// lobbies (lobby 1 has 1919, lobby 2 has 1838), so 400 of them reach 1600, and 392 of those
    /// carry version 1.0.
    /// </summary>
    private static readonly (string Name, QueryLobbiesRequest Request)[] Queries =
    [
        ("lobby list: newest first, 50", new QueryLobbiesRequest(null, [new QueryOrder("Created", false)], 50, 0)),
        ("automatic match: open, newest first", new QueryLobbiesRequest(
            [new QueryFilter("AvailableSlots", "GT", "0"), new QueryFilter("S1", "EQ", "AutoMatch")], [new QueryOrder("Created", false)], 50, 0)),
        ("version and rating, oldest first, 10", new QueryLobbiesRequest(
            [new QueryFilter("S2", "EQ", "1.0"), new QueryFilter("N1", "GE", "1600")], null, 10, 0)),
        ("by rating, highest first, 10", new QueryLobbiesRequest(null, [new QueryOrder("N1", false)], 10, 0)),
    ];

    private static async Task RunAsync(int count)
    {
        Timings.PrintMachine();
        MeasureInProcess(count);
        await MeasureOverHttpAsync(count);
    }

    /// <summary>The data a game lobby carries, with a rating on N1 and one lobby in ten open to automatic matching.</summary>
    private static Dictionary<string, DataEntryInput?> LobbyData(int i) => new()
    {
        ["QueryKey"] = new DataEntryInput(i % 10 == 0 ? "AutoMatch" : "Lobby", Visibility.Public, "S1"),
        ["Version"] = new DataEntryInput(i % 50 == 0 ? "0.9" : "1.0", Visibility.Public, "S2"),
        ["Rating"] = new DataEntryInput((1000 + i * 7919 % 1000).ToString(), Visibility.Public, "N1"),
        ["Board"] = new DataEntryInput("Default", Visibility.Public, null),
        ["GameTimer"] = new DataEntryInput("10", Visibility.Public, null),
        ["RelayCode"] = new DataEntryInput("ABCDEF", Visibility.Member, null),
    };

    private static void MeasureInProcess(int count)
    {
        var registry = new LobbyRegistry(new CloudServerOptions { MaxLobbies = count * 2, MaxLobbiesPerSource = count * 2, LobbyCreatesPerWindow = count * 2 });
        for (var i = 0; i < count; i++)
            registry.Create(new Caller(Tokens.NewId(), false, ""), new CreateLobbyRequest("Lobby " + i, 2, false, i % 20 == 0, LobbyData(i), null), "bench");
        var reader = new Caller(Tokens.NewId(), false, "");
        Console.WriteLine($"in process, {registry.Count:N0} lobbies (one in twenty locked):");
        var results = new List<Timings.Result>();
        foreach (var (name, request) in Queries)
        {
            results.Add(Timings.MeasureAsync(name, _ =>
            {
                registry.Query(reader, request);
                return Task.CompletedTask;
            }, calls: 5_000, warmUp: 1_000).GetAwaiter().GetResult());
        }
        Timings.Print(results, p99TargetMs: 1);
        var answer = registry.Query(reader, Queries[1].Request);
        Console.WriteLine($"  (the automatic-match query matches {answer.Total:N0} lobbies and answers {answer.Results.Count})");
    }

    /// <summary>
    /// 2,000 lobbies of the game and 20 whose five text indices hold the longest text allowed, read by threads that
    /// send, one after another, ten CONTAINS filters of half that length, each found only at the end of its field: the
    /// costliest query there is. Beside it, the game's list (newest first, 50) and an honest host's create
    /// (replacing its lobby each time), quiet and during those queries.
    /// </summary>
    private static void MeasureUnderCostlyQueries()
    {
        var options = new CloudServerOptions { MaxLobbies = 100_000, MaxLobbiesPerSource = 100_000, LobbyCreatesPerWindow = 100_000 };
        var registry = new LobbyRegistry(options);
        for (var i = 0; i < 2_000; i++)
            registry.Create(new Caller(Tokens.NewId(), false, ""), new CreateLobbyRequest("Lobby " + i, 2, false, false, LobbyData(i), null), "honest");
        var field = new string('a', options.MaxIndexedTextLength - 1) + "b";
        for (var i = 0; i < 20; i++)
            registry.Create(new Caller(Tokens.NewId(), false, ""), new CreateLobbyRequest("Costly " + i, 2, false, false,
                LobbyRules.StringIndices.ToDictionary(index => "K" + index, index => (DataEntryInput?)new DataEntryInput(field, Visibility.Public, index)),
                null), "attacker");
        var needle = new string('a', options.MaxIndexedTextLength / 2) + "b";
        var costly = new QueryLobbiesRequest(
            Enumerable.Range(0, options.MaxQueryFilters).Select(f => new QueryFilter(LobbyRules.StringIndices[f % 5], "CONTAINS", needle)).ToList(),
            null, 10, 0);
        var attacker = new Caller(Tokens.NewId(), false, "");
        var reader = new Caller(Tokens.NewId(), false, "");
        var host = new Caller(Tokens.NewId(), false, "");
        var list = Queries[0].Request;

        List<Timings.Result> Honest(string when) =>
        [
            Timings.MeasureAsync($"list, {when}", _ => Task.FromResult(registry.QueryJson(reader, list)), calls: 1_000, warmUp: 100).GetAwaiter().GetResult(),
            Timings.MeasureAsync($"create, {when}", i =>
                Task.FromResult(registry.Create(host, new CreateLobbyRequest("Honest " + i, 2, false, false, LobbyData(i), null), "home")),
                calls: 1_000, warmUp: 100).GetAwaiter().GetResult(),
        ];

        Console.WriteLine($"in process, {registry.Count:N0} lobbies, 20 of them with {field.Length}-character texts on S1-S5; "
            + $"the costly query: {options.MaxQueryFilters} CONTAINS of {needle.Length} characters:");
        var results = new List<Timings.Result>
        {
            Timings.MeasureAsync("costly query, alone", _ => Task.FromResult(registry.QueryJson(attacker, costly)), calls: 200, warmUp: 20)
                .GetAwaiter().GetResult(),
        };
        results.AddRange(Honest("quiet"));
        using var stop = new CancellationTokenSource();
        var costlyQueries = 0L;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                registry.QueryJson(attacker, costly);
                Interlocked.Increment(ref costlyQueries);
            }
        })).ToList();
        foreach (var thread in threads) thread.Start();
        results.AddRange(Honest("4 threads costly"));
        stop.Cancel();
        foreach (var thread in threads) thread.Join();
        Timings.Print(results, p99TargetMs: 2);
        Console.WriteLine($"  ({costlyQueries:N0} costly queries ran beside the honest calls)");
        MeasureReplacedLobbies();
    }

    /// <summary>What 100,000 creates leave behind, each replacing its host's last lobby while a guest sat in it.</summary>
    private static void MeasureReplacedLobbies()
    {
        const int creates = 100_000;
        var options = new CloudServerOptions { LobbyCreatesPerWindow = int.MaxValue };
        var registry = new LobbyRegistry(options);
        var host = new Caller(Tokens.NewId(), false, "");
        GC.Collect();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        for (var i = 0; i < creates; i++)
        {
            var lobby = registry.Create(host, new CreateLobbyRequest("Replaced " + i, 2, false, false, null, null), "flood");
            registry.Join(new Caller(Tokens.NewId(), false, ""), lobby.Id, null);
        }
        var held = GC.GetTotalMemory(forceFullCollection: true) - before;
        Console.WriteLine($"{creates:N0} creates, each replacing its host's lobby with a guest in it: {registry.Count} lobby and "
            + $"{registry.TombstoneCount:N0} tombstones held (at most {options.MaxLobbyTombstones:N0}), {held / 1024.0 / 1024.0:F1} MiB in all");
        GC.KeepAlive(registry);
    }

    /// <summary>
    /// The one value the raw HTTP calls need from a sign-in reply.
    /// </summary>
    private sealed record SignIn(string AccessToken);

    private static async Task MeasureOverHttpAsync(int count)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lobby-bench-" + Guid.NewGuid().ToString("N"));
        var options = new CloudServerOptions
        {
            MaxLobbies = count * 2, MaxLobbiesPerSource = count * 2, RequestsPerWindow = 10_000_000, SignInsPerWindow = 10_000_000, SignInsPerWindowInAll = 10_000_000,
            LobbyCreatesPerWindow = count * 2,
        };
        await using var backend = await CloudServerHost.StartAsync(0, folder, options);
        try
        {
            // Every lobby has a host of its own, signed in and creating it through the backend's calls, eight at a time.
            using var http = new HttpClient { BaseAddress = backend.BaseAddress };
            var next = -1;
            await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
            {
                for (var i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
                {
                    var signIn = await (await http.PostAsJsonAsync("v1/auth/anonymous", new { }, Json.Options)).Content.ReadFromJsonAsync<SignIn>(Json.Options);
                    using var create = new HttpRequestMessage(HttpMethod.Post, "v1/lobbies")
                    {
                        Content = JsonContent.Create(new CreateLobbyRequest("Lobby " + i, 2, false, i % 20 == 0, LobbyData(i), null), options: Json.Options),
                    };
                    create.Headers.Authorization = new AuthenticationHeaderValue("Bearer", signIn!.AccessToken);
                    (await http.SendAsync(create)).EnsureSuccessStatusCode();
                }
            }));

            await using var client = new CloudClient(backend.BaseAddress, MainThreadDispatcher.Inline);
            await client.Auth.SignInAnonymouslyAsync();
            Console.WriteLine($"over HTTP on loopback, the game's client, {backend.LobbyCount:N0} lobbies:");
            // The floor every signed-in call stands on: HTTP on loopback, the token check, one player read.
            var results = new List<Timings.Result> { await Timings.MeasureAsync("floor: own player name", _ => client.Auth.GetPlayerNameAsync()) };
            foreach (var (name, request) in Queries)
            {
                var asked = new QueryLobbiesOptions
                {
                    Filters = request.Filters?.Select(f => new LobbyFilter(Enum.Parse<LobbyField>(f.Field!), Enum.Parse<FilterOp>(f.Op!), f.Value!)).ToList(),
                    Order = request.Order?.Select(o => new LobbyOrder(Enum.Parse<LobbyField>(o.Field!), o.Asc)).ToList(),
                    Count = request.Count ?? 10,
                };
                results.Add(await Timings.MeasureAsync(name, _ => client.Lobbies.QueryLobbiesAsync(asked), calls: 2_000, warmUp: 300));
            }
            // The same lists read as bytes, as a client that does not build the game's objects from them would.
            var token = await (await http.PostAsJsonAsync("v1/auth/anonymous", new { }, Json.Options)).Content.ReadFromJsonAsync<SignIn>(Json.Options);
            foreach (var (name, request) in Queries.Take(2))
            {
                results.Add(await Timings.MeasureAsync(name + " (bytes)", async _ =>
                {
                    using var query = new HttpRequestMessage(HttpMethod.Post, "v1/lobbies/query") { Content = JsonContent.Create(request, options: Json.Options) };
                    query.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token!.AccessToken);
                    using var response = await http.SendAsync(query);
                    await response.Content.ReadAsByteArrayAsync();
                }, calls: 2_000, warmUp: 300));
            }
            Timings.Print(results, p99TargetMs: 2);
        }
        finally
        {
            await backend.StopAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
