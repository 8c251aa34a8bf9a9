using Engine;

namespace Menus.InGameMenu;

/// <summary>
/// A short message over the board for a refused action ("Not enough gold!"): it shows at once and fades away by
/// itself. It never takes the pointer, so the board stays playable while it shows.
/// </summary>
public sealed class InGameNoticeView : Component
{
    /// <summary>Seconds the message stands before it fades, and how long the fade takes.</summary>
    public const float StandSeconds = 2.5f, FadeSeconds = 0.5f;

    internal CanvasGroup _canvasGroup = null!;
    internal Label _text = null!;

    public string Text => _text.Text;
    public bool IsShowing => _canvasGroup.Alpha > 0.01f;

    public void Show(string message)
    {
        _text.Text = message;
        _canvasGroup.Alpha = 1f;
        World.Tweens.Fade(_canvasGroup, 0f, FadeSeconds, StandSeconds);
    }
}
