using Engine;

namespace Menus.Loading;

/// <summary>The base of every loading overlay's argument record.</summary>
public record BaseLoadingArgs;

/// <summary>
/// An overlay that covers the screen while the player waits. It counts its shows: overlapping waits share it, and it
/// goes away when the last of them releases it (or at once on a forced release).
/// </summary>
public abstract class BaseLoading : Component
{
    protected internal int referenceCount;

    /// <summary>Shows not yet released.</summary>
    public int ReferenceCount => referenceCount;

    private Tween? _sequence;

    public abstract void SetData(BaseLoadingArgs args);
    public abstract void Show();
    public abstract void Hide(bool force);

    /// <summary>
    /// One more show: the first one opens the overlay at alpha 0 and starts its fade-in afresh (stopping one that still
    /// runs); later ones only count.
    /// </summary>
    protected void ShowCounted(CanvasGroup group, Func<Tween> fadeIn)
    {
        if (referenceCount == 0)
        {
            Object.SetActive(true);
            group.Alpha = 0f;
            _sequence?.Stop();
            _sequence = fadeIn();
        }
        referenceCount++;
    }

    /// <summary>One show released: the overlay closes at once (no fade-out) when it was the last, or when forced.</summary>
    protected void HideCounted(bool force)
    {
        referenceCount--;
        if (referenceCount > 0 && !force) return;
        referenceCount = 0;
        Object.SetActive(false);
        _sequence?.Stop();
        _sequence = null;
    }
}

/// <summary>Shows and releases the loading overlays by type.</summary>
public interface ILoadingFactory
{
    void InitFactory();
    void CreateLoading<TLoading, TArgs>(TArgs args) where TLoading : BaseLoading where TArgs : BaseLoadingArgs;
    void HideLoading<TLoading>(bool force) where TLoading : BaseLoading;
    void Clear();
}
