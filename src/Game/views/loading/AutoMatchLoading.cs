using System.Globalization;
using Engine;
using Menus.Common;

namespace Menus.Loading;

/// <summary>The automatic-match overlay's cancel action and fade-in time.</summary>
public sealed record AutoMatchLoadingArgs : BaseLoadingArgs
{
    public Action? OnClickedCancel;
    public float FadeTime;
}

/// <summary>The automatic-match overlay: the time spent searching, counting up, and a cancel button.</summary>
public sealed class AutoMatchLoading : BaseLoading
{
    internal CanvasGroup _canvasGroup = null!;
    internal CommonButton _buttonCancel = null!;
    internal Label _textContent = null!;
    private float _fadeTime;
    private DateTime _startTime;
    private long _shownSeconds = -1;

    public string ContentText => _textContent.Text;
    public CommonButton CancelButton => _buttonCancel;

    public override void SetData(BaseLoadingArgs args)
    {
        var data = (AutoMatchLoadingArgs)args;
        _fadeTime = data.FadeTime;
        _startTime = Now();
        _shownSeconds = -1;
        if (data.OnClickedCancel is { } cancel)
        {
            _buttonCancel.EventOnClicked.RemoveAllListeners();
            _buttonCancel.EventOnClicked.AddListener(cancel);
        }
        ShowElapsed();
    }

    public override void Show() => ShowCounted(_canvasGroup, () => World.Tweens.Fade(_canvasGroup, 1f, _fadeTime));

    public override void Hide(bool force) => HideCounted(force);

    protected override void Update() => ShowElapsed();

    /// <summary>Shows the search's running time; it runs every frame, the text changes once a second.</summary>
    private void ShowElapsed()
    {
        var elapsed = Now() - _startTime;
        if (elapsed < TimeSpan.Zero) elapsed = TimeSpan.Zero;
        var seconds = elapsed.Ticks / TimeSpan.TicksPerSecond;
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        var clock = new DateTime(elapsed.Ticks % TimeSpan.TicksPerDay);
        _textContent.Text = string.Format(CultureInfo.InvariantCulture, "Auto-Matching w/ opponent... \n{0:HH:mm:ss}", clock);
    }

    // The search's running time follows the game clock, so a paused or stepped world counts what it ran.
    private DateTime Now() => DateTime.MinValue + TimeSpan.FromSeconds(World.Time.UnscaledTime);
}
