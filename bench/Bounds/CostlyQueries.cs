using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Cloud.Server;

namespace Bench;

/// <summary>
/// Lobbies whose five indexed text fields hold the longest text allowed, from 32 addresses of one /24 (as many lobbies
/// as an address may hold), and queries over them with the most "contains" filters allowed, each a needle of half the
/// field's length and one more that nearly matches everywhere: the players of those lobbies ask them back to back, 16
/// at a time. The lengths are the backend's defaults, or 2,048 characters and 10 filters where it takes more.
/// </summary>
public sealed class CostlyQueries : Attack
{
    private const int Sources = 32;
    private const int LobbiesPerAddress = 20;
    private const int Concurrency = 16;
    private readonly List<int> _answers = new();
    private readonly List<double> _times = new();
    private int _lobbies;

    private static readonly int TextLength = Math.Min(2048, new CloudServerOptions().MaxIndexedTextLength);
    private static readonly int Filters = Math.Min(10, new CloudServerOptions().MaxQueryFilters);

    public override string Title =>
        $"3. costly lobby queries: {Sources} addresses of 127.0.5.0/24 hold {Sources * LobbiesPerAddress} lobbies with {TextLength:N0} characters in S1-S5, " +
        $"and query them with {Filters} CONTAINS filters of {TextLength / 2 + 1:N0} characters, {Concurrency} at a time";

    private sealed record SignIn(string AccessToken);

    public override async Task StartAsync(Uri backend)
    {
        var text = new string('a', TextLength);
        var players = new List<(HttpClient Http, string Token)>();
        foreach (var address in Addresses(5, 1, Sources))
        {
            var http = ClientFrom(backend, address);
            Clients.Add(http);
            for (var i = 0; i < LobbiesPerAddress; i++)
            {
                using var signUp = await http.PostAsJsonAsync("v1/auth/anonymous", new { });
                if (!signUp.IsSuccessStatusCode) continue;
                var token = (await signUp.Content.ReadFromJsonAsync<SignIn>(Json.Options))!.AccessToken;
                var data = Enumerable.Range(1, 5).ToDictionary(f => $"S{f}", f => (object)new { value = text, visibility = "Public", index = $"S{f}" });
                using var create = Request(HttpMethod.Post, "v1/lobbies", token, new { name = "Costly", maxPlayers = 2, isPrivate = false, isLocked = false, data });
                using var created = await http.SendAsync(create);
                if (created.IsSuccessStatusCode) _lobbies++;
                players.Add((http, token));
            }
        }
        var needle = new string('a', TextLength / 2) + "b";
        var query = new { filters = Enumerable.Range(0, Filters).Select(i => new { field = $"S{1 + i % 5}", op = "CONTAINS", value = needle }).ToList(), count = 100 };
        var next = -1;
        for (var c = 0; c < Concurrency; c++)
            Loops.Add(Task.Run(async () =>
            {
                while (!Stopping.IsCancellationRequested)
                {
                    var (http, token) = players[(int)((uint)Interlocked.Increment(ref next) % players.Count)];
                    var start = Stopwatch.GetTimestamp();
                    var status = 0;
                    try
                    {
                        using var asked = Request(HttpMethod.Post, "v1/lobbies/query", token, query);
                        using var answer = await http.SendAsync(asked, Stopping.Token);
                        status = (int)answer.StatusCode;
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException) { }
                    if (Stopping.IsCancellationRequested) break;
                    lock (_answers)
                    {
                        _answers.Add(status);
                        if (status == 200) _times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                }
            }));
        await Task.Delay(1000);
    }

    private static HttpRequestMessage Request(HttpMethod method, string path, string token, object body)
    {
        var request = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    public override async Task<IReadOnlyList<string>> StopAsync()
    {
        await EndAsync();
        lock (_answers)
            return
            [
                $"attack: {_lobbies} lobbies made; {_answers.Count:N0} queries: {Count(_answers)}; " +
                $"an answered query took {Timings.Percentile(_times, 0.5):F1} ms (median)",
            ];
    }
}
