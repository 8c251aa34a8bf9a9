/*
 * Shows the leaderboard, runs the username editor and loads the rating shown on the main menu.
 * Each tab or page button reads one page through the leaderboard use case and passes it to
 * InitLeaderboard, which rebuilds the rows. The position is kept in the view as an offset, so the
 * handlers must keep that offset in step with the page on screen. The username editor returns to
 * the main menu when it is closed or a change succeeds. StartAsync awaits LoadELOAsync before it
 * decides whether to open the editor.
 */
using System.Globalization;
using Engine;
using Services.ELO;
using Services.Leaderboards;
using UseCases;

namespace Scenes;

/// <summary>The main menu's leaderboard screen, username editor and rating load.</summary>
public sealed partial class MainMenuScene
{
    private const string LeaderboardFailure = "Failed to get Leaderboard Data!";

    private void OnClickedLeaderboards()
    {
        // Set without notifying, so the first page is loaded once, by the call below, and not also
        // by the tab's listener.
        _leaderboardMenu.FirstTab.ToggleValue.SetIsOnWithoutNotify(true);
        TaskHelpers.Run(OnClickedOnLeaderboardTopListTab);
    }

    private void OnClickedLeaderboardBackButton()
    {
        _mainMenu.Show();
        _leaderboardMenu.Hide();
    }

    private void InitLeaderboard(LeaderboardModel model)
    {
        _leaderboardMenu.Reset();
        if (model.Items.Count == 0)
        {
            _leaderboardMenu.CreateNoLeaderboardFound();
            return;
        }
        for (var i = 0; i < model.Items.Count; i++)
        {
            var item = model.Items[i];
            _leaderboardMenu.CreateListItem(item.Rank, item.Score, item.Tier ?? "", item.PlayerName ?? "", item.IsMe, i);
        }
    }

    /// <summary>The top of the list, paged onwards with Next.</summary>
    private Task OnClickedOnLeaderboardTopListTab() =>
        OpenLeaderboardTab(0, pagesOn: true, () => _getLeaderboardDataUseCase.GetLeaderboardAsync(_leaderboardMenu.LeaderboardLimit, 0));

    /// <summary>The rows around the player's own, a single page.</summary>
    private Task OnClickedOnLeaderboardMyELOTab() =>
        OpenLeaderboardTab(1, pagesOn: false, () => _getLeaderboardDataUseCase.GetMyELOLeaderboardAsync(_leaderboardMenu.LeaderboardLimit / 2));

    /// <summary>
    /// Takes the read as a delegate so that the request starts inside RunAsync, where its failure
    /// is reported. Each tab starts at offset 0, which has no earlier page, so Previous is off.
    /// </summary>
    private Task OpenLeaderboardTab(int tabIndex, bool pagesOn, Func<Task<LeaderboardModel>> read)
    {
        _leaderboardMenu.LeaderboardOffset = 0;
        _leaderboardMenu.LeaderboardTabIndex = tabIndex;
        _leaderboardMenu.LeaderboardPreviousInteractable = false;
        _leaderboardMenu.LeaderboardNextInteractable = pagesOn;
        return SceneActions.RunAsync(this, LeaderboardFailure, async () => ShowLeaderboardPage(await read().Wait(this)), forcedRelease: true);
    }

    /// <summary>
    /// Runs only after a successful read, so a failed one leaves the main menu in place.
    /// </summary>
    private void ShowLeaderboardPage(LeaderboardModel model)
    {
        _mainMenu.Hide();
        InitLeaderboard(model);
        _leaderboardMenu.Show();
    }

    private Task OnClickedOnLeaderboardPreviousButton()
    {
        // Computed now but stored only after the read succeeds, so a failure leaves the offset
        // matching the page on screen. With a limit of 10, offset 20 becomes 10 and Previous stays
        // on; the next click gives 0 and turns it off. Nothing here stops a negative offset, so
        // Previous must be off at 0.
        var offset = _leaderboardMenu.LeaderboardOffset - _leaderboardMenu.LeaderboardLimit;
        return SceneActions.RunAsync(this, LeaderboardFailure, async () =>
        {
            var model = await _getLeaderboardDataUseCase.GetLeaderboardAsync(_leaderboardMenu.LeaderboardLimit, offset).Wait(this);
            _leaderboardMenu.LeaderboardOffset = offset;
            if (offset == 0) _leaderboardMenu.LeaderboardPreviousInteractable = false;
            // The page just left lies after this one, so there is something to go forward to.
            _leaderboardMenu.LeaderboardNextInteractable = true;
            _mainMenu.Hide();
            InitLeaderboard(model);
        }, forcedRelease: true);
    }

    private Task OnClickedOnLeaderboardNextButton()
    {
        // As with Previous, the offset is stored only once the page has been read.
        var offset = _leaderboardMenu.LeaderboardOffset + _leaderboardMenu.LeaderboardLimit;
        return SceneActions.RunAsync(this, LeaderboardFailure, async () =>
        {
            var model = await _getLeaderboardDataUseCase.GetLeaderboardAsync(_leaderboardMenu.LeaderboardLimit, offset).Wait(this);
            _leaderboardMenu.LeaderboardOffset = offset;
            _mainMenu.Hide();
            // Happens when the entries fill the last page exactly: with 20 entries and a limit of
            // 10, the page at offset 10 is full, so Next stays on, and offset 20 comes back empty.
            if (model.Items.Count == 0)
            {
                // Past the end: the page on screen stays, and so does its offset.
                _leaderboardMenu.LeaderboardOffset -= _leaderboardMenu.LeaderboardLimit;
                return;
            }
            _leaderboardMenu.LeaderboardPreviousInteractable = true;
            InitLeaderboard(model);
            // A short page must be the last: with 25 entries and a limit of 10, offset 20 brings 5
            // rows and Next goes off.
            if (model.Items.Count < _leaderboardMenu.LeaderboardLimit) _leaderboardMenu.LeaderboardNextInteractable = false;
        }, forcedRelease: true);
    }

    private void OnShowChangeUsername() => TaskHelpers.Run(ShowChangeUsernameAsync);

    private async Task ShowChangeUsernameAsync()
    {
        _mainMenu.Hide();
        var local = await _changeUsernameUseCase.GetLocalUsernameAsync();
        // The scene may have been destroyed during the await, and its views with it.
        if (IsDestroyed) return;
        _changeUsernameView.InputUsername.Text = local;
        // The editor can be closed whenever the player already has a name; a first name must be chosen.
        _changeUsernameView.SetCloseAvailable(_changeUsernameUseCase.GetServerUsername().Length > 0 || local.Length > 0);
        _changeUsernameView.Show();
    }

    private void OnClosedChangeUsername()
    {
        _changeUsernameView.Hide();
        _mainMenu.Show();
    }

    /// <summary>
    /// Sends the name the editor holds. One the field itself refuses (empty, too long) goes nowhere; a refusal of the
    /// backend's offers OK only, back to the editor (its field focused) to mend the name, since sending it again would
    /// fail again.
    /// </summary>
    private async Task OnConfirmedChangeUsername()
    {
        if (_changeUsernameView.NameToConfirm() is not { } name) return;
        if (_lobbyUseCase.IsNotSignedIn())
        {
            SceneActions.SessionExpiredPopup();
            return;
        }
        await SceneActions.RunAsync(this, "Failed to Change Username!", async () =>
        {
            // Awaited without Wait(this), so the destroyed check that follows is what protects the
            // views.
            await _changeUsernameUseCase.ChangeUsernameAsync(name);
            if (IsDestroyed) return;
            // Shows the name the use case holds after the change, not the text typed.
            _mainMenu.SetUsername("Username: " + _changeUsernameUseCase.GetServerUsername());
            _changeUsernameView.Hide();
            _mainMenu.Show();
        }, catchSessionExpired: false, afterOk: _ => _changeUsernameView.FocusName);
    }

    /// <summary>
    /// Ends with SetupLocalPlayer whether the rating read succeeds or fails, since the failure path
    /// calls it too. Without a signed-in session it stops at the popup and sets up nothing.
    /// </summary>
    internal async Task LoadELOAsync()
    {
        if (_lobbyUseCase.IsNotSignedIn())
        {
            SceneActions.SessionExpiredPopup();
            return;
        }
        await SceneActions.RunAsync(this, "Failed to Get Data!", async () =>
        {
            // Guests have no rating to read; they get a fixed text, and their pending departure is
            // settled instead.
            if (!_getPlayerEloUseCase.IsAnonymousUser)
            {
                await _getPlayerEloUseCase.GetPlayerELOAsync().Wait(this);
                _mainMenu.SetELO("ELO: " + _getPlayerEloUseCase.ELO.ToString(CultureInfo.CurrentCulture));
            }
            else
            {
                _mainMenu.SetELO("ELO: Anonymous");
                await _getPlayerEloUseCase.SettleGuestDepartureAsync().Wait(this);
            }
            _mainMenu.SetUsername("Username: " + _lobbyUseCase.Username.CurrentValue);
            // Comes last, so the local player is set up after the rating has been read.
            _lobbyUseCase.SetupLocalPlayer();
        }, retry: () => TaskHelpers.Run(LoadELOAsync), onFailure: SetUpPlayerAfterFailedRating, catchSessionExpired: false);
    }

    /// <summary>A failed rating read still leaves a usable local player, with the starting rating.</summary>
    private void SetUpPlayerAfterFailedRating()
    {
        var leaderboard = LeaderboardServiceFacade.Instance;
        // Only a missing rating (zero or below) is replaced, so one read earlier survives a failed
        // refresh. The default loses its fraction: 1200.7 would be stored as 1200.
        if (leaderboard.ELO <= 0) leaderboard.ELO = Math.Truncate(ELOCalculatorServiceFacade.Instance.DefaultELO);
        _mainMenu.SetUsername("Username: " + _lobbyUseCase.Username.CurrentValue);
        _lobbyUseCase.SetupLocalPlayer();
    }
}
