/*
 * Runs the sign-in, rating, leaderboard and username use cases through a ServiceWorld, with the
 * shared service facades handed to them by Init. Tests open the world first, build the use case,
 * plant raw text in the preferences where a stored record matters, and drive the calls with w.Run.
 * The outcome is then read from the returned value and from what is left in the preferences, the
 * log, the lobby context or the leaderboard. Several tests depend on the order of these steps,
 * because a sign-in or a rating read can itself delete stored keys.
 */
using R3;
using Data;
using Data.SaveData;
using Game.Tests.Services;
using Services.Auth;
using Services.ELO;
using Services.Leaderboards;
using Services.SaveData;
using UseCases;
using UseCases.Common;

namespace Game.Tests.UseCases;

/// <summary>The start screen's and main menu's use cases against the real backend: sign-in records, rating, leaderboard, username.</summary>
public sealed class MenuUseCaseTests
{
    /// <summary>
    /// The tests write and look up raw text under these literals, so they have to equal the keys
    /// the use cases store under. With a different SessionKey the planted account record would not
    /// be found and HasSession would be false for it.
    /// </summary>
    private const string SessionKey = "SessionKey", UsernameKey = "ChangeUsernameKey";

    private static LoginUseCase Login()
    {
        var login = new LoginUseCase();
        login.Init(new LoginUseCaseArgs
        {
            LoginService = LoginServiceFacade.Instance, LeaderboardService = LeaderboardServiceFacade.Instance, SaveDataService = SaveDataPreferencesServiceFacade.Instance,
        });
        return login;
    }

    /// <summary>
    /// Reading a rating can also charge a stored departure, hence the calculator and the save data
    /// service beside the leaderboard.
    /// </summary>
    private static GetPlayerEloUseCase Rating()
    {
        var rating = new GetPlayerEloUseCase();
        rating.Init(new GetPlayerELOUseCaseArgs
        {
            EloCalculatorService = ELOCalculatorServiceFacade.Instance, LoginService = LoginServiceFacade.Instance,
            LeaderboardService = LeaderboardServiceFacade.Instance, SaveDataService = SaveDataPreferencesServiceFacade.Instance,
        });
        return rating;
    }

    /// <summary>Signs the world's player in as a guest and makes it an account holder, so that it can be rated.</summary>
    private static string SignInRated(ServiceWorld w)
    {
        // The guest sign-in comes first because the marking needs the PlayerID it produces.
        w.Run(LoginServiceFacade.Instance.LoginAsGuestAsync());
        w.Backend.MarkPlayerAsAccount(LoginServiceFacade.Instance.PlayerID);
        return LoginServiceFacade.Instance.PlayerID;
    }

    /// <summary>
    /// Each row is a name and the raw text to store, where null leaves the key unset. The test
    /// compares the first two names to choose its expectations, so renaming those rows changes what
    /// is expected of them.
    /// </summary>
    public static TheoryData<string, string?> StoredRecords => new()
    {
        { "nothing stored", null },
        { "an account's record", """{"Username":"Ann","PlayerId":"p-1","Session":2}""" },
        { "text that is not JSON", "{not json" },
        { "a record of an older version", """{"Type":1}""" },
        { "an unknown sign-in kind", """{"Username":"Ann","PlayerId":"p-1","Session":7}""" },
    };

    [Theory]
    [MemberData(nameof(StoredRecords))]
    public void A_guest_over_anything_but_a_guest_record_starts_afresh_and_an_unreadable_record_is_deleted_with_a_warning(string what, string? stored)
    {
        using var w = new ServiceWorld();
        var login = Login();
        // The use case already exists when the record is planted, so the record has to be read
        // when it is asked for and not during Init.
        if (stored is not null) w.Preferences.SetString(SessionKey, stored);
        w.Preferences.SetString(UsernameKey, "Chosen");
        // Readable means no warning is expected. Valid JSON is not enough: {"Type":1} parses, yet
        // it counts as unreadable because it does not hold a usable record.
        var readable = what is "nothing stored" or "an account's record";

        // Only the account's record gives a session. An empty store is readable but has nothing in
        // it, and the three unreadable texts count as no session.
        Assert.Equal(stored is not null && readable, login.HasSession());
        // Holds for all five rows: a missing or deleted record differs from a guest session just
        // as an account's record does.
        Assert.True(w.Run(login.IsSessionNotEqualToAsync(Session.Anonymous)));
        // The log is checked before the new sign-in, so the warning has to come from the two reads
        // above.
        Assert.Equal(!readable, w.Logger.Contains("The stored sign-in record could not be read and was deleted"));
        w.Run(login.LoginAsGuestAsync());

        // The record is rewritten from the service's own values, so nothing of "Ann" or "p-1"
        // carries over into the guest's record.
        var record = w.Run(login.GetSessionDataAsync())!;
        Assert.Equal((LoginServiceFacade.Instance.PlayerID, Session.Anonymous, LoginServiceFacade.Instance.Username.CurrentValue),
            (record.PlayerId, record.Session, record.Username));
        Assert.False(w.Preferences.HasKey(UsernameKey)); // the name chosen on this device went with the old record
    }

    [Fact]
    public void A_guest_over_a_guest_record_resumes_the_same_player_and_logout_empties_the_lobby_data()
    {
        using var w = new ServiceWorld();
        var login = Login();
        w.Run(login.LoginAsGuestAsync());
        var first = login.PlayerId;
        // Stored after the first sign-in on purpose. That sign-in starts afresh and deletes this
        // key, so a name planted earlier would be gone before the part under test.
        w.Preferences.SetString(UsernameKey, "Chosen");
        // Gives the logout something to empty: one player in the lobby and a raised host flag.
        LobbyContextData.Instance.LocalLobby.Value.AddPlayer(0, LobbyContextData.Instance.LocalPlayer.Value);
        LobbyContextData.Instance.LocalPlayer.Value.IsHost.Value = true;

        login.Logout();
        // Captured before the second sign-in, after which IsSignedIn would no longer show the
        // effect of the logout.
        var afterLogout = (login.IsSignedIn(), LobbyContextData.Instance.LocalLobby.Value.PlayerCount, LobbyContextData.Instance.LocalPlayer.Value.IsHost.Value);
        w.Run(login.LoginAsGuestAsync());

        Assert.Equal((false, 0, false), afterLogout);
        Assert.Equal(first, login.PlayerId);
        Assert.True(w.Preferences.HasKey(UsernameKey));
        // Init casts its arguments to its own type, so another use case's arguments compile but
        // fail at once.
        Assert.Throws<InvalidCastException>(() => Login().Init(new GetLeaderboardDataUseCaseArgs()));
    }

    [Fact]
    public void Every_guarded_operation_of_a_signed_out_player_throws_the_session_message_before_any_service_call()
    {
        using var w = new ServiceWorld();
        var lobby = new LobbyUseCase();
        lobby.Init(new LobbyUseCaseArgs
        {
            MatchMakingService = new global::Services.Matchmaking.MatchMakingService(), LoginService = LoginServiceFacade.Instance, LeaderboardService = LeaderboardServiceFacade.Instance,
        });
        var leaderboard = new GetLeaderboardDataUseCase();
        leaderboard.Init(new GetLeaderboardDataUseCaseArgs { LeaderboardService = LeaderboardServiceFacade.Instance, LoginService = LoginServiceFacade.Instance });
        // Held as delegates so that each operation starts in its own turn of the loop. The
        // exception has to arrive through the returned task, because one thrown directly by
        // operation() would escape before w.Fails could examine it.
        Func<Task>[] guarded =
        [
            lobby.RefreshLobbyListAsync, () => lobby.CreateLobbyAsync("x", 2), () => lobby.JoinLobbyAsync("id"), () => lobby.QuickJoinAsync(),
            () => lobby.ConnectToNetworkAsync(), lobby.LeaveLobbyAsync, Rating().GetPlayerELOAsync, () => leaderboard.GetLeaderboardAsync(10, 0),
            () => leaderboard.GetMyELOLeaderboardAsync(5),
        ];
        foreach (var operation in guarded)
            Assert.Equal("Player's session expired!\nPlease Sign-in again!", w.Fails<SessionExpiredException>(operation()).Message);
        Assert.True(lobby.IsNotSignedIn());
    }

    [Fact]
    public void A_new_player_is_seeded_and_a_rated_players_rating_is_read_cut_to_a_whole_number()
    {
        using var w = new ServiceWorld();
        SignInRated(w);
        var rating = Rating();
        // This text is not a departure record, and a read that looked at it would delete it. Its
        // survival shows that the first read, which seeds 1200, leaves the key alone.
        w.Preferences.SetString(DisconnectData.DisconnectDataKey, "kept");

        Assert.Equal(1200.0, w.Run(rating.GetPlayerELOAsync()));
        Assert.True(w.Preferences.HasKey(DisconnectData.DisconnectDataKey)); // a seeding does not look at the record
        w.Preferences.DeleteKey(DisconnectData.DisconnectDataKey);
        // 1205.9 tells cutting from rounding: cut it gives 1205, rounded it would give 1206.
        w.Run(LeaderboardServiceFacade.Instance.UpdatePlayerELOAsync(1205.9));
        Assert.Equal(1205.0, w.Run(rating.GetPlayerELOAsync()));
        Assert.True(w.Logger.Contains("didn't find disconnect data"));
    }

    [Fact]
    public void A_stored_departure_of_this_account_holder_is_charged_once_from_the_ratings_stored_when_leaving()
    {
        using var w = new ServiceWorld();
        var id = SignInRated(w);
        var rating = Rating();
        // The current rating differs from the 1200 in the record so that the source of the charge
        // shows. 1200 against 1200 costs 10, and 1210 - 10 = 1200; an Elo loss worked out from
        // 1210 against 1200 would cost slightly more and end below 1200.
        w.Run(LeaderboardServiceFacade.Instance.UpdatePlayerELOAsync(1210));
        w.Run(SaveDataPreferencesServiceFacade.Instance.SetAsync(DisconnectData.DisconnectDataKey,
            new DisconnectData { PlayerId = id, MyElo = 1200, OpponentElo = 1200 }));

        Assert.Equal(1200.0, w.Run(rating.GetPlayerELOAsync())); // 1210 - 10.0
        Assert.False(w.Preferences.HasKey(DisconnectData.DisconnectDataKey));
        // The key is gone, so a second read charges nothing. The leaderboard score below shows
        // that the charge was posted and not merely taken off the returned number.
        Assert.Equal(1200.0, w.Run(rating.GetPlayerELOAsync()));
        Assert.Equal(1200.0, w.Run(LeaderboardServiceFacade.Instance.GetPlayerELOAsync())!.Score);
    }

    /// <summary>
    /// The first three rows each break one condition for a charge: the owner, the player's own
    /// account or the opponent's. "ME" stands for the signed-in player's id, which is known only at
    /// run time.
    /// </summary>
    public static TheoryData<string, string> UnchargedRecords => new()
    {
        { "another player's", """{"PlayerId":"someone-else","MyIsAnonymous":false,"OpponentIsAnonymous":false,"MyElo":1200,"OpponentElo":1200}""" },
        { "a guest's", """{"PlayerId":"ME","MyIsAnonymous":true,"OpponentIsAnonymous":false,"MyElo":1200,"OpponentElo":1200}""" },
        { "against a guest", """{"PlayerId":"ME","MyIsAnonymous":false,"OpponentIsAnonymous":true,"MyElo":1200,"OpponentElo":1200}""" },
        { "unreadable", "{\"PlayerId\":" },
    };

    [Theory]
    [MemberData(nameof(UnchargedRecords))]
    public void Any_other_departure_record_is_deleted_without_a_charge(string what, string stored)
    {
        using var w = new ServiceWorld();
        var id = SignInRated(w);
        w.Run(LeaderboardServiceFacade.Instance.UpdatePlayerELOAsync(1210));
        // Replace is case-sensitive, so "MyElo" and "someone-else" stay as they are.
        w.Preferences.SetString(DisconnectData.DisconnectDataKey, stored.Replace("ME", id));

        // A charge would have shown as 1200 here, as in the test above.
        Assert.Equal(1210.0, w.Run(Rating().GetPlayerELOAsync()));
        Assert.False(w.Preferences.HasKey(DisconnectData.DisconnectDataKey), what);
        Assert.Equal(what == "unreadable", w.Logger.Contains("The stored departure record could not be read"));
    }

    [Fact]
    public void A_guests_departure_record_is_settled_without_a_charge()
    {
        using var w = new ServiceWorld();
        w.Run(LoginServiceFacade.Instance.LoginAsGuestAsync());
        var rating = Rating();
        w.Preferences.SetString(DisconnectData.DisconnectDataKey, """{"PlayerId":"x","MyIsAnonymous":true}""");

        Assert.True(rating.IsAnonymousUser);
        w.Run(rating.SettleGuestDepartureAsync());
        // The second call finds no record and still has to complete without an error.
        w.Run(rating.SettleGuestDepartureAsync());
        Assert.False(w.Preferences.HasKey(DisconnectData.DisconnectDataKey));
    }

    [Fact]
    public void Leaderboard_rows_keep_the_service_order_and_mark_the_signed_in_player_by_id_not_by_name()
    {
        using var w = new ServiceWorld();
        w.OtherPlayer("Twin", 1300);
        SignInRated(w);
        // Takes the same name as the 1300 player, so marking by name would flag two rows instead
        // of one.
        w.Run(LoginServiceFacade.Instance.ChangeUsernameAsync("Twin"));
        w.Run(LeaderboardServiceFacade.Instance.UpdatePlayerELOAsync(1250));
        w.OtherPlayer("Low", 1100);
        var leaderboard = new GetLeaderboardDataUseCase();
        leaderboard.Init(new GetLeaderboardDataUseCaseArgs { LeaderboardService = LeaderboardServiceFacade.Instance, LoginService = LoginServiceFacade.Instance });

        var top = w.Run(leaderboard.GetLeaderboardAsync(10, 0)).Items;
        var around = w.Run(leaderboard.GetMyELOLeaderboardAsync(1)).Items;

        Assert.Equal([("Twin", 0, false), ("Twin", 1, true), ("Low", 2, false)], top.Select(r => (r.PlayerName, r.Rank, r.IsMe)));
        Assert.Equal([1300.0, 1250.0, 1100.0], top.Select(r => r.Score));
        Assert.Single(around, r => r.IsMe);
        // Offset 5 lies past the three rows and gives an empty list, not an error.
        Assert.Empty(w.Run(leaderboard.GetLeaderboardAsync(10, 5)).Items);
    }

    [Fact]
    public void A_username_change_keeps_the_name_the_cloud_returned_so_the_prompt_comes_once_per_sign_in_record()
    {
        using var w = new ServiceWorld();
        w.Run(LoginServiceFacade.Instance.LoginAsGuestAsync());
        var username = new ChangeUsernameUseCase();
        username.Init(new ChangeUsernameUseCaseArgs { LoginService = LoginServiceFacade.Instance, SaveDataService = SaveDataPreferencesServiceFacade.Instance });
        var told = new List<string?>();
        // Subscribing delivers the current name at once, so the list does not start empty and only
        // its last entry is compared.
        LobbyContextData.Instance.LocalPlayer.Value.DisplayName.Subscribe(name => told.Add(name));

        // With no name chosen yet the local name is empty text, not null, and that is the state in
        // which the prompt is due.
        Assert.Equal("", w.Run(username.GetLocalUsernameAsync()));
        Assert.True(w.Run(username.ShouldChangeUsernameAsync()));
        w.Run(username.ChangeUsernameAsync("  Magnus "));

        Assert.Equal("Magnus", username.GetServerUsername()); // the cloud trims the name
        Assert.Equal("Magnus", w.Run(username.GetLocalUsernameAsync()));
        Assert.False(w.Run(username.ShouldChangeUsernameAsync()));
        Assert.Equal("Magnus", told[^1]);
    }
}
