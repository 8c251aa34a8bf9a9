using Engine;

namespace Menus.Common;

/// <summary>
/// The base of every screen: its canvas group carries whether it is seen, catches the pointer and answers. Showing and
/// hiding never animates and never deactivates the object, so a hidden view keeps running and keeps its subscriptions.
/// </summary>
public class UIBaseView : Component
{
    internal CanvasGroup _canvasGroup = null!;
    internal bool _showOnStart;

    /// <summary>True while the view is shown (its group is visible).</summary>
    public bool IsShown => _canvasGroup is { Alpha: > 0f, BlocksRaycasts: true };

    protected override void Start()
    {
        _canvasGroup = GetComponent<CanvasGroup>() ?? throw new InvalidOperationException($"view \"{Name}\" has no canvas group");
        if (_showOnStart) Show();
        else Hide();
    }

    public void Show()
    {
        Log.Info($"view \"{Name}\" shown");
        _canvasGroup.Alpha = 1f;
        _canvasGroup.BlocksRaycasts = true;
        _canvasGroup.Interactable = true;
        OnShown();
    }

    public void Hide()
    {
        _canvasGroup.Alpha = 0f;
        _canvasGroup.BlocksRaycasts = false;
        _canvasGroup.Interactable = false;
        OnHidden();
    }

    protected virtual void OnShown() { }

    protected virtual void OnHidden() { }
}
