using Engine;

namespace Menus.Kit;

/// <summary>
/// Dark text on a toggle while it is on (its gold), each label's own colour while it is off, so both read clearly.
/// </summary>
public sealed class ToggleTextColour : Component
{
    private readonly List<(Label Label, Color Off)> _labels = [];
    private Toggle? _toggle;

    /// <summary>A label that turns dark while the toggle is on; its colour now is the one it has while the toggle is off.</summary>
    public ToggleTextColour Add(Label label)
    {
        _labels.Add((label, label.Color));
        return this;
    }

    protected override void Wake() => _toggle = GetComponent<Toggle>();

    protected override void Update()
    {
        if (_toggle is null) return;
        foreach (var (label, off) in _labels) label.Color = _toggle.IsOn ? Palette.AccentText : off;
    }
}
