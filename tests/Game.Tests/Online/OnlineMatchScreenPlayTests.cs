using System.Globalization;
using Cloud;
using Cloud.Server;
using Databases;
using Game.Tests.MatchScreen;
using Scenes;
using Tavrin;

namespace Game.Tests.Online;

/// <summary>
/// Two players play an online match through the match screen, each on a device of their own: every kind of action
/// crosses, the host's clock shows on both panels, the match ends on both, a player who leaves ends it for the other,
/// and after a match both meet again.
/// </summary>
public sealed class OnlineMatchScreenPlayTests : OnlineScreenTests
{
    /// <summary>
    /// A king each, a rook and a fire mage for white, a pawn for black, on 6 x 8; 40 gold each and a pawn, rook and
    /// knight in the shop (the match screen tests' small board, with the mage).
    /// </summary>
    private static readonly ScreenMatch TestMatch = ScreenMatch.Small with
    {
        Rows = ["k1,00,i1,00,00,r1", .. ScreenMatch.Small.Rows.Skip(1)],
    };

    private static readonly CustomGameSettings TestBoard = TestMatch.Settings();

    /// <summary>Ann hosts a lobby on the test board, Bob joins it from the list, and Ann starts: the match is up on both.</summary>
    private async Task<(OnlinePlayer Ann, OnlinePlayer Bob)> MatchOnTestBoardAsync()
    {
        var (ann, bob) = await AnnAndBobAsync(TestBoard);
        await Steps(async () =>
        {
            await CreateLobbyAsync(ann, TestBoard.BoardName);
            await JoinFromListAsync(bob, "Ann");
            await StartMatchAsync(ann, bob);
        });
        return (ann, bob);
    }

    /// <summary>Waits until both devices show the same board, holding every fragment, and returns it.</summary>
    private static async Task<string> SameBoardAsync(OnlinePlayer ann, OnlinePlayer bob, params string[] fragments)
    {
        var deadline = DateTime.UtcNow + WorldThread.Bound;
        while (true)
        {
            var (a, b) = (await ann.BoardTextAsync(), await bob.BoardTextAsync());
            if (a == b && fragments.All(f => a.Contains(f, StringComparison.Ordinal))) return a;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"the boards never agreed on \"{string.Join("\", \"", fragments)}\":\nAnn: {a}\nBob: {b}");
            await Task.Delay(20);
        }
    }

    /// <summary>Seconds of a panel's "mm:ss".</summary>
    private static int Seconds(string clock) => int.Parse(clock[..2], CultureInfo.InvariantCulture) * 60 + int.Parse(clock[3..], CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_whole_online_match_moves_uses_an_ability_buys_passes_runs_the_hosts_clock_on_both_panels_and_ends_in_the_winners_popup_on_both()
    {
        var (ann, bob) = await MatchOnTestBoardAsync();
        await Steps(async () =>
        {
            Assert.Equal(["Ann", "Bob"], (await ann.PanelsAsync()).Select(p => p.Name));
            Assert.Equal(["Bob", "Ann"], (await bob.PanelsAsync()).Select(p => p.Name));

            // Ann (white, the host) moves her rook.
            await ann.MoveAsync(6, 1, 6, 3);
            await SameBoardAsync(ann, bob, "Rook of 0 at (6, 3)", "to move 1");

            // Black's time runs on the host's clock and shows on both panels.
            await bob.FramesAsync(90);
            var (annSees, bobSees) = ((await ann.PanelsAsync())[1].Time, (await bob.PanelsAsync())[0].Time);
            Assert.True(Seconds(annSees) < Seconds((await ann.PanelsAsync())[0].Time), $"black's clock does not run: {annSees}");
            Assert.InRange(Seconds(annSees) - Seconds(bobSees), -1, 1);

            // Bob buys a pawn for a square of his home rows.
            await bob.ClickAsync("Shop");
            await bob.ClickCardAsync(PieceName.Pawn);
            await bob.WaitUntilAsync(w => OnlinePlayer.MarkedSquares(w).Contains(new Vector2Int(4, 8)), "the pawn's free home squares");
            await bob.ClickSquareAsync(4, 8);
            await SameBoardAsync(ann, bob, "Pawn of 1 at (4, 8)", "to move 0");
            Assert.Equal("Gold: 30", (await ann.PanelsAsync())[1].Gold); // 40 and 2 at the upkeep, less 12

            // Ann's fire mage sets a square on fire, off the rook's way.
            await ann.DoubleClickSquareAsync(3, 1);
            var target = await ann.ReadAsync(w => OnlinePlayer.MarkedSquares(w).OrderBy(c => c.y).ThenBy(c => c.x).First(c => c.y > 1 && c.x != 6));
            await ann.ClickSquareAsync(target.x, target.y);
            await SameBoardAsync(ann, bob, $"fire at {target}", "to move 1");

            // Bob passes.
            await bob.ClickAsync("Pass Turn");
            await SameBoardAsync(ann, bob, "to move 0");

            // Ann's rook takes Bob's king: the match is over on both, with Ann the winner.
            await ann.MoveAsync(6, 3, 6, 8);
            await SameBoardAsync(ann, bob, "over True");
            await ann.WaitShownAsync("Ann Won!");
            await bob.WaitShownAsync("Ann Won!");
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_player_who_leaves_through_the_pause_menu_lands_in_the_main_menu_and_the_other_gets_the_departure_popup(bool hostLeaves)
    {
        var (ann, bob) = await MatchOnTestBoardAsync();
        var (leaver, stayer) = hostLeaves ? (ann, bob) : (bob, ann);
        await Steps(async () =>
        {
            await ann.MoveAsync(6, 1, 6, 3);
            await SameBoardAsync(ann, bob, "to move 1");

            await leaver.ClickAsync("Menu");
            await leaver.ClickAsync("Leave Match");
            await leaver.WaitSceneAsync(MainMenuScene.SceneName);
            await leaver.WaitShownAsync("Multiplayer");

            await stayer.WaitShownAsync(stayer.PlayerName + " Won!");
            await stayer.FramesAsync(60);
            // The main menu the match replaced reacts to no lobby event any more.
            Assert.False(await stayer.ShowsAsync(MainMenuScene.HostLeftHeader));
            Assert.False(await stayer.LoggedAsync("OnPlayerLeft: "));
            Assert.Equal(GameSceneContent.SceneName, await stayer.ReadAsync(w => w.Scenes.ActiveScene));
        });
    }

    [Fact]
    public async Task A_host_the_relay_closes_for_sending_over_its_budget_has_left_the_match_for_the_other_player()
    {
        // Once the clock runs (from the first move) the host sends it every frame, 60 a second: on a relay that lets
        // through 300 frames and then one a second, its socket is closed a few seconds later.
        await using var strict = await LoopbackBackend.StartAsync(new CloudServerOptions { RelayFrameBurst = 300, RelayFramesPerSecond = 1 });
        try
        {
            var ann = await SignInAsync("Ann", strict.Address, TestBoard);
            var bob = await SignInAsync("Bob", strict.Address, TestBoard);
            await Steps(async () =>
            {
                await CreateLobbyAsync(ann, TestBoard.BoardName);
                await JoinFromListAsync(bob, "Ann");
                await StartMatchAsync(ann, bob);
                await ann.MoveAsync(6, 1, 6, 3);

                await bob.WaitShownAsync("Bob Won!");
                await ann.WaitShownAsync(GameScene.ConnectionLostHeader);
                await ann.WaitLoggedAsync(RelayTransport.ConnectionLostError);
            });
        }
        finally
        {
            foreach (var player in _players) await player.DisposeAsync();
            _players.Clear();
        }
    }

    [Fact]
    public async Task After_a_match_both_players_leave_it_meet_again_in_a_new_lobby_and_start_another_match()
    {
        var (ann, bob) = await MatchOnTestBoardAsync();
        await Steps(async () =>
        {
            await bob.ClickAsync("Menu");
            await bob.ClickAsync("Leave Match");
            await ann.WaitShownAsync("Ann Won!");
            await ann.ClickAsync("Close");
            await ann.ClickAsync("Menu");
            await ann.ClickAsync("Leave Match");
            foreach (var player in new[] { ann, bob })
            {
                await player.WaitSceneAsync(MainMenuScene.SceneName);
                await player.WaitShownAsync("Multiplayer");
            }

            await MeetInRoomAsync(ann, bob);
            Assert.Equal(["Ann (Host) Anonymous", "Bob (Me) Anonymous"], await RoomRowsAsync(bob));
            await StartMatchAsync(ann, bob);
            await ann.MoveAsync(6, 1, 6, 3);
            await SameBoardAsync(ann, bob, "Rook of 0 at (6, 3)", "to move 1");
        });
    }
}
