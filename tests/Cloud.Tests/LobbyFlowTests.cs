/*
 * Exercises the lobby client end to end: a test starts its own backend, signs in one client per
 * player, and drives create, join, query, update and remove calls through those clients. Results
 * are checked in three ways: by the lobby a call returns, by the reason in the LobbyException a
 * refused call throws, and by the changes and notices a LobbyWatcher collects. Events arrive
 * asynchronously, so tests wait for a matching item before they read a watcher's list. A watcher
 * has to be subscribed before the step whose event a test waits for, except where replay itself is
 * under test.
 */
namespace Cloud.Tests;

public sealed class LobbyFlowTests
{
    /// <summary>
    /// Wraps a display name as member data, giving the entry a value and no visibility. The first
    /// test relies on that default: a client outside the lobby finds the host's data empty.
    /// </summary>
    private static MemberOptions Member(string name) =>
        new() { Data = new() { ["DisplayName"] = new MemberDataEntry(name) } };

    [Fact]
    public async Task TwoPlayersMeetInALobbyAndMissNoChangeBetweenJoinAndSubscription()
    {
        await using var backend = await TestBackend.StartAsync();
        var host = await backend.SignedInClientAsync("Hosting");
        var guest = await backend.SignedInClientAsync("Joining");

        // Two seats with the host in one leave a single free slot, which is what lets the
        // AvailableSlots GT 0 filter below find the lobby. GameMode is published under index S1
        // because queries name the index, not the data key.
        var created = await host.Lobbies.CreateLobbyAsync("Room", 2, new CreateLobbyOptions
        {
            Data = new() { ["GameMode"] = new LobbyDataEntry("AutoMatch", DataVisibility.Public, DataIndex.S1) },
            Player = Member("Hosting"),
        });
        // Subscribed before the guest joins, so that the join is among the events this watcher
        // records and the final version and notice checks cover it.
        var hostEvents = await LobbyWatcher.SubscribeAsync(host, created.Id);

        var listed = await guest.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions
        {
            Filters = [new LobbyFilter(LobbyField.AvailableSlots, FilterOp.GT, "0"), new LobbyFilter(LobbyField.S1, FilterOp.EQ, "AutoMatch")],
        });
        Assert.Equal(1, listed.Total);
        Assert.Equal(created.Id, Assert.Single(listed.Results).Id);
        Assert.Empty(listed.Results[0].Players[0].Data!); // member data is not shown to outsiders

        var joined = await guest.Lobbies.JoinLobbyByIdAsync(created.Id, Member("Joining"));
        Assert.Equal(2, joined.Players.Count);
        Assert.Equal(0, joined.AvailableSlots);

        // The host publishes before the guest has subscribed: the guest's subscription replays it.
        await host.Lobbies.UpdateLobbyAsync(created.Id, new UpdateLobbyOptions { Data = new() { ["RelayCode"] = new LobbyDataEntry("ABC123") } });
        var guestEvents = await LobbyWatcher.SubscribeAsync(guest, created.Id);
        // Data is null on a change that touches no lobby data, so the null-safe test passes over
        // such changes until the relay code turns up.
        var relayCode = await guestEvents.Changes.WaitForAsync(c => c.Data?.ContainsKey("RelayCode") == true);
        Assert.Equal("ABC123", relayCode.Data!["RelayCode"].Entry!.Value);
        // The key was absent when the lobby was created, so its first publication counts as an
        // addition rather than an edit.
        Assert.Equal(DataChangeKind.Added, relayCode.Data["RelayCode"].Change);

        await guest.Lobbies.UpdatePlayerAsync(created.Id, guest.Auth.PlayerId!, new UpdateMemberOptions
        {
            Data = new() { ["PlayerStateProp"] = new MemberDataEntry("4") },
        });
        var ready = await hostEvents.Changes.WaitForAsync(c => c.PlayerData is not null);
        // Player data is keyed by slot, not by player id: the host holds slot 0 and the guest slot
        // 1.
        Assert.Equal("4", ready.PlayerData![1]["PlayerStateProp"].Entry!.Value);

        await guest.Lobbies.RemovePlayerAsync(created.Id, guest.Auth.PlayerId!);
        // This wait also settles the list read below. The guest's departure is the last change the
        // host causes or sees before the versions are compared.
        var left = await hostEvents.Changes.WaitForAsync(c => c.PlayersLeft is not null);
        Assert.Equal([1], left.PlayersLeft);

        // The host saw every change exactly once, numbered one after another.
        var versions = hostEvents.Changes.Items.Select(c => c.Version).ToList();
        // Builds the unbroken run that starts at the first version seen and compares it with the
        // real list. Had four changes started at version 2, the run would be 2, 3, 4, 5; a lost
        // change leaves a gap and a repeated one shows a number twice.
        Assert.Equal(Enumerable.Range((int)versions[0], versions.Count).Select(v => (long)v), versions);
        // Data updates add no notice, so the guest's arrival and departure in slot 1 are the whole
        // list.
        Assert.Equal(["joined 1", "left 1"], hostEvents.Notices.Items);

        // The host is by now the last player, so its leaving closes the lobby, and a later read
        // finds nothing.
        await host.Lobbies.RemovePlayerAsync(created.Id, host.Auth.PlayerId!);
        var gone = await Assert.ThrowsAsync<LobbyException>(() => host.Lobbies.GetLobbyAsync(created.Id));
        Assert.Equal(CloudErrorReasons.LobbyNotFound, gone.Reason);
    }

    /// <summary>
    /// Checks succession from both sides: the heir can do what a host does, and the one who left
    /// can no longer do it.
    /// </summary>
    [Fact]
    public async Task WhenTheHostLeavesTheOthersSeeItsSlotLeaveAndTheNextPlayerHosts()
    {
        await using var backend = await TestBackend.StartAsync();
        var host = await backend.SignedInClientAsync();
        var second = await backend.SignedInClientAsync();
        var third = await backend.SignedInClientAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync("Three", 3);
        await second.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        await third.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        // Slots follow the order of joining: host 0, second 1, third 2. Subscribing here, after
        // the joins and before the host goes, puts the departure in the watcher's stream.
        var secondEvents = await LobbyWatcher.SubscribeAsync(second, lobby.Id);

        await host.Lobbies.RemovePlayerAsync(lobby.Id, host.Auth.PlayerId!);

        var change = await secondEvents.Changes.WaitForAsync(c => c.PlayersLeft is not null);
        Assert.Equal([0], change.PlayersLeft);
        // The role passes to the player who joined earliest, so it is the second player and not
        // the third. The same change carries both the departure and the new host.
        Assert.Equal(second.Auth.PlayerId, change.HostId!.Value);
        // This call succeeding is itself a check, since a refusal would throw and fail the test.
        await second.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { IsLocked = true });
        var refused = await Assert.ThrowsAsync<LobbyException>(() =>
            host.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { IsLocked = false }));
        // The former host is refused for having left the lobby, not merely for having lost the
        // host role.
        Assert.Equal(CloudErrorReasons.NotMember, refused.Reason);
    }

    [Fact]
    public async Task QuickJoinTakesTheOldestOpenLobbyThatMatches()
    {
        await using var backend = await TestBackend.StartAsync();
        var autoMatch = new Dictionary<string, LobbyDataEntry> { ["GameMode"] = new("AutoMatch", DataVisibility.Public, DataIndex.S1) };
        var a = await backend.SignedInClientAsync();
        var b = await backend.SignedInClientAsync();
        var c = await backend.SignedInClientAsync();
        var seeker = await backend.SignedInClientAsync();
        // Of the three lobbies just one qualifies: this one carries no S1 value, the next matches
        // but is locked, and the last is both matching and open. Being the newest, it can be
        // chosen only if the other two are passed over.
        var other = await a.Lobbies.CreateLobbyAsync("Other mode", 2);
        var locked = await b.Lobbies.CreateLobbyAsync("Locked", 2, new CreateLobbyOptions { Data = autoMatch, IsLocked = true });
        var open = await c.Lobbies.CreateLobbyAsync("Open", 2, new CreateLobbyOptions { Data = autoMatch });
        var filters = new List<LobbyFilter> { new(LobbyField.S1, FilterOp.EQ, "AutoMatch") };

        var joined = await seeker.Lobbies.QuickJoinLobbyAsync(new QuickJoinOptions { Filters = filters });

        Assert.Equal(open.Id, joined.Id);
        // The seeker took the second of two seats, so the lobby that matched a moment ago is full
        // and the same filters now find nothing.
        var none = await Assert.ThrowsAsync<LobbyException>(() => a.Lobbies.QuickJoinLobbyAsync(new QuickJoinOptions { Filters = filters }));
        Assert.Equal(CloudErrorReasons.NoLobbyAvailable, none.Reason);
        // A number index no lobby fills matches nothing, whatever the value.
        var byVersion = await Assert.ThrowsAsync<LobbyException>(() => b.Lobbies.QuickJoinLobbyAsync(new QuickJoinOptions
        {
            Filters = [new LobbyFilter(LobbyField.N1, FilterOp.EQ, "0.1.0")],
        }));
        Assert.Equal(CloudErrorReasons.NoLobbyAvailable, byVersion.Reason);
        Assert.NotEqual(other.Id, locked.Id);
    }

    /// <summary>
    /// Covers sorting, paging and filtering on a small set whose answers can be worked out by hand.
    /// </summary>
    [Fact]
    public async Task QueriesFilterOrderAndCount()
    {
        await using var backend = await TestBackend.StartAsync();
        var ids = new List<string>();
        // Gives lobbies 0 to 3 the ranks 0, 10, 20, 30 and the sizes 2, 3, 2, 3. A fresh owner is
        // signed in per lobby because a second create by the same host would replace its first.
        for (var i = 0; i < 4; i++)
        {
            var owner = await backend.SignedInClientAsync();
            ids.Add((await owner.Lobbies.CreateLobbyAsync("Lobby " + i, 2 + i % 2, new CreateLobbyOptions
            {
                Data = new() { ["Rank"] = new LobbyDataEntry((i * 10).ToString(), DataVisibility.Public, DataIndex.N2) },
            })).Id);
            // Separates the creation times, without which newest first and oldest first would have
            // no definite answer here.
            backend.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var reader = await backend.SignedInClientAsync();

        var newestFirst = await reader.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions { Order = [new LobbyOrder(LobbyField.Created, false)], Count = 2 });
        var ranked = await reader.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions { Filters = [new LobbyFilter(LobbyField.N2, FilterOp.GE, "20")] });
        var threeSeats = await reader.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions { Filters = [new LobbyFilter(LobbyField.MaxPlayers, FilterOp.EQ, "3")] });

        // Total counts the matches before Count cuts the page, hence 4 although two lobbies are
        // returned.
        Assert.Equal(4, newestFirst.Total);
        Assert.Equal([ids[3], ids[2]], newestFirst.Results.Select(l => l.Id));
        // No order was asked for, so these come oldest first: ranks 20 and 30 pass the filter, in
        // the order they were created.
        Assert.Equal([ids[2], ids[3]], ranked.Results.Select(l => l.Id));
        Assert.Equal([ids[1], ids[3]], threeSeats.Results.Select(l => l.Id));
    }

    [Fact]
    public async Task AFullOrLockedLobbyRefusesJoins()
    {
        await using var backend = await TestBackend.StartAsync();
        var host = await backend.SignedInClientAsync();
        var first = await backend.SignedInClientAsync();
        var late = await backend.SignedInClientAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync("Two", 2);
        await first.Lobbies.JoinLobbyByIdAsync(lobby.Id);

        // Both seats are taken at this point, so the refusal is for lack of room.
        var full = await Assert.ThrowsAsync<LobbyException>(() => late.Lobbies.JoinLobbyByIdAsync(lobby.Id));
        // Frees a seat before locking. Otherwise the next refusal could be put down to the lobby
        // being full instead of locked.
        await first.Lobbies.RemovePlayerAsync(lobby.Id, first.Auth.PlayerId!);
        await host.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { IsLocked = true });
        var locked = await Assert.ThrowsAsync<LobbyException>(() => late.Lobbies.JoinLobbyByIdAsync(lobby.Id));
        // The host is a member of a lobby that is also locked, which shows that membership is
        // reported ahead of the lock.
        var twice = await Assert.ThrowsAsync<LobbyException>(() => host.Lobbies.JoinLobbyByIdAsync(lobby.Id));

        Assert.Equal(CloudErrorReasons.LobbyFull, full.Reason);
        Assert.Equal(CloudErrorReasons.LobbyLocked, locked.Reason);
        Assert.Equal(CloudErrorReasons.AlreadyMember, twice.Reason);
    }

    /// <summary>
    /// Pairs a name with a fragment of the expected message. Where a name holds two direction marks
    /// the message cites the first, as with U+2066 here. The last three rows consist entirely of
    /// characters that draw nothing, so they fail for want of a visible one.
    /// </summary>
    public static TheoryData<string, string> HiddenOrTurnedNames => new()
    {
        // name, what the refusal says
        { "Free \u202Eniw", "turns the direction of the text (U+202E)" },
        { "\u2066Room\u2069", "turns the direction of the text (U+2066)" },
        { "Room\u2028Two", "line or paragraph separator (U+2028)" },
        { "Room\u2029Three", "line or paragraph separator (U+2029)" },
        { "\uFEFFRoom", "byte-order mark" },
        { "\u200B\u200B\u200B", "visible character" },
        { "\u200D\u2060\uFE0F", "visible character" },
        { "\u3164\u2800", "visible character" },
    };

    [Theory]
    [MemberData(nameof(HiddenOrTurnedNames))]
    public async Task ALobbyNameThatHidesOrTurnsItsTextIsRefusedOnCreateAndOnRename(string name, string says)
    {
        await using var backend = await TestBackend.StartAsync();
        var host = await backend.SignedInClientAsync();
        // A valid lobby exists first so that the test can show neither refusal disturbs it.
        var lobby = await host.Lobbies.CreateLobbyAsync("Plain", 2);

        var onCreate = await Assert.ThrowsAsync<LobbyException>(() => host.Lobbies.CreateLobbyAsync(name, 2));
        var onRename = await Assert.ThrowsAsync<LobbyException>(() => host.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { Name = name }));

        Assert.All([onCreate, onRename], refused =>
        {
            Assert.Equal((400, CloudErrorReasons.InvalidData), (refused.Status, refused.Reason));
            Assert.StartsWith("A lobby name ", refused.Message);
            Assert.Contains(says, refused.Message);
        });
        // A successful create would have replaced the host's lobby. Finding it still there under
        // its old name, and alone, shows that the name is checked before anything is changed.
        Assert.Equal("Plain", (await host.Lobbies.GetLobbyAsync(lobby.Id)).Name);
        Assert.Equal(1, backend.Host.LobbyCount);
    }

    /// <summary>
    /// The counterpart of the refused names: joiners are accepted when they stand among visible
    /// characters, as in the Persian word and the joined emoji, though a name made of nothing else
    /// is refused above.
    /// </summary>
    [Theory]
    [InlineData("Zoë's room")]
    [InlineData("Комната 5")]
    [InlineData("می\u200Cخواهم")] // Persian keeps its zero-width non-joiner
    [InlineData("👩\u200D💻 only")]
    [InlineData("Guest#0001")]
    public async Task HonestLobbyNamesInAnyScriptStillPass(string name)
    {
        await using var backend = await TestBackend.StartAsync();
        var host = await backend.SignedInClientAsync();

        // Exact equality means the name is stored as sent, with no invisible character stripped or
        // replaced.
        Assert.Equal(name, (await host.Lobbies.CreateLobbyAsync(name, 2)).Name);
    }

    [Fact]
    public async Task AKickedPlayerIsToldAndStopsReceivingEvents()
    {
        await using var backend = await TestBackend.StartAsync();
        var host = await backend.SignedInClientAsync();
        var guest = await backend.SignedInClientAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync("Kick", 2);
        await guest.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        var guestEvents = await LobbyWatcher.SubscribeAsync(guest, lobby.Id);

        // The host removes somebody else here, which the removed player hears of as a kick. It is
        // the same call a player uses to leave by itself.
        await host.Lobbies.RemovePlayerAsync(lobby.Id, guest.Auth.PlayerId!);

        await guestEvents.Notices.WaitForAsync(n => n == "kicked");
        // Waiting for the notice first puts the removal behind us, so the update is judged after
        // membership has ended.
        var refused = await Assert.ThrowsAsync<LobbyException>(() => guest.Lobbies.UpdatePlayerAsync(lobby.Id, guest.Auth.PlayerId!,
            new UpdateMemberOptions { Data = new() { ["X"] = new MemberDataEntry("1") } }));
        Assert.Equal(CloudErrorReasons.NotMember, refused.Reason);
    }
}
