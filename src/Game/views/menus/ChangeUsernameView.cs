using System.Globalization;
using Engine;
using Menus.Common;

namespace Menus.MainMenu;

/// <summary>
/// The username editor: a name field that keeps what stands before any '#' and at most <see cref="_maxCharacter"/>
/// characters (counted as the field shows them, never splitting one), a confirm button and a close button.
/// </summary>
public sealed class ChangeUsernameView : UIBaseView
{
    internal int _maxCharacter = 25;
    internal Label _textWarning = null!;
    internal InputField _inputUsername = null!;
    internal CommonButton _buttonConfirmUsername = null!;
    internal CommonButton _buttonClose = null!;

    public InputField InputUsername => _inputUsername;

    public Signal OnClickedConfirmUsername => _buttonConfirmUsername.EventOnClicked;

    /// <summary>Closes the editor without renaming; offered only while the player already has a name.</summary>
    public Signal OnClickedClose => _buttonClose.EventOnClicked;

    public void SetCloseAvailable(bool available) => _buttonClose.Object.SetActive(available);

    protected override void Start()
    {
        _canvasGroup = GetComponent<CanvasGroup>()!;
        _inputUsername.ValueChanged.AddListener(ValidateInput);
        _textWarning.Text = string.Format(CultureInfo.InvariantCulture, "Only up to {0} characters!", _maxCharacter);
    }

    private void ValidateInput(string username)
    {
        var hash = username.IndexOf('#');
        if (hash >= 0)
        {
            _inputUsername.Text = username[..hash];
            return;
        }
        var shown = new StringInfo(username);
        if (shown.LengthInTextElements > _maxCharacter) _inputUsername.Text = shown.SubstringByTextElements(0, _maxCharacter);
    }
}
