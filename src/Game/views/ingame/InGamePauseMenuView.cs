using Engine;
using Menus.Common;

namespace Menus.InGameMenu;

/// <summary>The pause menu: leave the match or close the menu. A settings button shows only once it has something to do.</summary>
public sealed class InGamePauseMenuView : UIBaseView
{
    internal CommonButton _buttonSettings = null!;
    internal CommonButton _buttonExit = null!;
    internal CommonButton _buttonClose = null!;

    public Signal OnClickedPauseSettingsButton => _buttonSettings.EventOnClicked;
    public Signal OnClickedPauseExitGameButton => _buttonExit.EventOnClicked;
    public Signal OnClickedPauseCloseButton => _buttonClose.EventOnClicked;

    /// <summary>Shows the settings button, or hides it while there are no settings to offer.</summary>
    public void SetSettingsAvailable(bool available) => _buttonSettings.Object.SetActive(available);
}
