/*
 * Drives the in-game use case through a fixture that sets up a board, a match context, a lobby and
 * a sign-in, and checks what the player would see and what is stored. Online tests follow one
 * path: arrange the lobby, end the match with Win, a forced end or a departure, run the use case,
 * then read the popup rows, the count of rating posts and the stored score. Context, Lobby, Me and
 * Opponent come from the fixture, and the tests also write to the shared AppContextData, so a test
 * creates its fixture before it touches any of them.
 */
using Data;
using Data.SaveData;
using Game.Tests.Match;
using Game.Tests.UseCases.Support;
using Gameplay;
using Tavrin;
using UseCases.Common;
using static Game.Tests.UseCases.Support.InGameFixture;

namespace Game.Tests.UseCases;

/// <summary>The in-game use case on the game scene's board with the real rating services: turns, game over, departures, leaving.</summary>
public sealed class InGameUseCaseTests
{
    private static readonly MatchSetup Kings = new(4, 4,
        "k1,00,00,00",
        "00,00,00,00",
        "00,00,00,00",
        "00,00,00,k2");

    /// <summary>
    /// The with expression copies Kings, so the local setup stays as it is. Index 0 puts this
    /// device in the first slot, which leaves slot 1 to the opponent: Win(0) is a win here and
    /// RemovePlayer(1) takes the opponent away.
    /// </summary>
    private static MatchSetup Online => Kings with { OnlineIndex = 0 };

    [Theory]
    [InlineData(0, "over, Player 2 won")]
    [InlineData(5, "black to move")]
    public void A_time_out_is_answered_within_the_clocks_call_a_loss_without_increment_a_lost_turn_with_one(int increment, string expected)
    {
        using var f = new InGameFixture(Kings with { IncrementSeconds = increment });
        Context.StartTimer();
        Context.ActivePlayer.CurrentTime.Value = 0;

        // One update has to settle the time-out, because the outcome is read straight after it.
        // With increment 0 the game ends for the second player; with 5 the game goes on and the
        // turn passes to black.
        Context.UpdateTime();
        var outcome = Context.IsGameOver ? $"over, Player {Context.Winner!.PlayerIndex.Value + 1} won" : Context.ActivePlayer == f.Harness.Black ? "black to move" : "white to move";

        Assert.Equal(expected, outcome);
    }

    [Fact]
    public void A_local_game_over_shows_the_two_players_of_the_match_and_its_winner_never_an_earlier_matchs()
    {
        using var f = new InGameFixture(Kings);
        // Leftovers that must not show: a count of three would give a third row if the rows came
        // from it, and a winner who is not one of this match's players has to read as a draw.
        AppContextData.Instance.PlayerCount.Value = 3;
        Context.Winner = new Player("Earlier", 0, 1, 0, 0, 0, 1, PieceColor.White, Vector2Int.Zero);
        f.Run(f.UseCase.ProcessGameOverAsync());
        Assert.Equal("Draw!", f.Popup!.HeaderText);
        Assert.Equal(["Player 1: ", "Player 2: "], f.Rows());

        Win(1);
        f.Run(f.UseCase.ProcessGameOverAsync());
        Assert.Equal("Player 2 Won!", f.Popup!.HeaderText);
        Assert.Equal(["Player 1: ", "Player 2:  (won)"], f.Rows());
        Assert.Equal(0, f.Posts);
    }

    [Fact]
    public void An_online_match_is_rated_once_whatever_follows_and_the_opponents_shown_rating_moves_by_the_truncated_change()
    {
        using var f = new InGameFixture(Online);
        // Against 1400, a win from 1200 is worth 15.2 points. The score keeps the fraction, while
        // the rows cut the change to 15 before applying it: 1400 - 15 = 1385, where cutting 1384.8
        // would have shown 1384.
        Opponent.ELO.Value = 1400;
        Win(0);

        f.Run(f.UseCase.ProcessGameOverAsync());
        Assert.Equal(["Ada: 1200 → 1215 (won)", "Bo: 1400 → 1385"], f.Rows());
        f.Run(f.UseCase.ProcessPlayerLeftAsync(Opponent));
        f.Run(f.UseCase.ProcessGameOverAsync());
        Lobby.RemovePlayer(1); // an end that alone would not be rated keeps the rating already made
        f.Run(f.UseCase.ProcessGameOverAsync());

        // Four runs of the use case, three game overs and one departure, share this one post. The
        // rows still show the first result, so later runs reuse the rating instead of computing
        // from 1215.
        Assert.Equal(1, f.Posts);
        Assert.Equal(1215.2, f.Score()!.Value, 3);
        Assert.Equal(["Ada: 1200 → 1215 (won)", "Bo: 1400 → 1385"], f.Rows());
    }

    [Fact]
    public void A_failed_post_changes_no_rating_and_opens_no_popup_and_its_retry_posts_once()
    {
        using var f = new InGameFixture(Online);
        Win(1);
        var auth = global::Services.CloudServices.Instance.Client.Auth;
        // With no signed-in player the rating post throws, and the exception has to reach the
        // caller so that the game over can be run again.
        auth.SignOut();

        Assert.ThrowsAny<Cloud.CloudException>(() => f.Run(f.UseCase.ProcessGameOverAsync()));
        // Both the player's own rating and the match's record of the previous one must stay at
        // 1200; otherwise the retry would start from a wrong base.
        Assert.Equal((1200.0, 1200.0, null), (Me.ELO.Value, Context.Players[0].PreviousELO.Value, f.Popup));

        f.Run(auth.SignInAnonymouslyAsync());
        f.Run(f.UseCase.ProcessGameOverAsync());
        // The run after the successful retry must find the match already rated. Equal ratings move
        // by 10, so a second post would also show up as a loss counted from 1190.
        f.Run(f.UseCase.ProcessGameOverAsync());
        Assert.Equal(1, f.Posts);
        Assert.Equal(["Ada: 1200 → 1190", "Bo: 1200 → 1210 (won)"], f.Rows());
    }

    [Theory]
    [InlineData("forced end")]
    [InlineData("guest opponent")]
    [InlineData("opponent left the lobby")]
    [InlineData("own connection lost")]
    public void An_end_that_must_not_be_rated_posts_nothing_and_still_shows_the_popup_without_a_change(string end)
    {
        using var f = new InGameFixture(Online);
        // Held from the start, so that the lost-connection case can check that the reported
        // departure is this same object and pass it on.
        var opponent = Opponent;
        switch (end)
        {
            case "forced end":
                f.UseCase.ForceGameOver();
                f.Run(f.UseCase.ProcessGameOverAsync());
                break;
            case "guest opponent":
                opponent.IsAnonymous.Value = true;
                Win(0);
                f.Run(f.UseCase.ProcessGameOverAsync());
                break;
            case "opponent left the lobby":
                Lobby.RemovePlayer(1);
                Win(0);
                f.Run(f.UseCase.ProcessGameOverAsync());
                break;
            case "own connection lost":
                f.LoseOwnConnection();
                // The relay names the opponent as the one who left although this device lost its
                // connection. The use case has to tell the two apart, or a broken connection would
                // earn a rated win.
                Assert.Same(opponent, Assert.Single(f.RelayDepartures));
                f.Run(f.UseCase.ProcessPlayerLeftAsync(opponent));
                break;
        }

        Assert.Equal(0, f.Posts);
        Assert.Null(f.Score());
        // A guest's row reads Anonymous where others read No Changes!, so the replacement lets one
        // check cover both kinds of row.
        Assert.All(f.Rows(), row => Assert.Contains("No Changes!", row.Replace("Anonymous", "No Changes!")));
    }

    [Fact]
    public void A_relay_drop_without_a_reason_on_a_joining_device_is_the_hosts_departure_and_is_rated_as_a_win()
    {
        using var f = new InGameFixture(Online);
        f.BecomeNetworkClient();

        f.Matchmaking.OnRelayPlayerDisconnected.Invoke(); // the host left the relay: nothing broke on this device
        // Win is not called here: the departure alone decides the result. With both at 1200 the
        // win is worth 10 points.
        f.Run(f.UseCase.ProcessPlayerLeftAsync(Assert.Single(f.RelayDepartures)));

        Assert.Equal(1, f.Posts);
        Assert.Equal(["Ada: 1200 → 1210 (won)", "Bo: 1200 → 1190"], f.Rows());
    }

    [Fact]
    public void A_departure_marks_the_player_who_stayed_by_slot_even_when_both_carry_the_same_name()
    {
        using var f = new InGameFixture(Online);
        // The names are made equal in the lobby and in the match, so a lookup by name in either
        // would be ambiguous and could mark the leaver as the winner.
        foreach (var p in Lobby.LocalPlayers) p.DisplayName.Value = "Guest";
        foreach (var p in Context.Players) p.DisplayName.Value = "Guest";
        // Taken before RemovePlayer empties the slot, since the departure is processed with the
        // player who is already gone from the lobby.
        var leaver = Opponent;
        leaver.IsAnonymous.Value = true;
        Lobby.RemovePlayer(1);

        f.Run(f.UseCase.ProcessPlayerLeftAsync(leaver));

        Assert.Equal(["Guest: ELO: 1200 No Changes! (won)", "Guest: Anonymous"], f.Rows());
    }

    [Fact]
    public void Without_any_opponent_game_over_departure_leave_and_the_departure_record_never_throw()
    {
        // Built as a local match and then switched to multiplayer, which gives an online match
        // with only this player in the lobby.
        using var f = new InGameFixture(Online with { OnlineIndex = null });
        AppContextData.Instance.IsMultiplayer.Value = true; // an online match whose opponent never joined the lobby
        Lobby.AddPlayer(0, Me);
        var departures = new global::UseCases.HandleDisconnectDataUseCase();
        departures.Init(new global::UseCases.HandleDisconnectDataUseCaseArgs { SaveDataService = f.SaveData, LoginService = f.Login });

        f.Run(f.UseCase.ProcessPlayerLeftAsync(null));
        Win(0);
        f.Run(f.UseCase.ProcessGameOverAsync());
        // The match is set running again because a finished one stores no departure anyway; this
        // way the save really meets the null record.
        Context.IsGameOver = false;
        f.Run(departures.SaveDisconnectDataAsync(null!));
        f.Run(f.UseCase.LeaveLobbyAsync());

        Assert.NotNull(f.Popup);
        Assert.False(f.SaveData.HasData(DisconnectData.DisconnectDataKey));
        Assert.Equal(0, f.Posts);
    }

    [Fact]
    public void Leaving_stores_the_departure_of_a_running_online_match_and_shuts_the_network_before_the_session_check()
    {
        using var f = new InGameFixture(Online);
        f.BecomeNetworkClient();
        // Logging out makes the session check throw inside the leave. What the test finds
        // afterwards, the stored record and the stopped network, must therefore have been done
        // before that check.
        f.Run(f.Login.Logout());

        Assert.Throws<SessionExpiredException>(() => f.Run(f.UseCase.LeaveLobbyAsync()));
        var stored = f.Run(f.SaveData.GetAsync<DisconnectData>(DisconnectData.DisconnectDataKey))!;
        Assert.Equal((Me.ID.Value, 1200.0, false), (stored.PlayerId, stored.OpponentElo, stored.OpponentIsAnonymous));
        Assert.False(Engine.Networking.NetworkManager.CurrentFor(f.World)!.IsListening);

        // The first leave's record is removed, so that a record found after the second leave could
        // only come from that leave.
        f.SaveData.DeleteData(DisconnectData.DisconnectDataKey);
        Win(0);
        Assert.Throws<SessionExpiredException>(() => f.Run(f.UseCase.LeaveLobbyAsync()));
        Assert.False(f.SaveData.HasData(DisconnectData.DisconnectDataKey)); // a match that is over leaves no record

        AppContextData.Instance.IsMultiplayer.Value = false;
        f.Run(f.UseCase.LeaveLobbyAsync()); // a local match touches no service, not even the session check
    }

    [Fact]
    public void The_departure_record_is_kept_for_an_account_holders_running_online_match_only()
    {
        using var f = new InGameFixture(Online);
        var departures = new global::UseCases.HandleDisconnectDataUseCase();
        departures.Init(new global::UseCases.HandleDisconnectDataUseCaseArgs { SaveDataService = f.SaveData, LoginService = f.Login });
        var record = new DisconnectData { PlayerId = "me", MyElo = 1200, OpponentElo = 1300 };

        f.Run(departures.SaveDisconnectDataAsync(record));
        Assert.True(f.SaveData.HasData(DisconnectData.DisconnectDataKey));
        // Clearing has to remove the record just proved to exist, which also gives the two refused
        // saves below an empty store to start from.
        departures.ClearDisconnectData();
        Assert.False(f.SaveData.HasData(DisconnectData.DisconnectDataKey));

        Win(0);
        f.Run(departures.SaveDisconnectDataAsync(record));
        Assert.False(f.SaveData.HasData(DisconnectData.DisconnectDataKey));
        // Game over is undone so that the multiplayer flag is the only condition left to refuse
        // this save.
        Context.IsGameOver = false;
        AppContextData.Instance.IsMultiplayer.Value = false;
        f.Run(departures.SaveDisconnectDataAsync(record));
        Assert.False(f.SaveData.HasData(DisconnectData.DisconnectDataKey));
    }
}
