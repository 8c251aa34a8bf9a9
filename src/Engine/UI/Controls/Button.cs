namespace Engine;

/// <summary>
/// A push button: a left click on it (press and release without a drag) raises <see cref="Clicked"/> while the button
/// is interactable; a right click does nothing. A click on a disabled button is swallowed: it does nothing and reaches
/// nothing behind it.
/// </summary>
public sealed class Button : Selectable, IClickHandler
{
    /// <summary>Raised on every click while the button is interactable.</summary>
    public Signal Clicked { get; } = new();

    void IClickHandler.OnClick(PointerEvent e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) Clicked.Invoke();
    }

    /// <summary>Clicks the button from code, as the pointer would (nothing happens while it is not interactable).</summary>
    public void Click()
    {
        if (IsInteractable()) Clicked.Invoke();
    }
}
