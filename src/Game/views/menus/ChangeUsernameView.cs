using System.Globalization;
using Cloud;
using Engine;
using Menus.Common;

namespace Menus.MainMenu;

/// <summary>
/// The username editor: a name field that keeps what stands before any '#' and at most <see cref="_maxCharacter"/>
/// characters (counted as the field shows them, never splitting one), a confirm button and a close button. The field
/// takes only what the backend lets a name hold; a character it refuses shows <see cref="RefusedHint"/> under it
/// until the next change of the name.
/// </summary>
public sealed class ChangeUsernameView : UIBaseView
{
    internal int _maxCharacter = 25;
    public const string RefusedHint = "Only letters, digits, spaces and _ - . can be used!";

    internal Label _textWarning = null!;
    internal Label _textRefused = null!;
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
        _inputUsername.CharacterFilter = CloudAuth.NameMayHold;
        _inputUsername.ValueChanged.AddListener(ValidateInput);
        _inputUsername.CharactersRefused.AddListener(_ => _textRefused.Enabled = true);
        _textWarning.Text = string.Format(CultureInfo.InvariantCulture, "Only up to {0} characters!", _maxCharacter);
        _textRefused.Text = RefusedHint;
        _textRefused.Enabled = false;
    }

    protected override void OnShown() => _textRefused.Enabled = false;

    private void ValidateInput(string username)
    {
        _textRefused.Enabled = false;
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
