using System.Globalization;
using Cloud;
using Engine;
using Menus.Common;

namespace Menus.MainMenu;

/// <summary>
/// The username editor: a name field that keeps what stands before any '#' and at most <see cref="_maxCharacter"/>
/// characters (counted as the field shows them, never splitting one), a confirm button and a close button. The field
/// has the keyboard focus whenever the editor opens, and Enter in it confirms as the button does. It takes only what the
/// backend lets a name hold, composed as the backend keeps it (an e and a combining diaeresis become one ë); a character
/// it refuses, or a mark that follows no letter, shows <see cref="RefusedHint"/> under it until the next change of the
/// name. A name that is empty or too long is refused there too, before anything is sent.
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

    /// <summary>The player confirms the name: the confirm button, or Enter in the field.</summary>
    public Signal OnClickedConfirmUsername => _buttonConfirmUsername.EventOnClicked;

    /// <summary>Closes the editor without renaming; offered only while the player already has a name.</summary>
    public Signal OnClickedClose => _buttonClose.EventOnClicked;

    /// <summary>What the field says of a name that is empty or too long, in its own limits.</summary>
    public string LengthHint => string.Format(CultureInfo.InvariantCulture, "A name has 1 to {0} characters!", _maxCharacter);

    public void SetCloseAvailable(bool available) => _buttonClose.Object.SetActive(available);

    protected override void Start()
    {
        _canvasGroup = GetComponent<CanvasGroup>()!;
        _inputUsername.CharacterFilter = CloudAuth.NameMayHold;
        _inputUsername.ValueChanged.AddListener(ValidateInput);
        _inputUsername.CharactersRefused.AddListener(_ => ShowRefusal(RefusedHint));
        _inputUsername.Submitted.AddListener(_ => OnSubmitted());
        _textWarning.Text = string.Format(CultureInfo.InvariantCulture, "Only up to {0} characters!", _maxCharacter);
        _textRefused.Text = RefusedHint;
        _textRefused.Enabled = false;
    }

    /// <summary>Typing goes straight into the field.</summary>
    protected override void OnShown()
    {
        _textRefused.Enabled = false;
        _inputUsername.Focus();
    }

    /// <summary>Gives the field the focus again (back from a popup), when the editor is still open.</summary>
    public void FocusName()
    {
        if (IsShown) _inputUsername.Focus();
    }

    /// <summary>
    /// The name to send: trimmed and composed. Null when it is empty or too long (or holds what a name may not): the
    /// field then says why and keeps the focus for the mending.
    /// </summary>
    public string? NameToConfirm()
    {
        var name = CloudAuth.NormalizeName(_inputUsername.Text);
        if (CloudAuth.NameIsValid(name, _maxCharacter)) return name;
        var length = new StringInfo(name).LengthInTextElements;
        ShowRefusal(length == 0 || length > _maxCharacter || name.Length > CloudAuth.NameMaxUnits ? LengthHint : RefusedHint);
        _inputUsername.Focus();
        return null;
    }

    private void OnSubmitted()
    {
        if (_buttonConfirmUsername.Button.IsInteractable()) _buttonConfirmUsername.EventOnClicked.Invoke();
    }

    private void ShowRefusal(string text)
    {
        _textRefused.Text = text;
        _textRefused.Enabled = true;
    }

    private void ValidateInput(string username)
    {
        _textRefused.Enabled = false;
        var hash = username.IndexOf('#');
        if (hash >= 0)
        {
            _inputUsername.Text = username[..hash];
            return;
        }
        var composed = CloudAuth.ComposeName(username, out var droppedMarks);
        if (composed != username)
        {
            _inputUsername.Text = composed;
            if (droppedMarks) ShowRefusal(RefusedHint);
            return;
        }
        var shown = new StringInfo(username);
        if (shown.LengthInTextElements > _maxCharacter)
        {
            _inputUsername.Text = shown.SubstringByTextElements(0, _maxCharacter);
            return;
        }
        // The longest start, in whole characters, within the code units a name may take.
        if (username.Length > CloudAuth.NameMaxUnits) _inputUsername.Text = username[..InputField.SnapToElement(username, CloudAuth.NameMaxUnits)];
    }
}
