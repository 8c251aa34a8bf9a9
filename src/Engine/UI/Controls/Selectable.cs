namespace Engine;

/// <summary>The colours a control multiplies onto its graphic in each of its states.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(1.12f, 1.12f, 1.12f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.55f, 0.55f, 0.55f, 0.55f));
}

/// <summary>
/// The base of every control the pointer works: a button, a toggle, a text field. A control answers only while it is
/// interactable: its own flag, its component enabled, and every enclosing canvas group interactable. It shows its state
/// by tinting its target graphic (normal, under the pointer, pressed, disabled); a disabled control also dims the
/// labels inside it, so it reads as unavailable at a glance.
/// </summary>
public abstract class Selectable : Component
{
    private readonly List<Label> _labels = new();
    private bool _labelsDimmed;

    /// <summary>The control's own switch; see <see cref="IsInteractable"/> for whether it answers.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control's state (its background, usually on the same object).</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>How much a disabled control dims the labels inside it (alpha multiplier).</summary>
    public float DisabledLabelAlpha { get; set; } = 0.45f;

    /// <summary>True when the control answers the pointer and keys now.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(Object);

    protected override void Wake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void Update() => RefreshLook();

    /// <summary>Writes the state tint now (the frame does it before drawing; tests may call it directly).</summary>
    public void RefreshLook()
    {
        var interactable = IsInteractable();
        var events = World.Events;
        var tint = !interactable ? Colors.Disabled
            : IsPressed(events) ? Colors.Pressed
            : IsHovered(events) ? Colors.Highlighted
            : Colors.Normal;
        if (TargetGraphic is { } g) g.StateTint = tint;
        DimLabels(!interactable);
    }

    private bool IsPressed(EventSystem events) => events.PressButton == PointerButton.Left && events.PressTarget is { } t && OwnsTarget(t);
    private bool IsHovered(EventSystem events) => events.HoverTarget is { } t && OwnsTarget(t);

    /// <summary>True when a pointer on <paramref name="target"/> reaches this control (the nearest one up the tree).</summary>
    private bool OwnsTarget(SceneObject target) => ReferenceEquals(EventSystem.HandlerFor<Selectable>(target), this);

    private void DimLabels(bool dim)
    {
        if (dim == _labelsDimmed) return;
        _labels.Clear();
        foreach (var label in Object.GetComponentsInChildren<Label>(includeInactive: true))
            if (!ReferenceEquals(label, TargetGraphic)) _labels.Add(label);
        var tint = dim ? Color.White.WithAlpha(DisabledLabelAlpha) : Color.White;
        foreach (var label in _labels) label.StateTint = tint;
        _labelsDimmed = dim;
    }
}
