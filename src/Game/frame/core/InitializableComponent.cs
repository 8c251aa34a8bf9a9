using Engine;

namespace Core;

/// <summary>A component with a one-time initialisation: <see cref="InitIfNeeded"/> runs <see cref="Init"/> once.</summary>
public abstract class InitializableComponent : Component
{
    private bool _isInitialized;

    /// <summary>True once <see cref="Init"/> has run to its end on this object.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>Runs <see cref="Init"/> unless it already ran. A failing Init leaves the flag clear and its fault reaches the caller.</summary>
    public void InitIfNeeded()
    {
        if (_isInitialized) return;
        Init();
        _isInitialized = true;
    }

    protected virtual void Init() { }

    protected override void Wake() { }
}
