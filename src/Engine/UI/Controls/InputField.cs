using System.Globalization;
using System.Text;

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
/// the arrow, home and end keys and a paste from the clipboard, and shows a blinking caret. Enter, Escape or a click
/// elsewhere ends the edit; Enter also raises <see cref="Submitted"/>. Only one field of a world is focused at a time: focusing one ends the edit of the other.
/// Every change of the text raises <see cref="ValueChanged"/> (also a change from code through <see cref="Text"/>;
/// <see cref="SetTextWithoutNotify"/> raises nothing); ending an edit raises <see cref="EndEdit"/> with the text.
/// <see cref="CharacterLimit"/> counts text elements as the field shows them, so a limit never splits a surrogate pair
/// or a combined character, and editing moves and deletes whole text elements. Text too wide for the field scrolls so
/// the caret stays in view.
/// </summary>
public sealed class InputField : Selectable, IClickHandler
{
    /// <summary>How long the caret shows, then hides, while it blinks.</summary>
    public const float CaretBlinkSeconds = 0.5f;

    private string _text = "";
    private int _caret;
    private double _blinkFrom;
    private Label? _textComponent;

    /// <summary>The label that shows the text (and the caret).</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent is not null && ReferenceEquals(_textComponent.Field, this)) _textComponent.Field = null;
            _textComponent = value;
            if (value is not null) value.Field = this;
            ShowText();
        }
    }

    /// <summary>The label shown while the field is empty (a hint such as "Enter a name...").</summary>
    public Label? Placeholder { get; set; }

    public Signal<string> ValueChanged { get; } = new();
    public Signal<string> EndEdit { get; } = new();

    /// <summary>Raised with the text when Enter ends the edit, after <see cref="EndEdit"/>: the player confirms what they typed.</summary>
    public Signal<string> Submitted { get; } = new();

    /// <summary>The longest text in text elements; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>
    /// Which characters the field takes beyond its content type's rule; null takes every printable one. Characters it
    /// refuses never go in, whether typed, pasted or set from code.
    /// </summary>
    public Func<Rune, bool>? CharacterFilter { get; set; }

    /// <summary>Raised with the characters of a typed or pasted text that <see cref="CharacterFilter"/> refused.</summary>
    public Signal<string> CharactersRefused { get; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>Where typing goes: an index into <see cref="Text"/>, always between two text elements.</summary>
    public int CaretIndex
    {
        get => _caret;
        set => MoveCaret(SnapToElement(_text, value));
    }

    /// <summary>True while the caret is drawn: the field is focused and the blink is in its shown half.</summary>
    public bool CaretVisible =>
        IsFocused && (World.Time.UnscaledTime - _blinkFrom) % (2 * CaretBlinkSeconds) < CaretBlinkSeconds;

    /// <summary>
    /// The text. Set from code it is held to what the field accepts (its content type, one line, the limit) and
    /// raises <see cref="ValueChanged"/> when it changed.
    /// </summary>
    public string Text
    {
        get => _text;
        set => Replace(Accept(value ?? ""), notify: true);
    }

    /// <summary>Sets the text (held to what the field accepts, as <see cref="Text"/> does) without raising anything.</summary>
    public void SetTextWithoutNotify(string text) => Replace(Accept(text ?? ""), notify: false);

    /// <summary>Starts editing, as a click on the field does; the caret goes to the end of the text.</summary>
    public void Focus()
    {
        if (IsFocused || !IsInteractable()) return;
        IsFocused = true;
        MoveCaret(_text.Length);
        World.Events.SetFocusedField(this);
    }

    /// <summary>Ends the edit (when focused) and raises <see cref="EndEdit"/>.</summary>
    public void EndEditing()
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (ReferenceEquals(World.Events.FocusedField, this)) World.Events.SetFocusedField(null);
        EndEdit.Invoke(_text);
    }

    void IClickHandler.OnClick(PointerEvent e)
    {
        if (e.Button == PointerButton.Left) Focus();
    }

    protected override void Wake()
    {
        base.Wake();
        if (_textComponent is not null) _textComponent.Field = this;
        ShowText();
    }

    protected override void Update()
    {
        base.Update();
        if (!IsFocused) return;
        if (!IsInteractable())
        {
            EndEditing();
            return;
        }
        // Keys and text in the order they came: "Backspace, Backspace, 4" typed within one frame deletes two and then
        // puts the 4 in. What comes after a key that ends the edit is not the field's.
        foreach (var e in World.Events.Frame.Keyboard)
        {
            if (!IsFocused) break;
            if (e.IsText) Insert(e.Text);
            else HandleKey(e.Key);
        }
    }

    protected override void OnDisable()
    {
        if (!IsFocused) return;
        if (IsDestroyed)
        {
            // Going away: let go of the focus without telling listeners that may be going away too.
            IsFocused = false;
            if (ReferenceEquals(World.Events.FocusedField, this)) World.Events.SetFocusedField(null);
            return;
        }
        EndEditing();
    }

    private void HandleKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                var before = PreviousElement(_text, _caret);
                Edit(_text[..before] + _text[_caret..], before);
                break;
            case Key.Delete when _caret < _text.Length:
                Edit(_text[.._caret] + _text[NextElement(_text, _caret)..], _caret);
                break;
            case Key.Left: MoveCaret(PreviousElement(_text, _caret)); break;
            case Key.Right: MoveCaret(NextElement(_text, _caret)); break;
            case Key.Home: MoveCaret(0); break;
            case Key.End: MoveCaret(_text.Length); break;
            case Key.Enter:
                EndEditing();
                Submitted.Invoke(_text);
                break;
            case Key.Escape: EndEditing(); break;
        }
    }

    /// <summary>Puts text in at the caret, keeping what the field accepts and what fits within the limit.</summary>
    private void Insert(string typed)
    {
        var left = _text[.._caret];
        var right = _text[_caret..];
        var refused = new StringBuilder();
        var accepted = Filter(typed, left.Length == 0, right, refused);
        if (CharacterLimit > 0) accepted = WithinLimit(left, accepted, right);
        if (accepted.Length > 0) Edit(left + accepted + right, _caret + accepted.Length);
        if (refused.Length > 0) CharactersRefused.Invoke(refused.ToString());
    }

    private void Edit(string text, int caret)
    {
        _blinkFrom = World.Time.UnscaledTime;
        if (text == _text)
        {
            MoveCaret(caret);
            return;
        }
        _text = text;
        _caret = SnapToElement(_text, caret);
        ShowText();
        ValueChanged.Invoke(_text);
    }

    private void Replace(string text, bool notify)
    {
        if (text == _text) return;
        _text = text;
        _caret = IsFocused ? SnapToElement(_text, Math.Min(_caret, _text.Length)) : _text.Length;
        ShowText();
        if (notify) ValueChanged.Invoke(_text);
    }

    private void MoveCaret(int index)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        _blinkFrom = World.Time.UnscaledTime;
    }

    /// <summary>What the field keeps of a text set from code: its accepted characters, cut to the limit.</summary>
    private string Accept(string text)
    {
        var accepted = Filter(text, atStart: true, after: "");
        if (CharacterLimit > 0 && new StringInfo(accepted).LengthInTextElements > CharacterLimit)
            accepted = new StringInfo(accepted).SubstringByTextElements(0, CharacterLimit);
        return accepted;
    }

    /// <summary>
    /// The characters of <paramref name="typed"/> the field takes when they go in at a point with
    /// <paramref name="after"/> behind it: no control characters (it is one line) and no lone surrogate halves; for
    /// an integer field only digits and one leading minus sign; only those <see cref="CharacterFilter"/> allows
    /// (the others are added to <paramref name="refused"/>).
    /// </summary>
    private string Filter(string typed, bool atStart, string after, StringBuilder? refused = null)
    {
        var sb = new StringBuilder(typed.Length);
        for (var i = 0; i < typed.Length;)
        {
            if (Rune.DecodeFromUtf16(typed.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                i += Math.Max(1, used); // a lone surrogate half: dropped
                continue;
            }
            i += used;
            if (Rune.IsControl(rune)) continue;
            if (ContentType == InputContentType.IntegerNumber)
            {
                var first = atStart && sb.Length == 0;
                var minusAhead = after.StartsWith('-');
                var ok = rune.Value is >= '0' and <= '9' ? !(first && minusAhead)
                    : rune.Value == '-' && first && !minusAhead;
                if (!ok) continue;
            }
            if (CharacterFilter is { } allows && !allows(rune))
            {
                refused?.Append(rune.ToString());
                continue;
            }
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    /// <summary>The longest start of <paramref name="insert"/>, in whole text elements, that keeps the text within the limit.</summary>
    private string WithinLimit(string left, string insert, string right)
    {
        if (insert.Length == 0) return "";
        var parts = new StringInfo(insert);
        var count = parts.LengthInTextElements;
        var taken = "";
        var next = 0;
        var room = Math.Max(1, CharacterLimit - new StringInfo(left + right).LengthInTextElements);
        while (next < count)
        {
            // Elements can merge with their neighbours (an accent joins the letter before it, taking no room), so a
            // chunk the size of the room is tried, and one element at a time once the room looks full.
            var size = Math.Min(room, count - next);
            var chunk = parts.SubstringByTextElements(next, size);
            var length = new StringInfo(left + taken + chunk + right).LengthInTextElements;
            if (length > CharacterLimit)
            {
                if (size == 1) break;
                room = 1;
                continue;
            }
            taken += chunk;
            next += size;
            room = Math.Max(1, CharacterLimit - length);
        }
        return taken;
    }

    private void ShowText()
    {
        if (_textComponent is not null) _textComponent.Text = _text;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }

    // ---------------------------------------------------------------- text elements

    /// <summary>The start of the text element that ends at <paramref name="index"/> (0 at the start).</summary>
    internal static int PreviousElement(string text, int index)
    {
        var previous = 0;
        foreach (var start in StringInfo.ParseCombiningCharacters(text))
        {
            if (start >= index) break;
            previous = start;
        }
        return previous;
    }

    /// <summary>The end of the text element that starts at <paramref name="index"/> (the length at the end).</summary>
    internal static int NextElement(string text, int index)
    {
        foreach (var start in StringInfo.ParseCombiningCharacters(text))
            if (start > index) return start;
        return text.Length;
    }

    /// <summary>The element boundary at or before <paramref name="index"/>: where a cut there leaves every character whole.</summary>
    public static int SnapToElement(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        if (index == text.Length) return index;
        var snapped = 0;
        foreach (var start in StringInfo.ParseCombiningCharacters(text))
        {
            if (start > index) break;
            snapped = start;
        }
        return snapped;
    }
}
