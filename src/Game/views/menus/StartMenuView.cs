/*
 * Relays the start screen's button clicks as signals and writes the texts and button states it is
 * given; it keeps no sign-in state and decides nothing itself, so whoever listens must also push
 * each change back through the setters.
 */
using Engine;
using Menus.Common;

namespace Menus.StartMenu;

/// <summary>The start screen: sign in as a guest (or with an account), clear the stored sign-in, the session line and the version.</summary>
public sealed class StartMenuView : UIBaseView
{
    internal CommonButton _buttonGuest = null!;
    internal CommonButton _buttonUserLogin = null!;
    internal CommonButton _buttonClearSession = null!;
    internal Label _textSessionInfo = null!;
    internal Label _textVersion = null!;
    internal Label _textLoginLabel = null!;

    public Signal OnClickedGuestButton => _buttonGuest.EventOnClicked;
    public Signal OnClickedUserLoginButton => _buttonUserLogin.EventOnClicked;
    public Signal OnClickedClearSession => _buttonClearSession.EventOnClicked;

    /// <summary>
    /// Both parts are joined unchecked: "Guest" and "" give "Type: Guest - Username: ", the labels
    /// staying even when a value is empty or null.
    /// </summary>
    public void SetSessionText(string type, string username) => _textSessionInfo.Text = "Type: " + type + " - Username: " + username;

    public void SetVersion(string version) => _textVersion.Text = version;

    /// <summary>
    /// Reads the label itself, as no separate copy of the version is kept.
    /// </summary>
    public string GetVersion() => _textVersion.Text;

    public void SetLoginLabel(string label) => _textLoginLabel.Text = label;

    public void SetUserLoginInteractable(bool interactable) => _buttonUserLogin.SetInteractable(interactable);

    public void ClearSessionSetInteractable(bool interactable) => _buttonClearSession.SetInteractable(interactable);
}
