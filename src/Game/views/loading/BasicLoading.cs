using Engine;

namespace Menus.Loading;

/// <summary>How long the plain overlay stays invisible after it is first shown, and how long it then takes to fade in.</summary>
public sealed record BasicLoadingArgs : BaseLoadingArgs
{
    public float DelayTime = 0.4f;
    public float FadeTime = 0.2f;
}

/// <summary>The plain overlay of every wait: invisible for a short delay (a quick answer never flashes it), then fading in.</summary>
public sealed class BasicLoading : BaseLoading
{
    internal CanvasGroup _canvasGroup = null!;
    private float _delayTime;
    private float _fadeTime;

    public float Alpha => _canvasGroup.Alpha;

    public override void SetData(BaseLoadingArgs args)
    {
        var data = (BasicLoadingArgs)args;
        _delayTime = data.DelayTime;
        _fadeTime = data.FadeTime;
    }

    public override void Show() => ShowCounted(_canvasGroup, () => World.Tweens.Fade(_canvasGroup, 1f, _fadeTime, _delayTime));

    public override void Hide(bool force) => HideCounted(force);
}
