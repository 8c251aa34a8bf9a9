/*
 * Drives a real host device and a bare cloud client against one loopback backend, then counts
 * lines in the host's log. The client joins and leaves the host's lobby repeatedly with an
 * unreadable rating, then joins once with a good one, which marks the end of the flood for the
 * host.
 */
using Cloud;
using Engine;

namespace Game.Tests.Online;

/// <summary>What a member who floods the host's lobby with rejoins and bad data costs the host's log.</summary>
public sealed class PeerLogFloodTests : OnlineScreenTests
{
    /// <summary>
    /// With the final join this makes 31 joins, which must exceed PeerLog.Burst + 1 for the upper
    /// bound below to prove anything.
    /// </summary>
    private const int Rejoins = 30;

    [Fact]
    public async Task A_member_rejoining_again_and_again_with_data_that_does_not_read_costs_the_host_s_log_a_few_lines_of_each_kind()
    {
        var ann = await SignInAsync("Ann");
        await using var flood = new CloudClient(_backend.Address, MainThreadDispatcher.Inline);
        await Steps(async () =>
        {
            await CreateLobbyAsync(ann);
            await flood.Auth.SignInAnonymouslyAsync();
            await flood.Auth.UpdatePlayerNameAsync("Flood");
            // Single holds because each test has its own backend, where Ann's lobby is the only
            // one.
            var lobbyId = Assert.Single((await flood.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions())).Results).Id;
            MemberOptions Member(string elo) => new()
            {
                Data = new() { ["DisplayName"] = new MemberDataEntry("Flood"), ["ELO"] = new MemberDataEntry(elo) },
            };
            for (var i = 0; i < Rejoins; i++)
            {
                await flood.Lobbies.JoinLobbyByIdAsync(lobbyId, Member("NaN"));
                await flood.Lobbies.RemovePlayerAsync(lobbyId, flood.Auth.PlayerId!);
            }
            await flood.Lobbies.JoinLobbyByIdAsync(lobbyId, Member("1234"));
            // Only the last join carries 1234, so seeing it means the host has caught up and the
            // log can be read.
            await ann.WaitUntilAsync(_ => Data.LobbyContextData.Instance.LocalLobby.Value.GetLocalPlayer(1)?.ELO.Value == 1234,
                "the last join in the host's lobby");

            var lines = await ann.ReadAsync(w =>
            {
                // Writes out the counts still held back, so the "left out" lines are there to
                // assert.
                w.PeerLog.Flush(all: true);
                return w.Logger.Lines.Select(l => l.Text).ToList();
            });
            foreach (var kind in new[] { "Added User: Flood", "OnPlayerJoined: Flood", "Ignored player data" })
                Assert.InRange(lines.Count(l => l.StartsWith(kind, StringComparison.Ordinal)), 1, PeerLog.Burst + 1);
            var counted = lines.Where(l => l.StartsWith("left out", StringComparison.Ordinal) && l.Contains("caused by the lobby service")).ToList();
            Assert.Contains(counted, l => l.Contains("the latest: Added User: Flood"));
            Assert.Contains(counted, l => l.Contains("the latest: OnPlayerJoined: Flood"));
        });
    }
}
