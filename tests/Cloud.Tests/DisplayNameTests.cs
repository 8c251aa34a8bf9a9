namespace Cloud.Tests;

/// <summary>
/// The name the other members of a lobby are shown, the player data entry "DisplayName": the member's own player name
/// as the server keeps it, and nothing else, on every call that writes it.
/// </summary>
public sealed class DisplayNameTests
{
    private static MemberOptions Named(string name) => new() { Data = new() { ["DisplayName"] = new MemberDataEntry(name) } };

    public static TheoryData<string> NotTheirOwn => new()
    {
        "Hosting", // another player's
        "Joining ", // their own with a space
        "joining",
        "Guest#0001\nwarning: forged line",
        string.Join("\n", Enumerable.Repeat("line", 30)),
        new string('W', 2048),
    };

    [Theory]
    [MemberData(nameof(NotTheirOwn))]
    public async Task Every_lobby_write_that_shows_a_player_by_a_name_not_their_own_is_refused_and_changes_nothing(string name)
    {
        await using var backend = await TestBackend.StartAsync();
        var host = await backend.SignedInClientAsync("Hosting");
        var joiner = await backend.SignedInClientAsync("Joining");
        var lobby = await host.Lobbies.CreateLobbyAsync("Room", 2, new CreateLobbyOptions { Player = Named("Hosting") });
        var watcher = await LobbyWatcher.SubscribeAsync(host, lobby.Id);

        var attempts = new (string Call, Func<Task> Attempt)[]
        {
            ("create", () => joiner.Lobbies.CreateLobbyAsync("Mine", 2, new CreateLobbyOptions { Player = Named(name) })),
            ("join", () => joiner.Lobbies.JoinLobbyByIdAsync(lobby.Id, Named(name))),
            ("quick join", () => joiner.Lobbies.QuickJoinLobbyAsync(new QuickJoinOptions { Player = Named(name) })),
        };
        foreach (var (call, attempt) in attempts)
        {
            var refused = await Assert.ThrowsAsync<LobbyException>(attempt);
            Assert.True((400, CloudErrorReasons.InvalidName) == (refused.Status, refused.Reason), $"{call}: {refused.Status} {refused.Reason}");
            Assert.Contains("own player name", refused.Message);
        }
        Assert.Single((await host.Lobbies.GetLobbyAsync(lobby.Id)).Players);
        Assert.Equal(1, (await host.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions())).Total); // the joiner made no lobby

        // Joined under their own name, the joiner cannot take another one later either.
        await joiner.Lobbies.JoinLobbyByIdAsync(lobby.Id, Named("Joining"));
        var update = await Assert.ThrowsAsync<LobbyException>(() => joiner.Lobbies.UpdatePlayerAsync(lobby.Id, joiner.Auth.PlayerId!,
            new UpdateMemberOptions { Data = new() { ["DisplayName"] = new MemberDataEntry(name), ["PlayerStateProp"] = new MemberDataEntry("4") } }));
        Assert.Equal((400, CloudErrorReasons.InvalidName), (update.Status, update.Reason));
        var members = (await host.Lobbies.GetLobbyAsync(lobby.Id)).Players;
        Assert.Equal(["Hosting", "Joining"], members.Select(m => m.Data!["DisplayName"].Value));
        Assert.DoesNotContain("PlayerStateProp", members[1].Data!.Keys); // nothing of the refused write was kept
        await watcher.Notices.WaitForAsync(n => n == "joined 1");
        Assert.DoesNotContain(watcher.Changes.Items, c => c.PlayerData is not null);
    }

    [Fact]
    public async Task A_player_is_shown_by_their_own_name_a_guest_by_the_one_given_and_after_a_rename_by_the_new_name_only()
    {
        await using var backend = await TestBackend.StartAsync();
        var guest = await backend.SignedInClientAsync();
        var given = await guest.Auth.GetPlayerNameAsync();
        Assert.StartsWith("Guest#", given);
        var lobby = await guest.Lobbies.CreateLobbyAsync("Room", 2, new CreateLobbyOptions { Player = Named(given) });
        var joiner = await backend.SignedInClientAsync("Joining");
        await joiner.Lobbies.JoinLobbyByIdAsync(lobby.Id, Named("Joining"));

        await joiner.Auth.UpdatePlayerNameAsync("Renamed");
        var me = joiner.Auth.PlayerId!;
        var stale = await Assert.ThrowsAsync<LobbyException>(() =>
            joiner.Lobbies.UpdatePlayerAsync(lobby.Id, me, new UpdateMemberOptions { Data = new() { ["DisplayName"] = new MemberDataEntry("Joining") } }));
        Assert.Equal(CloudErrorReasons.InvalidName, stale.Reason);
        await joiner.Lobbies.UpdatePlayerAsync(lobby.Id, me, new UpdateMemberOptions { Data = new() { ["DisplayName"] = new MemberDataEntry("Renamed") } });
        Assert.Equal([given, "Renamed"], (await guest.Lobbies.GetLobbyAsync(lobby.Id)).Players.Select(m => m.Data!["DisplayName"].Value));

        // Writes without the name, or taking it away, pass as before; another player's data is refused as that.
        await joiner.Lobbies.UpdatePlayerAsync(lobby.Id, me, new UpdateMemberOptions { Data = new() { ["PlayerStateProp"] = new MemberDataEntry("4") } });
        await joiner.Lobbies.UpdatePlayerAsync(lobby.Id, me, new UpdateMemberOptions { Data = new() { ["DisplayName"] = null } });
        Assert.DoesNotContain("DisplayName", (await guest.Lobbies.GetLobbyAsync(lobby.Id)).Players[1].Data!.Keys);
        var notTheirs = await Assert.ThrowsAsync<LobbyException>(() => joiner.Lobbies.UpdatePlayerAsync(lobby.Id, guest.Auth.PlayerId!,
            new UpdateMemberOptions { Data = new() { ["DisplayName"] = new MemberDataEntry("Mallory") } }));
        Assert.Equal(CloudErrorReasons.NotThatPlayer, notTheirs.Reason);
    }
}
