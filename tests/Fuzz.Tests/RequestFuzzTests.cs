/*
 * Starts a real backend on a temporary folder, signs in three players, prepares a lobby and a
 * relay allocation, then sends it mutated requests. `Make` picks a call template, fills its path
 * and body slots with live or odd values and mutates the body; `Check` sends the result and judges
 * the answer, and `Show` describes the call for the fuzzer. The templates rely on the players and
 * ids stored by `InitializeAsync`, so setup must finish before any call is made. xUnit creates an
 * instance per test, so each test has its own backend and folder.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Cloud.Server;
using Xunit.Abstractions;
using static Fuzz.Tests.Inputs;

namespace Fuzz.Tests;

/// <summary>
/// The backend's calls, made over HTTP to a real backend in this process with bodies, ids and query values grown
/// from the game's own requests: every answer is a success or a refusal with its reason, never a server failure.
/// </summary>
public sealed class RequestFuzzTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Read from the sign-in answer. The id fills path and body slots, the name fills lobby bodies,
    /// and the token authorises the player's calls.
    /// </summary>
    private sealed record SignIn(string PlayerId, string Name, string AccessToken);

    private sealed record Ids(string LobbyId, string AllocationId);

    /// <summary>One call: who makes it, how, where, with what body (none for a call that takes none).</summary>
    private sealed record Call(string Caller, string Method, string Path, string? Body);

    /// <summary>
    /// The random suffix keeps runs in parallel, or a folder left by an earlier run, from sharing
    /// stored data.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavrin-fuzz-" + Guid.NewGuid().ToString("N"));
    private CloudServerHost _backend = null!;
    private HttpClient _http = null!;
    /// <summary>
    /// Keyed by role: "host", "member" or "other". The same words serve as a call's caller and, in
    /// braces, as slots in the templates.
    /// </summary>
    private readonly Dictionary<string, SignIn> _players = new();
    private Ids _ids = null!;

    /// <summary>
    /// The order matters: sign-ins supply the tokens, the host's lobby must exist before the member
    /// joins it, and both ids are needed before a path can be filled. A refused step throws here,
    /// so fuzzing does not start on a half-built scene.
    /// </summary>
    public async Task InitializeAsync()
    {
        // The limits are raised far above what a run needs, because its calls come from one
        // machine in quick succession. With ordinary limits, refusals for rate or count could hide
        // the answers under test.
        _backend = await CloudServerHost.StartAsync(0, _folder, new CloudServerOptions
        {
            RequestsPerWindow = 10_000_000,
            SignInsPerWindow = 10_000_000,
            SignInsPerWindowInAll = 10_000_000,
            MaxLobbiesPerSource = 1_000_000,
            MaxLobbies = 1_000_000,
            LobbyCreatesPerWindow = 10_000_000,
        });
        _http = new HttpClient { BaseAddress = _backend.BaseAddress };
        foreach (var name in new[] { "host", "member", "other" })
            _players[name] = await SendAsync<SignIn>(null, HttpMethod.Post, "v1/auth/anonymous", "{}");
        // The lobby holds two players, so it is full once the member has joined. The other
        // player's join therefore starts out against a full lobby.
        var lobbyId = (await SendAsync<JsonElement>("host", HttpMethod.Post, "v1/lobbies", Create.Replace("{name}", _players["host"].Name))).GetProperty("id").GetString()!;
        await SendAsync<JsonElement>("member", HttpMethod.Post, $"v1/lobbies/{lobbyId}/join", "{}");
        var allocationId = (await SendAsync<JsonElement>("host", HttpMethod.Post, "v1/relay/allocations", """{"maxConnections":1}"""))
            .GetProperty("allocationId").GetString()!;
        _ids = new Ids(lobbyId, allocationId);
    }

    /// <summary>
    /// The client goes first, then the backend, and the folder last, since a running backend may
    /// still have files open in it. An `IOException` during the delete is ignored so that leftover
    /// files do not fail a test.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _backend.StopAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Plain raw text, not interpolated, so {name} stays literal until it is replaced. Both setup
    /// and the fuzzed create call start from this body.
    /// </summary>
    private const string Create = """
        {"name":"Fuzzed","maxPlayers":2,"isPrivate":false,"isLocked":false,
         "data":{"QueryKey":{"value":"AutoMatch","visibility":"public","index":"S1"},"Rating":{"value":"1200","index":"N1"},
                 "RelayCode":{"value":"ABCDEF","visibility":"member"}},
         "player":{"data":{"DisplayName":{"value":"{name}","visibility":"public"}}}}
        """;

    /// <summary>
    /// Uses the index names that the create body fills: S1 holds AutoMatch and N1 holds the rating.
    /// Before mutation the query therefore refers to data that the lobbies really carry.
    /// </summary>
    private const string Query = """
        {"filters":[{"field":"AvailableSlots","op":"GT","value":"0"},{"field":"S1","op":"EQ","value":"AutoMatch"},
                    {"field":"Name","op":"CONTAINS","value":"fu"}],
         "order":[{"field":"Created","asc":false},{"field":"N1","asc":true}],"count":50,"skip":0}
        """;

    private static readonly Call[] LobbyCalls =
    [
        new("other", "POST", "v1/lobbies/query", Query),
        new("other", "POST", "v1/lobbies/quick-join", """{"filters":[{"field":"S1","op":"EQ","value":"AutoMatch"}],"player":{"data":{}}}"""),
    ];

    /// <summary>
    /// Must stay below `LobbyCalls`: static fields are initialised in textual order, and spreading
    /// that array before it is set would throw. An empty caller means the request carries no token.
    /// Slots in braces are filled by `Make`.
    /// </summary>
    private static readonly Call[] Calls =
    [
        .. LobbyCalls,
        new("", "POST", "v1/auth/anonymous", """{"sessionToken":null}"""),
        new("", "POST", "v1/auth/platform", """{"code":"abc"}"""),
        new("", "POST", "v1/auth/session/revoke", """{"sessionToken":"0123456789abcdef0123456789abcdef0123456789a"}"""),
        new("other", "PUT", "v1/players/me/name", """{"name":"Fuzzy"}"""),
        new("other", "GET", "v1/players/me", null),
        new("other", "POST", "v1/lobbies", Create),
        new("other", "GET", "v1/lobbies/{lobby}", null),
        new("other", "POST", "v1/lobbies/{lobby}/join", """{"player":{"id":null,"data":{"DisplayName":{"value":"{name}","visibility":"public"}}}}"""),
        new("host", "PATCH", "v1/lobbies/{lobby}",
            """{"name":"Renamed","isPrivate":false,"isLocked":false,"data":{"Rating":{"value":"1300","index":"N1"},"Gone":null}}"""),
        new("member", "PATCH", "v1/lobbies/{lobby}/players/{member}",
            """{"data":{"Ready":{"value":"1","visibility":"member"},"Gone":null},"allocationId":"a","connectionInfo":"c"}"""),
        new("other", "DELETE", "v1/lobbies/{lobby}/players/{other}", null),
        new("host", "POST", "v1/lobbies/{lobby}/heartbeat", null),
        new("host", "POST", "v1/relay/allocations", """{"maxConnections":1,"region":null}"""),
        new("host", "POST", "v1/relay/allocations/{allocation}/join-code", null),
        new("other", "POST", "v1/relay/join", """{"joinCode":"ABCDEF"}"""),
        new("other", "POST", "v1/leaderboards/ELO/scores", """{"score":1200}"""),
        new("other", "GET", "v1/leaderboards/ELO/scores/me", null),
        new("other", "GET", "v1/leaderboards/ELO/scores/me/range?rangeLimit={n}", null),
        new("other", "GET", "v1/leaderboards/ELO/scores?offset={n}&limit={n}", null),
        new("other", "POST", "v1/leaderboards/ELO/scores/by-ids", """{"playerIds":["{host}",null,""]}"""),
    ];

    /// <summary>
    /// Stand in for real ids in a path. The percent escapes carry characters that could not be
    /// written there directly, such as a NUL, a slash or a line feed, and the two hexadecimal
    /// strings differ only in letter case.
    /// </summary>
    private static readonly string[] OddIds =
    [
        "", "x", "%00", "..", "%2F", "0123456789abcdef0123456789abcdef", "0123456789ABCDEF0123456789ABCDEF", "%E2%80%AE",
        new('a', 300), "-1", "ELO%0A",
    ];

    /// <summary>
    /// Includes both ends of the 32-bit signed range and 2147483648, one past the top, besides text
    /// that is no plain integer, such as "abc", "1e3" and nothing at all.
    /// </summary>
    private static readonly string[] OddNumbers = ["0", "1", "-1", "100", "101", "2147483647", "2147483648", "-2147483648", "abc", "", "1e3"];

    /// <summary>
    /// Gives the two search calls a run of their own; in the wider run they are only two choices
    /// among many.
    /// </summary>
    [Fact]
    public void Lobby_queries_and_quick_joins() =>
        new Fuzzer(output).Run("lobby query", r => Make(r, LobbyCalls), Check, Show);

    [Fact]
    public void Every_call_with_a_body_an_id_or_a_query()
    {
        new Fuzzer(output).Run("request", r => Make(r, Calls), Check, Show);
    }

    /// <summary>
    /// Builds one request from a template, taking its random choices from `r`. Slots are filled
    /// before the body is mutated, so mutation starts from ids and names the backend knows.
    /// </summary>
    private Call Make(Random r, Call[] calls)
    {
        var call = Pick(r, calls);
        var path = call.Path;
        // Roughly one id in eight is swapped for an odd one. The rest stay real, so most calls get
        // past the lookup and reach the code behind it.
        foreach (var (slot, value) in new[] { ("{lobby}", _ids.LobbyId), ("{allocation}", _ids.AllocationId) })
            path = path.Replace(slot, r.Next(8) == 0 ? Pick(r, OddIds) : value);
        foreach (var name in _players.Keys) path = path.Replace("{" + name + "}", r.Next(8) == 0 ? Pick(r, OddIds) : _players[name].PlayerId);
        while (path.Contains("{n}")) path = ReplaceFirst(path, "{n}", Pick(r, OddNumbers));
        // A lobby member shows by its own player name, which the backend checks: the caller's, as a start to mutate.
        var body = call.Body?.Replace("{host}", _players["host"].PlayerId)
            .Replace("{name}", _players.TryGetValue(call.Caller, out var caller) ? caller.Name : "");
        // A call without a body keeps none; only bodies that exist are mutated.
        if (body is not null) body = JsonInputs.Body(r, body);
        // Copies the record, leaving the shared template and its slots intact for the next round.
        return call with { Path = path, Body = body };
    }

    /// <summary>
    /// Fills one slot at a time so that offset and limit in the same path can receive different
    /// numbers. The slot must be present: a missing one gives index -1 and the slice throws. `Make`
    /// checks for it before each call.
    /// </summary>
    private static string ReplaceFirst(string text, string slot, string value)
    {
        var at = text.IndexOf(slot, StringComparison.Ordinal);
        return text[..at] + value + text[(at + slot.Length)..];
    }

    /// <summary>True for a success; a refusal must carry its reason; a server failure fails the test.</summary>
    private bool Check(Call call)
    {
        // Sent synchronously because the check handed to the fuzzer returns a plain bool, not a
        // task.
        using var request = Request(call.Caller, new HttpMethod(call.Method), call.Path, call.Body);
        using var response = _http.Send(request);
        var status = (int)response.StatusCode;
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        // Platform sign-in is not offered; that is its answer.
        Assert.True(status < 500 || status == 501 && call.Path == "v1/auth/platform", $"answered {status}: {text}");
        // The result only tells the fuzzer whether the input was accepted. A refusal returns false
        // further down and is as valid an outcome as a success.
        if (status < 400) return true;
        // A path the HTTP server cannot read (a NUL in it) it refuses itself, before any call runs, with a bare 400.
        if (status == 400 && text.Length == 0 && call.Path.Contains("%00") && response.Headers.ConnectionClose == true) return false;
        // Parsing is part of the check: a refusal whose body is empty or not JSON throws here, and
        // one without a reason property throws on the next line.
        using var error = JsonDocument.Parse(text);
        Assert.False(string.IsNullOrEmpty(error.RootElement.GetProperty("reason").GetString()), $"{status} without a reason: {text}");
        return false;
    }

    private static string Show(Call call) => $"{call.Method} {call.Path} as {call.Caller} with {Fuzzer.Text(call.Body)}";

    /// <summary>
    /// The path is relative and resolves against the client's base address. A null or empty caller
    /// sends no token, while any other must be a key in `_players`. A null body leaves the content
    /// unset, but an empty string is still sent as JSON content.
    /// </summary>
    private HttpRequestMessage Request(string? caller, HttpMethod method, string path, string? body)
    {
        var request = new HttpRequestMessage(method, path);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (!string.IsNullOrEmpty(caller)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _players[caller].AccessToken);
        return request;
    }

    /// <summary>
    /// Used by setup only, where a refusal is an error: it throws on any status that is not a
    /// success, whereas `Check` accepts refusals.
    /// </summary>
    private async Task<T> SendAsync<T>(string? caller, HttpMethod method, string path, string body)
    {
        using var request = Request(caller, method, path, body);
        using var response = await _http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await JsonSerializer.DeserializeAsync<T>(await response.Content.ReadAsStreamAsync(), Json.Options))!;
    }
}
