/*
 * Exposes the main menu's buttons as signals and shows the player's name and rating. It decides
 * nothing itself: a controller listens to the signals, opens the other screens and pushes new
 * texts in through the two setters.
 */
using Engine;
using Menus.Common;

namespace Menus.MainMenu;

/// <summary>The main menu: play on one device or online, the leaderboard, the username, the rules, and the player's name and rating.</summary>
public sealed class MainMenuView : UIBaseView
{
    internal CommonButton _buttonRules = null!;
    internal CommonButton _buttonDemoVideo = null!;
    internal CommonButton _buttonChangeUsername = null!;
    internal CommonButton _buttonSingleplayer = null!;
    internal CommonButton _buttonMultiplayer = null!;
    internal CommonButton _buttonLeaderboards = null!;
    internal Label _textUsername = null!;
    internal Label _textELO = null!;

    public Signal OnClickedSinglePlayerButton => _buttonSingleplayer.EventOnClicked;
    public Signal OnClickedMultiPlayerButton => _buttonMultiplayer.EventOnClicked;
    public Signal OnClickedLeaderboardsButton => _buttonLeaderboards.EventOnClicked;
    public Signal OnClickedChangeUsername => _buttonChangeUsername.EventOnClicked;
    public Signal OnClickedRules => _buttonRules.EventOnClicked;
    public Signal OnClickedDemoVideo => _buttonDemoVideo.EventOnClicked;

    /// <summary>
    /// Shows the text unchanged, with no trimming or length check, and must be called again
    /// whenever the name changes.
    /// </summary>
    public void SetUsername(string username) => _textUsername.Text = username;

    /// <summary>
    /// Takes finished text, so rounding and any placeholder for a missing rating are up to the
    /// caller.
    /// </summary>
    public void SetELO(string elo) => _textELO.Text = elo;
}
