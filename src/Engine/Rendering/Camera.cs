using System.Numerics;

namespace Engine;

/// <summary>
/// An orthographic camera over the 2D world: its object's position is the centre of the view and
/// <see cref="OrthographicSize"/> is half the view's height in world units.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = Color.FromBytes(24, 26, 32);

    /// <summary>The camera tagged "MainCamera", else the first live camera.</summary>
    public static Camera? Main(World world)
    {
        var cameras = ScratchList<Camera>.Take();
        try
        {
            LiveComponents.Collect(world, cameras);
            foreach (var c in cameras) if (c.Object.CompareTag("MainCamera")) return c;
            return cameras.Count > 0 ? cameras[0] : null;
        }
        finally
        {
            ScratchList<Camera>.Return(cameras);
        }
    }

    private float PixelsPerUnit => World.ScreenSize.Y / (2f * Math.Max(OrthographicSize, 1e-4f));

    public Vector2 WorldToScreen(Vector2 p)
    {
        var screen = World.ScreenSize;
        var d = (p - Transform.Position) * PixelsPerUnit;
        return new Vector2(screen.X / 2 + d.X, screen.Y / 2 - d.Y);
    }

    public Vector2 ScreenToWorld(Vector2 screenPoint)
    {
        var screen = World.ScreenSize;
        var d = new Vector2(screenPoint.X - screen.X / 2, screen.Y / 2 - screenPoint.Y) / PixelsPerUnit;
        return Transform.Position + d;
    }

    public float WorldToScreenLength(float worldLength) => worldLength * PixelsPerUnit;

    /// <summary>Half the view's width in world units, for fitting content to the window.</summary>
    public float HalfWidth => OrthographicSize * (World.ScreenSize.Y <= 0 ? 1 : World.ScreenSize.X / World.ScreenSize.Y);
}
