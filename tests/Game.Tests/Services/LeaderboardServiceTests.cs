/*
 * Runs the leaderboard service against the backend of a ServiceWorld: who may hold a rating, what
 * a write stores, and how pages and ranks are counted. Each test opens its own world and signs a
 * player in before the first leaderboard call, and w.Run or w.Fails drives each asynchronous call
 * to its end. Two numbers must be kept apart: the backend's score keeps its fraction, while the
 * service's ELO property is the whole part of the last accepted write.
 */
using Cloud;
using Services;
using Services.Auth;
using Services.ELO;
using Services.Leaderboards;

namespace Game.Tests.Services;

public sealed class LeaderboardServiceTests
{
    /// <summary>The world's player signed in as a guest, made an account holder (rated) when asked.</summary>
    private static string SignIn(ServiceWorld w, bool account)
    {
        w.Run(LoginServiceFacade.Instance.LoginAsGuestAsync());
        var id = LoginServiceFacade.Instance.PlayerID;
        // The id is known only after the sign-in, so the player starts as a guest and is marked
        // afterwards. Without the mark a rating update fails with GuestNotRated.
        if (account) w.Backend.MarkPlayerAsAccount(id);
        return id;
    }

    [Fact]
    public void A_guest_has_no_entry_and_its_rating_is_refused_leaving_the_known_rating_alone()
    {
        using var w = new ServiceWorld();
        SignIn(w, account: false);
        var leaderboard = LeaderboardServiceFacade.Instance;

        var own = w.Run(leaderboard.GetPlayerELOAsync());
        var refused = w.Fails<LeaderboardException>(leaderboard.UpdatePlayerELOAsync(1200));

        Assert.Null(own);
        Assert.Equal(CloudErrorReasons.GuestNotRated, refused.Reason);
        // Still the value from before any accepted write; the refused 1200 must not show up here.
        Assert.Equal(0.0, leaderboard.ELO);
    }

    [Fact]
    public void A_rated_players_new_rating_is_posted_and_kept_cut_to_a_whole_number_and_reading_it_changes_nothing()
    {
        using var w = new ServiceWorld();
        var id = SignIn(w, account: true);
        var leaderboard = LeaderboardServiceFacade.Instance;
        var calculator = ELOCalculatorServiceFacade.Instance;
        var beaten = w.OtherPlayer("Rival", 1400);

        var first = w.Run(leaderboard.GetPlayerELOAsync());
        var seeded = w.Run(leaderboard.UpdatePlayerELOAsync(calculator.DefaultELO));
        // 1200 beating 1400 earns 15.2, so the stored score becomes 1215.2 and ELO 1215.
        var afterWin = w.Run(leaderboard.UpdatePlayerELOAsync(seeded.Score + calculator.ComputeELO(seeded.Score, 1400, MatchResult.Win)));
        var eloAfterWin = leaderboard.ELO;
        // A marker value: if the read below wrote to the property, 1215 would replace it.
        leaderboard.ELO = 1;
        var read = w.Run(leaderboard.GetPlayerELOAsync());
        leaderboard.Dispose();

        Assert.Null(first);
        // Ranks count from zero, so 1 is second place, behind the rival's 1400.
        Assert.Equal((id, 1200.0, 1), (seeded.PlayerId, seeded.Score, seeded.Rank));
        // Compared to six decimals because the change is a widened single-precision number, a
        // little under 15.2. The log line checked below shows the same as 1215.19.
        Assert.Equal(1215.2, afterWin.Score, 6);
        Assert.Equal(1215.0, eloAfterWin);
        Assert.Equal(1215.2, read!.Score, 6);
        Assert.Equal(1.0, leaderboard.ELO); // set by the last write, not by the read; the facade outlives its disposal
        Assert.Equal(0, w.Run(leaderboard.GetOtherPlayerELOAsync(beaten.Auth.PlayerId!)).Results.Single().Rank);
        Assert.Contains(w.Logger.Lines, l => l.Text.StartsWith("{\"PlayerId\":\"" + id + "\"") && l.Text.Contains("\"Score\":1215.19"));
    }

    [Fact]
    public void The_submission_keeps_the_whole_part_of_the_stored_score()
    {
        using var w = new ServiceWorld();
        SignIn(w, account: true);
        var leaderboard = new LeaderboardService();

        // A fraction above one half tells cutting from rounding, which would give 1216.
        w.Run(leaderboard.UpdatePlayerELOAsync(1215.7));
        var positive = leaderboard.ELO;

        Assert.Equal(1215.0, positive);
    }

    [Fact]
    public void Pages_count_from_the_top_with_the_total_and_the_range_surrounds_the_player()
    {
        using var w = new ServiceWorld();
        foreach (var (name, score) in new[] { ("P1500", 1500.0), ("P1400", 1400), ("P1300", 1300), ("P1100", 1100), ("P1000", 1000) })
            w.OtherPlayer(name, score);
        var me = SignIn(w, account: true);
        var leaderboard = LeaderboardServiceFacade.Instance;
        // With this score the order is 1500, 1400, 1300, 1200, 1100, 1000, which puts the player
        // at rank 3 of six entries.
        w.Run(leaderboard.UpdatePlayerELOAsync(1200));

        var page = w.Run(leaderboard.GetLeaderboardAsync(limit: 2, offset: 2));
        // Only ranks 4 and 5 are left from this offset, so the page comes back shorter than its
        // limit.
        var last = w.Run(leaderboard.GetLeaderboardAsync(limit: 4, offset: 4));
        // The limit counts neighbours on each side, not entries: 1 gives ranks 2, 3 and 4 with the
        // player in the middle.
        var around = w.Run(leaderboard.GetMyELOLeaderboardAsync(limit: 1));
        var unknown = w.Run(leaderboard.GetOtherPlayerELOAsync("no-such-player"));

        Assert.Equal((2, 2, 6), (page.Offset, page.Limit, page.Total));
        Assert.Equal([("P1300", 2), (LoginServiceFacade.Instance.Username.CurrentValue, 3)], page.Results.Select(e => (e.PlayerName, e.Rank)));
        Assert.Equal(["P1100", "P1000"], last.Results.Select(e => e.PlayerName));
        Assert.Equal([2, 3, 4], around.Results.Select(e => e.Rank));
        Assert.Equal(me, around.Results[1].PlayerId);
        Assert.Empty(unknown.Results);
        // An unknown id is no failure; it is handed back in a list of its own beside the empty
        // results.
        Assert.Equal(["no-such-player"], unknown.EntriesNotFound);
    }
}
