using Engine;

namespace Menus.Common;

/// <summary>A background picture that covers its parent whatever the window's shape, cropped rather than stretched.</summary>
public sealed class CommonBackground : Component
{
    internal Sprite? _spriteBackground;
    internal AspectRatioFitter _fitter = null!;

    protected override void Start() => SetAspectRatioFitter();

    private void SetAspectRatioFitter()
    {
        _fitter.Mode = AspectMode.EnvelopeParent;
        if (_spriteBackground is { Width: > 0, Height: > 0 } s) _fitter.AspectRatio = s.Width / (float)s.Height;
    }
}
