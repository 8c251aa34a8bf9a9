using Engine;

namespace Menus.Kit;

/// <summary>Dark text on a toggle while it is on (its gold), light text while it is off, so both read clearly.</summary>
public sealed class ToggleTextColour : Component
{
    public Label? Label;
    private Toggle? _toggle;

    protected override void Wake() => _toggle = GetComponent<Toggle>();

    protected override void Update()
    {
        if (Label is not null && _toggle is not null) Label.Color = _toggle.IsOn ? Palette.AccentText : Palette.Text;
    }
}
