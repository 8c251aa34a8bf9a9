using Audio;
using Engine;

namespace Menus.Common;

/// <summary>
/// Every toggle of the menus: switching it on raises <see cref="EventOnClicked"/>, then plays the click sound (not on
/// its very first change of value); switching it off raises nothing.
/// </summary>
public sealed class CommonToggle : Component
{
    private Toggle _toggle = null!;
    private bool _isFirstTime = true;

    public Signal EventOnClicked { get; } = new();

    /// <summary>The toggle itself, for the views to set or read its state.</summary>
    public Toggle ToggleValue => _toggle;

    protected override void Wake()
    {
        _toggle = GetComponent<Toggle>() ?? throw new InvalidOperationException($"\"{Name}\" has no toggle");
        _toggle.ValueChanged.RemoveAllListeners();
        _toggle.ValueChanged.AddListener(OnValueChanged);
    }

    private void OnValueChanged(bool isOn)
    {
        if (isOn)
        {
            EventOnClicked.Invoke();
            if (!_isFirstTime) AudioManager.Instance.PlaySE(AudioConsts.Click);
        }
        _isFirstTime = false;
    }
}
