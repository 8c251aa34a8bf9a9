namespace Engine;

/// <summary>
/// An on/off switch. A left click flips it (in a group that does not allow none, clicking the one that is on changes
/// nothing). Every change of value raises <see cref="ValueChanged"/>, unless it was made with
/// <see cref="SetIsOnWithoutNotify"/>. In a group, switching one on first switches the others off (each raising its
/// own change), then raises its own. The <see cref="Checkmark"/> graphic is shown only while the toggle is on.
/// </summary>
public sealed class Toggle : Selectable, IClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Signal<bool> ValueChanged { get; } = new();

    /// <summary>The graphic that marks the toggle as on (a tick, a highlight); hidden while it is off.</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the value (and switches the group's others off) without telling anybody.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>The group that keeps its toggles exclusive; null for a free toggle.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn && _group is not null) _group.NotifyToggleOn(this, notify: false);
        }
    }

    void IClickHandler.OnClick(PointerEvent e)
    {
        if (e.Button == PointerButton.Left) Click();
    }

    /// <summary>Clicks the toggle from code, as the pointer would.</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_isOn && _group is not null) _group.NotifyToggleOn(this, notify);
        ShowCheckmark();
        if (notify) ValueChanged.Invoke(_isOn);
    }

    protected override void Wake()
    {
        base.Wake();
        ShowCheckmark();
    }

    protected override void Update()
    {
        base.Update();
        ShowCheckmark();
    }

    private void ShowCheckmark()
    {
        if (Checkmark is not null) Checkmark.Enabled = _isOn;
    }

    protected override void OnDestroy() => _group?.Unregister(this);
}
