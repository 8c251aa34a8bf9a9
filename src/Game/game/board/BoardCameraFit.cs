using System.Numerics;
using Engine;

namespace Board;

/// <summary>
/// Keeps the camera it sits on fitted to the board, following window resizes and board rotation. With a
/// <see cref="frame"/> (a rectangle of the match screen's canvas that the panels keep clear of) the board is as large
/// as fits inside that rectangle and centred in it; without one it is centred in the window and fills at most
/// <see cref="HeightFraction"/> of its height and <see cref="WidthFraction"/> of its width.
/// </summary>
public sealed class BoardCameraFit : Component
{
    public BoardGridLayout? board;
    /// <summary>Where on the screen the board goes; null for the fractions of the window.</summary>
    public RectTransform? frame;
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
        if (screen.X <= 0 || screen.Y <= 0) return;
        if (frame is not null && Engine.Canvas.ScreenRect(frame) is { Width: > 0, Height: > 0 } area)
        {
            // Pixels per world unit that fit the board in the frame; the camera then stands where the board's centre
            // lands on the frame's centre.
            var pixelsPerUnit = MathF.Min(area.Width / size.X, area.Height / size.Y);
            camera.OrthographicSize = screen.Y / 2f / pixelsPerUnit;
            var offset = new Vector2(area.Center.X - screen.X / 2, screen.Y / 2 - area.Center.Y) / pixelsPerUnit;
            Transform.Position = rect.Position - offset;
            return;
        }
        var aspect = screen.X / screen.Y;
        var byHeight = size.Y / 2f / HeightFraction;
        var byWidth = size.X / 2f / WidthFraction / aspect;
        camera.OrthographicSize = Math.Max(byHeight, byWidth);
        Transform.Position = rect.Position;
    }
}
