/*
 * Tests the lobby registry by calling it directly, without a server or client between. A seeded
 * generator fills a registry with 300 lobbies and records what went into them as Seat rows; the
 * same query is then answered by the registry and by a plain LINQ filter and sort over those rows,
 * and ids and totals must agree. Matches, Holds and Ordered make up that reference answer, so a
 * change to the query rules has to be made there too. Further tests hold a write inside the
 * registry's lock while queries run, and compare the ready-made JSON list with the serialized
 * answer.
 */
using Cloud.Server;

namespace Cloud.Tests;

/// <summary>Lobby queries over a few hundred lobbies, each answer held against a plain sort of what the query asks.</summary>
public sealed class LobbyQueryTests
{
    /// <summary>
    /// The test's own record of one lobby. Slots is the number of free seats, and Listed is false
    /// for a locked or private lobby, which a query must leave out.
    /// </summary>
    private sealed record Seat(string Id, string Name, DateTimeOffset Created, int MaxPlayers, int Slots, string? S1, double? N1, bool Listed);

    /// <summary>
    /// Belongs to no lobby, so its queries are answered as for an outsider.
    /// </summary>
    private static readonly Caller Reader = new(Tokens.NewId(), false, "");

    /// <summary>300 lobbies, several created in the same instant; some locked, private or full; S1 and N1 on some only.</summary>
    private static (LobbyRegistry Registry, List<Seat> Seats) Lobbies()
    {
        var clock = new ManualClock();
        var registry = new LobbyRegistry(new CloudServerOptions { Clock = clock });
        // The fixed seed gives the same 300 lobbies on each call. The draws below share one
        // sequence, so adding, removing or reordering a draw alters the data that follows it.
        var random = new Random(5);
        var seats = new List<Seat>();
        for (var i = 0; i < 300; i++)
        {
            // The clock moves for about one lobby in three; the others share their predecessor's
            // creation time, which brings the tie-break by id into play.
            if (random.Next(3) == 0) clock.Advance(TimeSpan.FromSeconds(1));
            var data = new Dictionary<string, DataEntryInput?>();
            // One draw in four leaves the index unset. The mixed capitals matter: they tell a
            // comparison that ignores case from an ordinal one.
            string? s1 = random.Next(4) == 0 ? null : new[] { "alpha", "Beta", "gamma", "Alpine" }[random.Next(4)];
            double? n1 = random.Next(4) == 0 ? null : random.Next(10) * 10;
            // An unset value is left out of the data altogether, so the registry sees a lobby
            // without that index rather than an empty entry.
            if (s1 is not null) data["Mode"] = new DataEntryInput(s1, Visibility.Public, "S1");
            if (n1 is not null) data["Rank"] = new DataEntryInput(n1.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), Visibility.Public, "N1");
            var locked = random.Next(10) == 0;
            var isPrivate = random.Next(10) == 0;
            var maxPlayers = 2 + random.Next(3);
            var name = new[] { "Zed", "amber", "Amber", "Oak" }[random.Next(4)] + " " + random.Next(50);
            // A new caller per lobby keeps a create from replacing an earlier lobby. The 300
            // lobbies are spread over 250 addresses, so one address holds two at the most.
            var lobby = registry.Create(new Caller(Tokens.NewId(), false, ""), new CreateLobbyRequest(name, maxPlayers, isPrivate, locked, data, null),
                $"198.51.100.{i % 250}");
            // A locked lobby refuses joins, so nobody is added to it. Otherwise 0 to maxPlayers -
            // 1 players join beside the host: with three seats and two joins, 3 - 1 - 2 leaves no
            // free slot and the lobby is full.
            var joined = locked ? 0 : random.Next(maxPlayers);
            for (var j = 0; j < joined; j++) registry.Join(new Caller(Tokens.NewId(), false, ""), lobby.Id, null);
            seats.Add(new Seat(lobby.Id, name, lobby.Created, maxPlayers, maxPlayers - 1 - joined, s1, n1, !locked && !isPrivate));
        }
        return (registry, seats);
    }

    /// <summary>
    /// Holds label, filters, order, skip and count. The two largest skips would overflow an int if
    /// the count were added to them: int.MaxValue - 5 plus 100 does not fit. The labels are more
    /// than descriptions, since the test reads them to know which rows may have an empty page.
    /// </summary>
    public static TheoryData<string, QueryFilter[], QueryOrder[], int, int> Queries => new()
    {
        { "everything, oldest first", [], [], 0, 10 },
        { "a number filter, a page further on", [new("N1", "GE", "50")], [], 20, 30 },
        { "oldest first asked for", [new("S1", "NE", "gamma")], [new("Created", true)], 5, 100 },
        { "by name", [], [new("Name", true)], 0, 10 },
        { "by a number, highest first, lobbies without it last", [], [new("N1", false)], 150, 100 },
        { "by text then free seats, deep down", [], [new("S1", true), new("AvailableSlots", false)], 220, 100 },
        { "newest first", [new("S1", "CONTAINS", "AL")], [new("Created", false)], 50, 100 },
        { "newest first, then by name: a sorted window", [], [new("Created", false), new("Name", true)], 40, 100 },
        { "two filters", [new("MaxPlayers", "EQ", "3"), new("AvailableSlots", "GT", "0")], [new("N1", true)], 0, 100 },
        { "past the last match", [new("N1", "LT", "20")], [new("Name", false)], 290, 10 },
        { "a number filter on no number", [new("N1", "EQ", "many")], [], 0, 10 },
        { "past the last match: a skip near the largest int, in an order", [], [new("Name", true)], int.MaxValue - 5, 100 },
        { "past the last match: the largest skip, newest first", [], [new("Created", false)], int.MaxValue, 100 },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void AQueryAnswersItsPageInTheAskedOrderAndCountsEveryMatch(string what, QueryFilter[] filters, QueryOrder[] order, int skip, int count)
    {
        var (registry, seats) = Lobbies();

        var answer = registry.Query(Reader, new QueryLobbiesRequest([.. filters], [.. order], count, skip));

        var expected = Ordered(seats.Where(s => s.Listed && filters.All(f => Matches(s, f))), order).ToList();
        // Guards against a row that passes because both sides are empty. Rows that mean to be
        // empty are recognised by their label, so rewording a label can make this check fail.
        Assert.True(expected.Count > skip || what.StartsWith("past the last match") || what == "a number filter on no number", what);
        // The total counts matches before paging, so it holds even where the skip runs past the
        // last one.
        Assert.Equal(expected.Count, answer.Total);
        Assert.Equal(expected.Skip(skip).Take(count).Select(s => s.Id), answer.Results.Select(l => l.Id));
    }

    [Fact]
    public void QuickJoinTakesTheOldestOpenLobbyWithRoomThatMatches()
    {
        var (registry, seats) = Lobbies();
        var seeker = new Caller(Tokens.NewId(), false, "");
        var filter = new QueryFilter("S1", "EQ", "Beta");

        var joined = registry.QuickJoin(seeker, new QuickJoinRequest([filter], null));

        // Seats are kept in the order of creation, so the first row that is listed, has room and
        // matches is the oldest.
        Assert.Equal(seats.First(s => s.Listed && s.Slots > 0 && s.S1 == "Beta").Id, joined.Id);
    }

    /// <summary>
    /// A clock that, once shut, holds the first to read it until it opens (a heartbeat reads it inside the registry's
    /// lock); everyone else reads it as usual.
    /// </summary>
    private sealed class ShutClock : TimeProvider
    {
        /// <summary>
        /// Starts open, so the clock reads normally until Shut is called.
        /// </summary>
        private readonly ManualResetEventSlim _open = new(true);
        /// <summary>
        /// Works once per Shut: the reader that finds it set clears it and is the one held.
        /// </summary>
        private int _shut;
        /// <summary>
        /// Released when a reader is caught, which tells the test that the reader has reached the
        /// clock.
        /// </summary>
        public readonly SemaphoreSlim Held = new(0);

        public void Shut()
        {
            // The gate closes before the flag is raised. In the other order a reader could take
            // the flag while the gate was still open and pass straight through.
            _open.Reset();
            Volatile.Write(ref _shut, 1);
        }

        public void Open() => _open.Set();

        public override DateTimeOffset GetUtcNow()
        {
            // The exchange reads and clears the flag in one step, so two threads reading together
            // cannot both be held.
            if (Interlocked.Exchange(ref _shut, 0) == 1)
            {
                // Signals before blocking; after the wait it would come too late for a test that
                // opens the gate only once it has heard it.
                Held.Release();
                _open.Wait();
            }
            return new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
        }
    }

    [Fact]
    public async Task AQueryOfTheCostliestKindAnswersWhileAWriteHoldsTheRegistry()
    {
        var clock = new ShutClock();
        var options = new CloudServerOptions { Clock = clock };
        var registry = new LobbyRegistry(options);
        var longest = options.MaxIndexedTextLength;
        var host = new Caller(Tokens.NewId(), false, "");
        string lobbyId = "";
        for (var i = 0; i < 20; i++)
        {
            // Fills the string indices with text of the greatest length: a run of a's ending in 0
            // for even i and in 1 for odd i. Ten of the twenty lobbies therefore end in 1.
            var data = LobbyRules.StringIndices.ToDictionary(index => "K" + index,
                index => (DataEntryInput?)new DataEntryInput(new string('a', longest - 1) + i % 2, Visibility.Public, index));
            var made = registry.Create(i == 0 ? host : new Caller(Tokens.NewId(), false, ""), new CreateLobbyRequest("L" + i, 2, false, false, data, null),
                "198.51.100." + i);
            if (i == 0) lobbyId = made.Id;
        }
        // Matches solely at the very end of a text, after a long run of near matches. With a
        // length of 8, for instance, the text would be aaaaaaa1 and the needle aaaa1.
        var needle = new string('a', longest / 2) + "1";
        var costliest = new QueryLobbiesRequest(
            Enumerable.Range(0, options.MaxQueryFilters).Select(f => new QueryFilter(LobbyRules.StringIndices[f % 5], "CONTAINS", needle)).ToList(),
            [new QueryOrder("S1", false)], 100, 0);
        // Establishes the right answer while nothing holds the lock, so a later difference points
        // to the lock and not to the query.
        Assert.Equal(10, registry.Query(Reader, costliest).Total);
        // A quick join's filters run outside the lock too: one that matches no lobby answers without it.
        var matchingNone = new QuickJoinRequest(
            Enumerable.Range(0, options.MaxQueryFilters).Select(f => new QueryFilter(LobbyRules.StringIndices[f % 5], "CONTAINS", needle[..^1] + "2")).ToList(),
            null);

        // The host's heartbeat takes the registry's lock and stops inside it, reading the shut clock.
        clock.Shut();
        var heartbeat = Task.Run(() => registry.Heartbeat(host, lobbyId));
        // The queries must not start until the heartbeat is known to be inside the lock, or they
        // might finish before it was taken and prove nothing.
        Assert.True(await clock.Held.WaitAsync(TimeSpan.FromSeconds(20)), "the heartbeat never read the clock");
        var query = Task.Run(() => (registry.Query(Reader, costliest), registry.QueryJson(Reader, costliest),
            Assert.Throws<ApiException>(() => registry.QuickJoin(Reader, matchingNone))));
        // True when the queries finish first; the delay turns a blocked query into a failed check
        // instead of a hang.
        var answered = await Task.WhenAny(query, Task.Delay(TimeSpan.FromSeconds(20))) == query;
        // Opened before the assertion, so the heartbeat can finish even when the test is about to
        // fail.
        clock.Open();
        await heartbeat;

        Assert.True(answered, "the query waited for the lock that the heartbeat held");
        var (answer, json, noLobby) = await query;
        Assert.Equal(10, answer.Total);
        Assert.Equal(Reasons.NoLobbyAvailable, noLobby.Reason);
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(answer, Json.Options), System.Text.Encoding.UTF8.GetString(json));
    }

    [Fact]
    public void TheListAsJsonIsTheAnswerItselfAndFollowsEveryChange()
    {
        var (registry, seats) = Lobbies();
        var member = new Caller(Tokens.NewId(), false, "");
        var open = seats.Where(s => s.Listed && s.Slots > 0).Select(s => s.Id).ToList();
        // Private data in the member's own lobby makes the list depend on who asks, which a JSON
        // text shared between callers would get wrong.
        registry.Join(member, open[0], new JoinLobbyRequest(new PlayerInput(null, new() { ["Secret"] = new PlayerDataInput("mine", Visibility.Private) }, null, null)));
        var request = new QueryLobbiesRequest(null, null, 100, 0);
        // Both helpers ask the registry afresh on each call, so they can be compared before and
        // after a change.
        string Expected() => System.Text.Json.JsonSerializer.Serialize(registry.Query(member, request), Json.Options);
        string Listed() => System.Text.Encoding.UTF8.GetString(registry.QueryJson(member, request));

        var before = Listed();
        Assert.Equal(Expected(), before);
        Assert.Contains("mine", before); // the member sees its own private data in its own lobby

        // A change to a listed lobby shows at once, though its JSON was kept from the last list.
        registry.Join(new Caller(Tokens.NewId(), false, ""), open[1], new JoinLobbyRequest(
            new PlayerInput(null, new() { ["Colour"] = new PlayerDataInput("red", Visibility.Public) }, null, null)));
        var after = Listed();
        Assert.Equal(Expected(), after);
        // Without this, two equally stale answers would still agree with each other.
        Assert.NotEqual(before, after);
        Assert.Contains("red", after);
    }

    private static bool Matches(Seat seat, QueryFilter filter)
    {
        double? number = filter.Field switch { "N1" => seat.N1, "MaxPlayers" => seat.MaxPlayers, "AvailableSlots" => seat.Slots, _ => null };
        // A number field needs a value on both sides. A lobby without N1, or a filter value such
        // as "many" that does not parse, matches nothing whatever the operator.
        if (filter.Field is "N1" or "MaxPlayers" or "AvailableSlots")
            return double.TryParse(filter.Value, System.Globalization.CultureInfo.InvariantCulture, out var wanted) && number is { } n
                && Holds(n.CompareTo(wanted), filter.Op!);
        // A missing S1 fails even NE, so asking for S1 other than gamma also drops the lobbies
        // that have none. CONTAINS ignores case, so AL finds both alpha and Alpine, while the
        // other operators compare ordinally.
        if (seat.S1 is null) return false;
        return filter.Op == "CONTAINS" ? seat.S1.Contains(filter.Value!, StringComparison.OrdinalIgnoreCase) : Holds(string.CompareOrdinal(seat.S1, filter.Value), filter.Op!);
    }

    /// <summary>
    /// Takes the sign of a comparison between the lobby's value and the filter's. GE is the
    /// fallback, so an operator not named here is treated as GE.
    /// </summary>
    private static bool Holds(int order, string op) => op switch
    {
        "EQ" => order == 0, "NE" => order != 0, "LT" => order < 0, "LE" => order <= 0, "GT" => order > 0, _ => order >= 0,
    };

    private static IEnumerable<Seat> Ordered(IEnumerable<Seat> seats, QueryOrder[] order)
    {
        IOrderedEnumerable<Seat>? sorted = null;
        foreach (var o in order)
        {
            // LINQ places null keys first going up and last going down, which is why lobbies
            // without N1 end a list sorted highest first.
            Func<Seat, IComparable?> key = o.Field switch
            {
                "Name" => s => s.Name,
                "Created" => s => s.Created,
                "AvailableSlots" => s => s.Slots,
                "S1" => s => s.S1,
                _ => s => s.N1,
            };
            // The first order sets the main sort and later ones only break its ties, so their
            // sequence in the request matters.
            sorted = sorted is null
                ? o.Asc ? seats.OrderBy(key) : seats.OrderByDescending(key)
                : o.Asc ? sorted.ThenBy(key) : sorted.ThenByDescending(key);
        }
        // With no order asked for, the oldest come first. Ties fall to creation time and then to
        // the ordinal id, both ascending whatever direction was asked for, which gives a page one
        // definite content.
        return (sorted ?? seats.OrderBy(s => s.Created)).ThenBy(s => s.Created).ThenBy(s => s.Id, StringComparer.Ordinal);
    }
}
