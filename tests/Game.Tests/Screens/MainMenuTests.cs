/*
 * Runs the main menu headless and checks what a player would see and what gets stored: the
 * username editor, the rules pages, the leaderboard and the local game set-up. The menu tests
 * build a PlayerApp against a loopback backend, sign in as a guest through SignedIn or OnMainMenu,
 * then click and type by the texts on the screen. Results are read back from the screen, from the
 * preferences and from shared instances such as AppContextData.Instance, which the tests read
 * while their app is alive. Answers from the backend take real time, so a step that depends on one
 * waits with StepUntil or StepUntilShown before it asserts. The name limits are also tested on the
 * bare username view, without a backend.
 */
using Cloud;
using Data;
using Engine;
using Menus.Leaderboard;
using Services;
using Templates;

namespace Game.Tests.Screens;

/// <summary>
/// xUnit makes a new instance of this class for each test but shares one backend among them, so
/// ratings posted by one test are still there for the next. A test that needs a leaderboard without
/// ratings therefore belongs in a class with its own fixture.
/// </summary>
public class MainMenuTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>A new player signed in as a guest, on the main menu with the first visit's username editor open.</summary>
    private PlayerApp SignedIn() => SignedIn(backend.Address);

    /// <summary>
    /// Returns a running app that the caller owns and must dispose. It is static and takes the
    /// address so that OnMainMenu can be used by a test class with a backend of its own.
    /// </summary>
    internal static PlayerApp SignedIn(Uri backend)
    {
        var app = new PlayerApp(backend).Launch();
        app.Click(StartScreen.GuestButtonText);
        // Signing in is a round trip to the backend, so frames must run until the scene has
        // changed. The editor is waited for separately, because the active scene alone does not
        // prove that it is showing.
        app.StepUntilScene("Main Menu");
        app.StepUntilShown("Choose Your Name");
        return app;
    }

    /// <summary>Signed in and past the username editor.</summary>
    private PlayerApp OnMainMenu(string name = "Ann") => OnMainMenu(backend.Address, name);

    internal static PlayerApp OnMainMenu(Uri backend, string name)
    {
        var app = SignedIn(backend);
        app.TypeInto("Your name", name);
        app.Click("Confirm");
        // The click on Confirm runs a single frame, while the new name has to travel to the
        // backend first. The menu's label is the sign that it was accepted, so callers can rely on
        // the name being set.
        app.StepUntilShown("Username: " + name);
        return app;
    }

    /// <summary>
    /// Types "Ann#123" and follows the shortened "Ann" through the places that hold it: the field,
    /// the menu label, the lobby's local player and the preferences. The preferences lie in a
    /// temporary folder of this app, so no name from another test can be found there.
    /// </summary>
    [Fact]
    public void The_first_visit_asks_for_a_name_keeping_what_stands_before_a_hash_and_the_menu_shows_it_with_an_anonymous_rating()
    {
        using var app = SignedIn();
        Assert.True(app.Screen.Shows("Only up to 25 characters!"), app.Screen.Describe());

        app.TypeInto("Your name", "Ann#123");
        Assert.True(app.Screen.Shows("Ann"));
        app.Click("Confirm");
        app.StepUntilShown("Username: Ann");

        Assert.True(app.Screen.Shows("ELO: Anonymous"));
        Assert.False(app.Screen.Shows("Choose Your Name"));
        Assert.Equal("Ann", LobbyContextData.Instance.LocalPlayer.Value.DisplayName.Value);
        Assert.Equal("Ann", app.Preferences.GetString("ChangeUsernameKey"));
    }

    [Fact]
    public void The_name_field_refuses_what_a_name_may_not_hold_as_it_is_typed_with_a_hint_and_the_backend_takes_the_rest()
    {
        using var app = SignedIn();
        const string hint = Menus.MainMenu.ChangeUsernameView.RefusedHint;
        Assert.False(app.Screen.Shows(hint));

        // The last character is a face made of two code units. It has to be dropped whole while
        // the four letters before it stay, and the hint must say that something was refused.
        app.TypeInto("Your name", "\u017Dora\U0001F600");
        Assert.True(app.Screen.Shows("\u017Dora"), app.Screen.Describe());
        Assert.True(app.Screen.Shows(hint));
        app.Screen.Paste(" \u03A9mega \u0416\u0443\u043A!"); // a paste keeps what a name may hold and says what it refused
        app.World.Step(2);
        Assert.True(app.Screen.Shows("\u017Dora \u03A9mega \u0416\u0443\u043A"), app.Screen.Describe());
        Assert.True(app.Screen.Shows(hint));
        app.Screen.Type("_1");
        app.World.Step(2);
        Assert.False(app.Screen.Shows(hint)); // gone with the next change that goes in

        // The name now mixes Latin, Greek and Cyrillic letters with spaces, an underscore and a
        // digit. Confirming it shows that the backend accepts what the field lets through.
        app.Click("Confirm");
        app.StepUntilShown("Username: \u017Dora \u03A9mega \u0416\u0443\u043A_1");
        Assert.False(app.Screen.ShowsContaining("Failed"));
    }

    [Fact]
    public void The_name_field_has_the_focus_when_the_editor_opens_and_enter_confirms_at_the_first_visit_and_later()
    {
        using var app = SignedIn();
        app.Screen.Type("Ann"); // no click first: the field has the focus
        app.World.Step(2);
        Assert.True(app.Screen.Shows("Ann"), app.Screen.Describe());
        app.Press(Key.Enter);
        app.StepUntilShown("Username: Ann");
        Assert.False(app.Screen.Shows("Choose Your Name"));

        app.Click("Change Username");
        app.StepUntilShown("Choose Your Name");
        app.World.Step(2);
        // The editor opens with the current name in the field and the caret behind it: a single
        // "a" turns "Ann" into "Anna". Had the old name been selected or cleared, the result would
        // be "a".
        app.Screen.Type("a");
        app.World.Step(2);
        app.Press(Key.Enter);
        app.StepUntilShown("Username: Anna");
        Assert.Equal("Anna", app.Preferences.GetString("ChangeUsernameKey"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_name_is_refused_in_the_field_by_its_own_limits_before_anything_is_sent(string typed)
    {
        using var app = SignedIn();
        var login = global::Services.Auth.LoginServiceFacade.Instance;
        // Remembered so that the end of the refusals can be compared with it: an unchanged login
        // name shows that neither attempt renamed the player.
        var guestName = login.Username.CurrentValue;
        app.Screen.Type(typed);
        app.World.Step(2);

        app.Click("Confirm");
        // Nothing is expected to happen, so there is no condition to wait for. Thirty frames give
        // a wrongly sent request or a popup time to show itself before the checks.
        app.World.Step(30);
        Assert.True(app.Screen.Shows("A name has 1 to 25 characters!"), app.Screen.Describe());
        Assert.True(app.Screen.Shows("Only up to 25 characters!"));
        Assert.False(app.Screen.ShowsContaining("Failed"));
        // The refusal must stay in the field. The log is searched as well as the screen, since a
        // popup might have been opened without the word "Failed" in it.
        Assert.DoesNotContain(app.World.Logger.Lines, l => l.Text.Contains("popup", StringComparison.Ordinal));

        app.Press(Key.Enter); // the field kept the focus: Enter asks again, and is refused again
        app.World.Step(30);
        Assert.True(app.Screen.Shows("A name has 1 to 25 characters!"));
        Assert.Equal(guestName, login.Username.CurrentValue);

        // In the second case the three spaces were typed earlier, yet the name must still arrive
        // as "Ann", without spaces in front.
        app.Screen.Type("Ann");
        app.World.Step(2);
        Assert.False(app.Screen.Shows("A name has 1 to 25 characters!")); // gone with the change
        app.Press(Key.Enter);
        app.StepUntilShown("Username: Ann");
    }

    /// <summary>
    /// The first two names have no shorter composed form and must come through unchanged. The other
    /// two are composed: e, U+0302 and U+0303 arrive separately and end as the single character
    /// U+1EC5. Because a mark arrives after its letter, the field has to join it to text that it
    /// already holds.
    /// </summary>
    [Theory]
    [InlineData("\u092E\u094B\u0939\u0928", "\u092E\u094B\u0939\u0928")]                          // Hindi, vowel sign on the first letter
    [InlineData("\u09B0\u09AC\u09C0\u09A8\u09CD\u09A6\u09CD\u09B0", "\u09B0\u09AC\u09C0\u09A8\u09CD\u09A6\u09CD\u09B0")] // Bengali, with viramas
    [InlineData("Nguye\u0302\u0303n", "Nguy\u1EC5n")]                                                // Vietnamese, typed mark by mark
    [InlineData("Zoe\u0308", "Zo\u00EB")]                                                             // e and a combining diaeresis
    public void A_name_typed_with_marks_is_kept_whole_in_the_field_and_by_the_backend(string typed, string kept)
    {
        using var app = SignedIn();
        // The loop goes through UTF-16 code units, which suits these rows because each character
        // in them is one unit. A row with a character beyond that range would be torn into two
        // halves here.
        foreach (var element in typed) app.Screen.Type(element.ToString()); // one character a frame, as typed
        app.World.Step(2);
        Assert.Equal(kept, app.World.FindObjectOfType<Menus.MainMenu.ChangeUsernameView>()!.InputUsername.Text);
        Assert.False(app.Screen.Shows(Menus.MainMenu.ChangeUsernameView.RefusedHint));

        app.Click("Confirm");
        app.StepUntilShown("Username: " + kept);
        // The comparison is by code units, so a decomposed spelling that looks the same on the
        // screen would fail. This keeps the field, the login and the lobby on one spelling.
        Assert.Equal(kept, global::Services.Auth.LoginServiceFacade.Instance.Username.CurrentValue);
        Assert.Equal(kept, LobbyContextData.Instance.LocalPlayer.Value.DisplayName.Value);
    }

    [Fact]
    public void A_mark_that_follows_no_letter_is_refused_in_the_field_with_the_hint()
    {
        using var app = SignedIn();
        app.Screen.Type("\u0301");
        app.World.Step(2);
        Assert.True(app.Screen.Shows(Menus.MainMenu.ChangeUsernameView.RefusedHint));
        // The refused mark must leave nothing behind: if it were held back, it would turn up in
        // front of or on the first letter, and the exact comparison below would fail.
        app.Screen.Type("Ann");
        app.World.Step(2);
        Assert.Equal("Ann", app.World.FindObjectOfType<Menus.MainMenu.ChangeUsernameView>()!.InputUsername.Text);
    }

    [Fact]
    public void A_name_that_shows_nothing_is_refused_with_the_backends_reason_and_the_editor_stays_to_mend_it()
    {
        using var app = SignedIn();
        // The field lets these through, so this name reaches the backend and is refused there,
        // unlike an empty one, which the field stops itself.
        app.TypeInto("Your name", "\u3164\u3164\u3164"); // Hangul fillers: letters that draw nothing
        app.Click("Confirm");
        app.StepUntilShown("Failed to Change Username!");

        Assert.True(app.Screen.ShowsContaining("A player name needs at least one visible character."), app.Screen.Describe());
        Assert.False(app.Screen.Shows("Retry")); // the same name would be refused again: OK, back to the editor
        app.Click("OK");
        app.World.Step(5);
        Assert.True(app.Screen.Shows("Choose Your Name"));
        Assert.True(app.World.FindObjectOfType<Menus.MainMenu.ChangeUsernameView>()!.InputUsername.IsFocused); // to mend the name at once
        // The login still has the name it was given at the guest sign-in, so a refused change
        // leaves the old name in force.
        Assert.StartsWith("Guest#", global::Services.Auth.LoginServiceFacade.Instance.Username.CurrentValue);
    }

    [Fact]
    public void The_username_editor_can_be_closed_while_a_name_exists_and_keeps_at_most_25_characters()
    {
        using var app = OnMainMenu();
        app.Click("Change Username");
        app.StepUntilShown("Choose Your Name");
        Assert.True(app.Screen.Shows("Ann")); // the name chosen on this device

        app.Click("Ann");
        // The typing goes on behind the existing name: 3 letters and 30 more make 33, and the
        // limit of 25 leaves room for 22 of them.
        app.Screen.Type(new string('x', 30));
        app.World.Step(2);
        Assert.Equal("Ann" + new string('x', 22), app.World.FindObjectOfType<Menus.MainMenu.ChangeUsernameView>()!.InputUsername.Text);

        // Closing drops the edit: the menu still shows "Ann", not the 25 characters that stood in
        // the field.
        app.Click("Close");
        Assert.True(app.Screen.Shows("Username: Ann"));
        Assert.False(app.Screen.Shows("Choose Your Name"));
    }

    [Fact]
    public void The_rules_turn_page_by_page_with_their_counter_and_lead_back_to_the_menu()
    {
        using var app = OnMainMenu();
        // The page count is read from the rules themselves, so pages can be added without touching
        // the test. It needs at least two, as it goes back one from the last.
        var pages = RulesPages.Pages.Length;

        app.Click("Rules");
        Assert.True(app.Screen.Shows($"1 / {pages}"));
        Assert.True(app.Screen.Shows(RulesPages.Pages[0].Title));
        Assert.False(app.Screen.IsEnabled("Previous"));
        // Page 1 is already open, so reaching the last page takes one click fewer than there are
        // pages.
        for (var i = 1; i < pages; i++) app.Click("Next");
        Assert.True(app.Screen.Shows($"{pages} / {pages}"));
        Assert.False(app.Screen.IsEnabled("Next"));
        app.Click("Previous");
        Assert.True(app.Screen.Shows($"{pages - 1} / {pages}"));
        Assert.True(app.Screen.IsEnabled("Next"));

        app.Click("Back");
        Assert.True(app.Screen.Shows("Singleplayer"));
        Assert.False(app.Screen.Shows($"{pages - 1} / {pages}"));
    }

    [Fact]
    public void The_leaderboard_pages_through_the_ratings_marks_the_own_row_and_keeps_the_around_me_tab_from_a_guest()
    {
        using var app = OnMainMenu();
        // Twenty seeded ratings and the player's own make 21 entries. With 13 rows to a page that
        // gives a full first page and 8 rows on the second, which starts at rank 14. Changing the
        // number of seeds changes those figures below.
        SeedRatings(20, first: 1400);
        // This guest was once rated: its entry is at the top, so the first page holds its row.
        backend.Backend.Host.MarkPlayerAsAccount(global::Services.Auth.LoginServiceFacade.Instance.PlayerID);
        // Posted through the app's own client, so the entry belongs to the signed-in player. The
        // task is polled while frames run instead of being blocked on, which would stop the world
        // from stepping. The player is marked as an account before the score is posted, the same
        // order as in SeedRatings.
        var posted = CloudServices.Instance.Client.Leaderboards.AddPlayerScoreAsync("ELO", 1500.4);
        app.StepUntil(() => posted.IsCompleted, "the own score to be posted");

        app.Click("Leaderboard");
        app.StepUntilShown("Top Players");
        var view = app.World.FindObjectOfType<LeaderboardMenuView>()!;
        app.StepUntil(() => view.Rows.Count() == 13, "a full first page");
        // The tab stays off even though the backend now has an entry for this player, because the
        // app itself is still signed in as a guest.
        Assert.False(app.Screen.IsEnabled("Around Me"));
        Assert.False(app.Screen.IsEnabled("Previous"));
        Assert.True(app.Screen.IsEnabled("Next"));
        var rows = view.Rows.ToList();
        // The score was posted as 1500.4 and the row shows it as a whole number.
        Assert.Equal(("1", "1500", "Ann"), (rows[0].RankText, rows[0].ScoreText, rows[0].NameText));
        Assert.Single(rows, r => r.IsMarked);
        // The top row is the player's own and still has the plain even colour, so its mark must
        // not replace the alternating background.
        Assert.Equal(new[] { Menus.Kit.Palette.RowEven, Menus.Kit.Palette.RowOdd }, rows.Take(2).Select(r => r.Background));

        app.Click("Next");
        // The row count tells the two pages apart, 13 against 8, so it also serves as the sign
        // that the new page has arrived.
        app.StepUntil(() => view.Rows.Count() == 8, "the short second page");
        Assert.Equal("14", view.Rows.First().RankText);
        Assert.False(app.Screen.IsEnabled("Next"));
        Assert.True(app.Screen.IsEnabled("Previous"));

        app.Click("Previous");
        app.StepUntil(() => view.Rows.Count() == 13, "the first page again");
        Assert.False(app.Screen.IsEnabled("Previous"));
        Assert.True(app.Screen.IsEnabled("Next"));

        app.Click("Back");
        Assert.True(app.Screen.Shows("Singleplayer"));
    }

    [Fact]
    public void The_local_set_up_starts_the_game_on_the_chosen_board_and_clock()
    {
        using var app = OnMainMenu();
        app.Click("Multiplayer"); // a look at online play first: the local set-up must still start a local game
        app.StepUntil(() => app.Screen.ShowsContaining("No open lobby"), "the empty lobby list");
        app.Click("Back");
        app.Click("Singleplayer");
        Assert.True(app.Screen.Shows("Play on This Device"));
        Assert.True(app.Screen.Shows("Grand 10x10"));

        app.Click("Classic 8x8");
        Assert.Equal("Classic 8x8", AppContextData.Instance.BoardName.Value);
        // Choosing a board also sets its clock: 5 minutes with an increment of 3 here, against 10
        // and 5 for the board offered first.
        Assert.Equal((5, 3), (AppContextData.Instance.GameTimer.Value, AppContextData.Instance.GameTimerIncrement.Value));

        // Fields are found by the text they show, which works because the increment shows 3 at
        // this point. On the first board, "5" would be the increment instead.
        app.Click("5");                 // the game-time field shows the board's 5 minutes
        app.Press(Key.Backspace);
        app.Screen.Type("12");
        app.World.Step(2);
        app.Click("Start");
        app.StepUntilScene("Game");

        var context = AppContextData.Instance;
        Assert.False(context.IsMultiplayer.Value);
        // Only the game time was typed over, so the increment must still be the board's 3.
        Assert.Equal(("Classic 8x8", 12, 3, 2), (context.BoardName.Value, context.GameTimer.Value, context.GameTimerIncrement.Value, context.PlayerCount.Value));
    }

    /// <summary>
    /// Each case starts from the first board's 10 minutes. Values outside the range are moved to
    /// the nearest limit: 0 becomes 1 and 999 becomes 180.
    /// </summary>
    [Theory]
    [InlineData("", "10")]    // emptied: the last good value comes back
    [InlineData("0", "1")]    // a game needs a minute at least
    [InlineData("999", "180")]
    public void A_clock_field_keeps_a_whole_number_a_clock_can_hold(string typed, string shown)
    {
        using var app = OnMainMenu();
        app.Click("Singleplayer");

        app.Click("10");
        // Two presses remove both digits of "10", so the typed text stands alone. In the first
        // case the field is left empty.
        app.Press(Key.Backspace, 2);
        app.Screen.Type(typed);
        app.World.Step(2);
        app.Press(Key.Enter);

        Assert.Equal(shown, FieldText(app, "GameTime"));
        // The stored clock must match the corrected text in the field, not what was typed.
        Assert.Equal(int.Parse(shown), AppContextData.Instance.GameTimer.Value);
        Assert.False(AppContextData.Instance.IsMultiplayer.Value);
    }

    [Fact]
    public void A_three_player_choice_keeps_matches_at_two_players_and_says_so()
    {
        using var app = OnMainMenu();
        app.Click("Singleplayer");

        // The choice can be clicked, but the stored count stays at 2 and a note tells the player
        // why.
        app.Click("3 Players");

        Assert.Equal(2, AppContextData.Instance.PlayerCount.Value);
        Assert.True(app.Screen.Shows("Matches are for two players for now."));
    }

    [Fact]
    public void The_turnless_choice_is_stored_and_says_it_plays_like_classic_until_the_set_up_is_shown_again()
    {
        const string note = "Turnless plays like Classic for now.";
        using var app = OnMainMenu();
        app.Click("Singleplayer");
        Assert.False(app.Screen.Shows(note));

        app.Click("Turnless");
        Assert.Equal(Tavrin.GameMode.Turnless, AppContextData.Instance.Mode.Value);
        Assert.True(app.Screen.Shows(note));

        app.Click("Classic");
        Assert.False(app.Screen.Shows(note));
        // Turnless is chosen again before leaving, so the note is showing at that moment. Its
        // absence after the return proves that showing the set-up clears it.
        app.Click("Turnless");
        app.Click("Back");
        app.Click("Singleplayer");
        Assert.False(app.Screen.Shows(note));
    }

    [Fact]
    public void Showing_the_set_up_again_offers_the_first_board_with_its_own_clock_and_stores_what_it_shows()
    {
        using var app = OnMainMenu();
        app.Click("Singleplayer");
        // Board, clock and mode are all moved off their starting values first. The checks at the
        // end can then hold only if showing the set-up again really resets them, both in the
        // fields and in the stored context.
        app.Click("Classic 8x8");
        app.Click("Turnless");
        app.Click("Back");

        app.Click("Singleplayer");

        var context = AppContextData.Instance;
        Assert.Equal(("Grand 10x10", 10, 5), (context.BoardName.Value, context.GameTimer.Value, context.GameTimerIncrement.Value));
        Assert.Equal(Tavrin.GameMode.Classic, context.Mode.Value);
        Assert.Equal(("10", "5"), (FieldText(app, "GameTime"), FieldText(app, "GameTimeIncrement")));
    }

    /// <summary>
    /// Finds a field by its object's name, because the text, which is how clicks find a field, is
    /// the very thing under test. First throws if no live object has that name.
    /// </summary>
    private static string FieldText(PlayerApp app, string name) =>
        app.World.AllLiveObjects().First(o => o.Name == name).GetComponent<InputField>()!.Text;

    /// <summary>Rated players with falling scores from <paramref name="first"/>, each signed in with its own client.</summary>
    private void SeedRatings(int count, double first)
    {
        // The work runs on a pool thread because the test's thread is blocked until it ends:
        // continuations that had to return to that thread would never run. No frames pass in the
        // meantime, and an exception from any step fails the test.
        Task.Run(async () =>
        {
            for (var i = 0; i < count; i++)
            {
                // A new client for each entry, since each anonymous sign-in has to give a
                // different player. One client would keep updating a single entry.
                await using var client = new CloudClient(backend.Address);
                await client.Auth.SignInAnonymouslyAsync();
                await client.Auth.UpdatePlayerNameAsync("Rated" + i);
                backend.Backend.Host.MarkPlayerAsAccount(client.Auth.PlayerId!);
                // Scores fall by 7 for each player: from 1400, twenty players end at 1267. They
                // are all different, so no ranks are tied, and they stay below the 1500.4 that the
                // leaderboard test posts for its own player.
                await client.Leaderboards.AddPlayerScoreAsync("ELO", first - i * 7);
            }
        }).GetAwaiter().GetResult();
    }
}

/// <summary>The leaderboard of a backend where nobody has been rated yet.</summary>
public class EmptyLeaderboardTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// This class gets a fixture of its own, so the ratings seeded for the main menu tests are not
    /// on this backend. Adding a test here that posts a score would break this one, depending on
    /// the order they run in.
    /// </summary>
    [Fact]
    public void The_empty_leaderboard_says_that_a_guests_matches_are_not_rated_and_next_still_looks_further()
    {
        using var app = MainMenuTests.OnMainMenu(backend.Address, "Ann");

        app.Click("Leaderboard");
        app.StepUntilShown("Top Players");
        app.StepUntilShown("No ratings yet. Matches played as a guest are not rated.");

        Assert.False(app.Screen.ShowsContaining("Play an online match"));
        Assert.Empty(app.World.FindObjectOfType<LeaderboardMenuView>()!.Rows);
        // With no rows at all Next stays on, unlike the short second page of a rated leaderboard,
        // where it is turned off.
        Assert.True(app.Screen.IsEnabled("Next"));
        Assert.False(app.Screen.IsEnabled("Previous"));
    }
}

/// <summary>
/// Tests the username view alone in a bare world, with no sign-in and no backend, so a failure here
/// points to the field's own rules.
/// </summary>
public class UsernameLimitTests
{
    /// <summary>
    /// Two limits meet in these rows. Text from the first hash on is cut before the length is
    /// counted: of the 26 letters before "#1", 25 stay. Length is counted in characters as they are
    /// shown, not in code units. The space at the end of "Ann " stays, so the field does not trim.
    /// </summary>
    [Theory]
    [InlineData("Ann#123", "Ann")]
    [InlineData("#hash", "")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwxy")]          // 30 typed, 25 kept
    [InlineData("abcdefghijklmnopqrstuvwxyz#1", "abcdefghijklmnopqrstuvwxy")]            // cut at the hash, then at the limit
    [InlineData("\u0915\u093F\u0928\u093F\u0924\u093F", "\u0915\u093F\u0928\u093F\u0924\u093F")] // three letters with a vowel sign each: three characters, six code units
    [InlineData("\u1100\u1161\u1102\u1161\u1103\u1161", "\uAC00\uB098\uB2E4")]                    // Hangul letters typed one by one compose into three syllables
    [InlineData("Ann \U0001F600", "Ann ")]                                                  // a face is no part of a name
    [InlineData("Zoe\u0308", "Zo\u00EB")]                                                  // composed as the backend keeps it
    [InlineData("\u0301Ann 1\u0301", "Ann 1")]                                             // marks that follow no letter
    [InlineData("Ann\uFE0F", "Ann")]                                                        // a variation selector draws nothing
    [InlineData("\u00D1and\u00FA \u0416\u043E\u0440\u0430 \u03A9mega", "\u00D1and\u00FA \u0416\u043E\u0440\u0430 \u03A9mega")]
    public void The_name_keeps_what_stands_before_a_hash_and_at_most_25_characters_as_the_field_shows_them(string typed, string kept)
    {
        using var world = Views.ViewWorld.Create();
        var canvas = Menus.Kit.Ui.Canvas(world, "C");
        var view = Templates.MainMenuScreens.BuildChangeUsername(canvas);
        world.Step();

        // The text is read back without a frame in between, so the limits must act within the
        // assignment itself and not on a later step.
        view.InputUsername.Text = typed;

        Assert.Equal(kept, view.InputUsername.Text);
    }

    [Fact]
    public void Twenty_six_syllables_of_two_letters_keep_twenty_five_whole_ones()
    {
        using var world = Views.ViewWorld.Create();
        var view = Templates.MainMenuScreens.BuildChangeUsername(Menus.Kit.Ui.Canvas(world, "C"));
        world.Step();

        view.InputUsername.Text = string.Concat(Enumerable.Repeat("\u0915\u093F", 26)); // each a consonant and its vowel sign

        // Each syllable is two code units, so 25 whole ones make 50. A limit counted in code units
        // would have stopped at 25, in the middle of the thirteenth syllable. The last unit being
        // a vowel sign shows that the final syllable kept its sign.
        Assert.Equal(50, view.InputUsername.Text.Length);
        Assert.Equal('\u093F', view.InputUsername.Text[^1]);
    }

    [Fact]
    public void Letters_with_many_marks_keep_as_many_whole_ones_as_the_code_units_of_a_name_hold()
    {
        using var world = Views.ViewWorld.Create();
        var view = Templates.MainMenuScreens.BuildChangeUsername(Menus.Kit.Ui.Canvas(world, "C"));
        world.Step();
        const string letter = "x\u0301\u0301\u0301\u0301"; // one character of five code units, which nothing composes

        view.InputUsername.Text = string.Concat(Enumerable.Repeat(letter, 25));

        // Twenty-five letters are within the limit on characters but come to 125 code units, so
        // the limit on units decides. The integer division drops a letter that would fit only in
        // part, leaving up to four units unused. The expected text makes sense only while
        // NameMaxUnits is below 130; above that it would be longer than the input.
        Assert.Equal(string.Concat(Enumerable.Repeat(letter, Cloud.CloudAuth.NameMaxUnits / letter.Length)), view.InputUsername.Text);
    }
}
