/*
 * Runs the start screen from launch to the main menu and back, with a real backend or with an
 * address where none answers. The sign-in is kept under "SessionKey" in the profile's preferences,
 * so tests about a stored one open two apps in turn on the same folder, or write the record before
 * `Launch`. Such a folder belongs to the test, which disposes the app and then deletes it. Login,
 * popup and loading state is read through shared `Instance` objects, so it is checked while the
 * app concerned is running.
 */
using Engine;
using Menus.Popup;
using Menus.Loading;
using Menus.StartMenu;
using Templates;

namespace Game.Tests.Screens;

public class StartSceneTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private const string Guest = StartScreen.GuestButtonText;
    private const string Clear = StartScreen.ClearSessionText;

    /// <summary>
    /// Uses a fresh profile folder that the app deletes itself, and leaves `Launch` to the caller
    /// so that preferences can be filled in first.
    /// </summary>
    private PlayerApp Player(Uri? address = null) => new(address ?? backend.Address);

    [Fact]
    public void A_new_player_sees_the_buttons_and_signs_in_as_a_guest_into_the_main_menu()
    {
        using var app = Player().Launch();

        Assert.True(app.Screen.Shows("Type: None - Username: "));
        Assert.True(app.Screen.ShowsContaining("v"));
        Assert.False(app.Screen.IsEnabled(Clear));
        Assert.False(app.Screen.IsEnabled("Login To Google"));
        Assert.True(app.Screen.IsEnabled(Guest));
        // The label is held on to because its scene is left after the sign-in, when the screen can
        // no longer be searched for it.
        var sessionLine = app.Screen.Label("Type: None - Username: ");

        app.Click(Guest);
        app.StepUntilScene("Main Menu");

        Assert.StartsWith("Type: Anonymous - Username: Guest#", sessionLine.Text);
        Assert.Null(LoadingFactory.Instance.Open<BasicLoading>());
        // Reads the file itself, which shows that the sign-in was written to disk and not just
        // held in memory.
        Assert.Contains("SessionKey", File.ReadAllText(app.Preferences.FilePath));
    }

    [Fact]
    public void A_stored_sign_in_shows_on_the_start_screen_and_clear_forgets_it()
    {
        // A folder passed in is not deleted by `PlayerApp`, so the record outlives the first app
        // and the second one can find it.
        var folder = Directory.CreateTempSubdirectory("tavrin-player-").FullName;
        string name;
        using (var first = new PlayerApp(backend.Address, folder).Launch())
        {
            first.Click(Guest);
            first.StepUntilScene("Main Menu");
            // The name comes from the shared login service, so it is read before this app is
            // closed and another one starts.
            name = LoginName(first);
        }
        using var app = new PlayerApp(backend.Address, folder).Launch();
        app.StepUntilShown("Type: Anonymous - Username: " + name);
        Assert.True(app.Screen.IsEnabled(Clear));

        app.Click(Clear);
        app.StepUntil(() => !app.Screen.IsEnabled(Clear), "the clear button to turn off");

        Assert.False(app.Preferences.HasKey("SessionKey"));
        Assert.True(app.Screen.Shows("Type: Anonymous - Username: " + name)); // the line keeps its text
        // The app is closed before its folder is deleted, so nothing of it still uses the files;
        // the `using` at the end of the method then disposes it once more.
        app.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Without_a_backend_the_guest_sign_in_fails_with_one_popup_and_the_player_stays_on_the_start_screen()
    {
        // Nothing is expected to listen on port 1 of the loopback address, so the connection fails
        // without stopping the shared backend.
        using var app = Player(new Uri("http://127.0.0.1:1")).Launch();

        app.Click(Guest);
        app.StepUntilShown("Failed to Login as Guest!");
        // Further frames give a second popup the time to appear, so that the count of one below
        // means something.
        app.World.Step(40);

        var popups = PopupFactory.Instance.OpenPopups().OfType<CommonPopup>().ToList();
        Assert.Single(popups);
        Assert.StartsWith("Exception: ", popups[0].ContentText);
        Assert.True(app.Screen.Shows("OK"));
        Assert.False(app.Screen.Shows("Retry"));
        Assert.Null(LoadingFactory.Instance.Open<BasicLoading>());
        Assert.Equal("Start", app.World.Scenes.ActiveScene);
        Assert.True(app.Screen.Shows("Type: None - Username: "));

        app.Click("OK");
        Assert.Empty(PopupFactory.Instance.OpenPopups());
        Assert.True(app.Screen.IsEnabled(Guest));
    }

    [Fact]
    public void A_failed_sign_in_over_a_stored_one_resets_the_session_line_and_keeps_clear_for_the_record_still_stored()
    {
        var folder = Directory.CreateTempSubdirectory("tavrin-player-").FullName;
        using (var first = new PlayerApp(backend.Address, folder).Launch())
        {
            first.Click(Guest);
            first.StepUntilScene("Main Menu");
        }
        using var app = new PlayerApp(new Uri("http://127.0.0.1:1"), folder).Launch();
        // The line comes from the stored record, as there is no backend to ask. It also proves
        // that the reset further down changes something.
        Assert.True(app.Screen.ShowsContaining("Type: Anonymous - Username: "));

        app.Click(Guest);
        app.StepUntilShown("Failed to Login as Guest!");

        Assert.True(app.Screen.Shows("Type: None - Username: "));
        // The failure resets the line but not the record, so Clear must stay enabled to let the
        // player remove it.
        Assert.True(app.Preferences.HasKey("SessionKey"));
        Assert.True(app.Screen.IsEnabled(Clear));
        app.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// One record is not JSON at all; the other is well formed but has a session kind that is not
    /// accepted. Both must lead to the state of a new player, with a warning in the log.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"Username\":\"Old\",\"PlayerId\":\"p\",\"Session\":\"Steam\"}")]
    public void A_stored_sign_in_that_cannot_be_read_is_dropped_and_the_guest_sign_in_still_works(string stored)
    {
        using var app = Player();
        // The record is written before `Launch`, because the start screen reads it when it opens.
        app.Preferences.SetString("SessionKey", stored);
        app.Launch();

        Assert.True(app.Screen.Shows("Type: None - Username: "));
        Assert.False(app.Screen.IsEnabled(Clear));
        app.Click(Guest);
        app.StepUntilScene("Main Menu");
        Assert.Contains(app.World.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("sign-in record", StringComparison.Ordinal));
    }

    [Fact]
    public void Returning_to_the_start_screen_signs_the_player_out_and_reuses_the_one_network_manager()
    {
        using var app = Player().Launch();
        // Remembered before signing in, so that the manager found after the return can be compared
        // by reference.
        var first = Engine.Networking.NetworkManager.CurrentFor(app.World);
        app.Click(Guest);
        app.StepUntilScene("Main Menu");
        Assert.Equal(global::Services.Auth.LoginState.SignedIn, global::Services.Auth.LoginServiceFacade.Instance.State);

        app.World.Scenes.Load("Start");
        app.StepUntilScene("Start");
        app.StepUntilShown("Type: Anonymous - Username: " + LoginName(app)); // the start screen has read the stored sign-in

        Assert.Equal(global::Services.Auth.LoginState.SignedOut, global::Services.Auth.LoginServiceFacade.Instance.State);
        Assert.Same(first, Engine.Networking.NetworkManager.CurrentFor(app.World));
        // A second manager made by loading the scene again would be counted here, even if the
        // current one were still the first.
        Assert.Single(app.World.FindObjectsOfType<Engine.Networking.NetworkManager>());
        Assert.NotNull(first!.PlayerTemplate);
        Assert.NotNull(first.Transport);
    }

    private static string LoginName(PlayerApp app) => global::Services.Auth.LoginServiceFacade.Instance.Username.CurrentValue;
}
