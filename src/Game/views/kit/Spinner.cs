using Engine;

namespace Menus.Kit;

/// <summary>Turns its rect steadily, on unscaled time: the sign that something is being waited for.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 300f;

    protected override void Update() =>
        Transform.LocalRotation = (Transform.LocalRotation - DegreesPerSecond * World.Time.UnscaledDeltaTime) % 360f;
}
