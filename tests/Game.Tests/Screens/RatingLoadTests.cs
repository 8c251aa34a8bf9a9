/*
 * Drives the main menu in a headless world against a leaderboard that fails a set number of reads,
 * and checks that each failure brings up a popup whose Retry starts one more read. The fake
 * service counts its reads, and the test steps frames until that count and the screen agree.
 */
using System.Numerics;
using Cloud;
using Engine;
using Game.Tests.MatchScreen;
using Menus.Popup;
using Scenes;
using Services.Leaderboards;

namespace Game.Tests.Screens;

/// <summary>The main menu's read of an account holder's rating when the leaderboard does not answer.</summary>
public class RatingLoadTests
{
    /// <summary>A leaderboard whose first <see cref="FailingReads"/> reads of the player's own entry fail; then it holds 1234.6.</summary>
    private sealed class FlakyLeaderboard : LeaderboardServiceFacade
    {
        public int FailingReads;
        public int Reads;

        /// <summary>
        /// The count goes up before the comparison, so with FailingReads at 2, reads 1 and 2 give
        /// faulted tasks and read 3 gives the entry. The failure travels in the task; the call
        /// itself does not throw.
        /// </summary>
        public override Task<LeaderboardEntry?> GetPlayerELOAsync() =>
            ++Reads <= FailingReads
                ? Task.FromException<LeaderboardEntry?>(new InvalidOperationException("the leaderboard is down"))
                : Task.FromResult<LeaderboardEntry?>(new LeaderboardEntry("me", "Ann", 0, 1234.6, null, DateTimeOffset.UnixEpoch));
    }

    [Fact]
    public void A_failed_rating_read_offers_only_Retry_and_each_Retry_reads_again_until_the_rating_shows()
    {
        var folder = Directory.CreateTempSubdirectory("tavrin-rating-").FullName;
        var log = new Logger(echoToStandardError: false);
        var world = new World(new WorldOptions { HeadlessScreenSize = new Vector2(1920, 1080), Logger = log, Preferences = new PreferenceStore(folder, log) });
        try
        {
            GameSetup.Register(world);
            MatchScreen.MatchScreen.Install<SignedInAccount>(world);
            var leaderboard = MatchScreen.MatchScreen.Install<FlakyLeaderboard>(world);
            // Set before the scene loads, so that the menu's first read already fails.
            leaderboard.FailingReads = 2;
            world.Scenes.LoadNow(MainMenuScene.SceneName);
            var screen = world.Screen();

            for (var read = 1; read <= 2; read++)
            {
                // Waiting on the count as well as the text keeps the previous read's popup from
                // passing for this one.
                world.StepUntil(() => leaderboard.Reads == read && screen.Shows("Failed to Get Data!"), $"the failure of read {read}");
                var failure = Assert.Single(PopupFactory.Instance.OpenPopups().OfType<CommonPopup>());
                Assert.Contains("the leaderboard is down", failure.ContentText);
                Assert.True(screen.Shows("Retry"));
                Assert.False(screen.Shows("OK"));
                screen.Click("Retry");
                world.Step(3);
            }

            // The entry's 1234.6 is expected as 1234, where rounding would give 1235.
            world.StepUntilShown("ELO: 1234");
            Assert.Equal(3, leaderboard.Reads);
            Assert.Empty(PopupFactory.Instance.OpenPopups().OfType<CommonPopup>());
        }
        finally
        {
            world.Dispose();
            // A folder that cannot be deleted is left behind rather than failing the test.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
