using Engine;

namespace Board;

/// <summary>
/// Keeps the camera it sits on centred on the board and zoomed so the squares fill at most
/// <see cref="HeightFraction"/> of the window's height and <see cref="WidthFraction"/> of its width, leaving room for
/// the panels drawn around the board. Follows window resizes and board rotation.
/// </summary>
public sealed class BoardCameraFit : Component
{
    public BoardGridLayout? board;
    public float HeightFraction { get; set; } = 0.92f;
    public float WidthFraction { get; set; } = 0.62f;

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        if (board?.Object.RectTransform is not { } rect || GetComponent<Camera>() is not { } camera) return;
        var size = rect.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var screen = World.ScreenSize;
        var aspect = screen.Y <= 0 ? 1f : screen.X / screen.Y;
        var byHeight = size.Y / 2f / HeightFraction;
        var byWidth = size.X / 2f / WidthFraction / aspect;
        camera.OrthographicSize = Math.Max(byHeight, byWidth);
        Transform.Position = rect.Position;
    }
}
