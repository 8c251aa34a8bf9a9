using System.Numerics;

namespace Engine;

/// <summary>Horizontal and vertical placement of text in its rectangle.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// What the engine needs of a graphics backend. Coordinates are screen pixels with the origin at the top left and y down.
/// </summary>
public interface IRenderer
{
    Vector2 ScreenSize { get; }
    void BeginFrame(Color clear);
    /// <summary>Draws a picture (or a plain rectangle when <paramref name="sprite"/> is null) centred at a point,
    /// turned clockwise by <paramref name="rotationDegrees"/>.</summary>
    void DrawSprite(Sprite? sprite, Vector2 center, Vector2 size, float rotationDegrees, Color tint);
    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color);
    /// <summary>Width and height of one line of text.</summary>
    Vector2 MeasureText(string text, float fontSize);
    /// <summary>Limits drawing to a screen rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(Vector2 topLeft, Vector2 size);
    void PopClip();
    void EndFrame();
}

/// <summary>The renderer of headless runs: it draws nothing, counts what it was asked to draw and measures text roughly.</summary>
public sealed class NullRenderer : IRenderer
{
    public NullRenderer(Vector2 screenSize) => ScreenSize = screenSize;

    public Vector2 ScreenSize { get; set; }
    public int SpritesDrawn { get; private set; }
    public int TextsDrawn { get; private set; }
    /// <summary>The texts drawn in the last frame, for tests that check what is shown.</summary>
    public List<string> LastFrameTexts { get; } = new();

    public void BeginFrame(Color clear)
    {
        SpritesDrawn = 0;
        TextsDrawn = 0;
        LastFrameTexts.Clear();
    }

    public void DrawSprite(Sprite? sprite, Vector2 center, Vector2 size, float rotationDegrees, Color tint) => SpritesDrawn++;

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        TextsDrawn++;
        LastFrameTexts.Add(text);
    }

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
    public void PushClip(Vector2 topLeft, Vector2 size) { }
    public void PopClip() { }
    public void EndFrame() { }
}
