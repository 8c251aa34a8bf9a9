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

    public abstract void SetData(BaseLoadingArgs args);
    public abstract void Show();
    public abstract void Hide(bool force);
}

/// <summary>Shows and releases the loading overlays by type.</summary>
public interface ILoadingFactory
{
    void InitFactory();
    void CreateLoading<TLoading, TArgs>(TArgs args) where TLoading : BaseLoading where TArgs : BaseLoadingArgs;
    void HideLoading<TLoading>(bool force) where TLoading : BaseLoading;
    void Clear();
}
