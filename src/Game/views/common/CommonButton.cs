using Audio;
using Engine;

namespace Menus.Common;

/// <summary>Every button of the menus: a click plays the click sound, then raises <see cref="EventOnClicked"/>.</summary>
public sealed class CommonButton : Component
{
    private Button _button = null!;

    public Signal EventOnClicked { get; } = new();

    public Button Button => _button;

    protected override void Wake()
    {
        _button = GetComponent<Button>() ?? throw new InvalidOperationException($"\"{Name}\" has no button");
        _button.Clicked.AddListener(OnClickedButton);
    }

    public void SetInteractable(bool interactable) => _button.Interactable = interactable;

    private void OnClickedButton()
    {
        AudioManager.Instance.PlaySE(AudioConsts.Click);
        EventOnClicked.Invoke();
    }
}
