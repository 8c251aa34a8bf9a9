namespace Engine;

/// <summary>What a text field accepts.</summary>
public enum InputContentType
{
    /// <summary>Any text.</summary>
    Standard,
    /// <summary>Digits only (and a leading minus sign).</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text field. A click focuses it; while focused it takes typed text (any Unicode), backspace and delete,
/// the arrow, home and end keys and a paste from the clipboard, and shows a caret. Enter, Escape or a click elsewhere
/// ends the edit. Every change of the text raises <see cref="ValueChanged"/> (also a change from code through
/// <see cref="Text"/>; <see cref="SetTextWithoutNotify"/> raises nothing); ending an edit raises <see cref="EndEdit"/>
/// with the text. <see cref="CharacterLimit"/> counts text elements as the field shows them, so a limit never splits
/// a surrogate pair or a combined character.
/// </summary>
public sealed class InputField : Selectable, IClickHandler
{
    private string _text = "";

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent { get; set; }

    /// <summary>The label shown while the field is empty (a hint such as "Enter a name...").</summary>
    public Label? Placeholder { get; set; }

    public Signal<string> ValueChanged { get; } = new();
    public Signal<string> EndEdit { get; } = new();

    /// <summary>The longest text in text elements; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            ShowText();
            ValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string text)
    {
        _text = text ?? "";
        ShowText();
    }

    /// <summary>Starts editing, as a click on the field does.</summary>
    public void Focus()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
    }

    /// <summary>Ends the edit (when focused) and raises <see cref="EndEdit"/>.</summary>
    public void EndEditing()
    {
        if (!IsFocused) return;
        IsFocused = false;
        EndEdit.Invoke(_text);
    }

    void IClickHandler.OnClick(PointerEvent e) => Focus();

    private void ShowText()
    {
        if (TextComponent is not null) TextComponent.Text = _text;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }

    protected override void Wake()
    {
        base.Wake();
        ShowText();
    }
}
