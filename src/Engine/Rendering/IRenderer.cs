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
    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>, turned clockwise about that
    /// corner by <paramref name="rotationDegrees"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color, float rotationDegrees = 0);
    /// <summary>Width and height of one line of text.</summary>
    Vector2 MeasureText(string text, float fontSize);
    /// <summary>Limits drawing to a screen rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(Vector2 topLeft, Vector2 size);
    void PopClip();
    void EndFrame();
}

/// <summary>One line of text as a renderer was asked to draw it.</summary>
public readonly record struct DrawnText(string Text, Vector2 TopLeft, float FontSize, Color Color, float Rotation);

/// <summary>One picture or rectangle as a renderer was asked to draw it.</summary>
public readonly record struct DrawnSprite(Sprite? Sprite, Vector2 Center, Vector2 Size, float Rotation, Color Tint);

/// <summary>
/// The renderer of headless runs: it draws nothing, counts what it was asked to draw, records what the last frame
/// showed (what a clip hid entirely is not shown) and measures text roughly, or with the metrics it is given (a real
/// font's, for a test of what fits where).
/// </summary>
public sealed class NullRenderer : IRenderer
{
    private readonly Stack<(Vector2 Min, Vector2 Max)> _clips = new();
    private readonly Func<string, float, Vector2>? _measureText;

    /// <param name="measureText">Width and height of one line at a font size in pixels; null for the rough measure.</param>
    public NullRenderer(Vector2 screenSize, Func<string, float, Vector2>? measureText = null)
    {
        ScreenSize = screenSize;
        _measureText = measureText;
    }

    public Vector2 ScreenSize { get; set; }
    public int SpritesDrawn { get; private set; }
    public int TextsDrawn { get; private set; }
    /// <summary>The texts drawn in the last frame, for tests that check what is shown.</summary>
    public List<string> LastFrameTexts { get; } = new();
    /// <summary>The texts of the last frame with where and how they were drawn.</summary>
    public List<DrawnText> LastFrameTextDraws { get; } = new();
    /// <summary>The pictures and rectangles of the last frame with where and how they were drawn.</summary>
    public List<DrawnSprite> LastFrameSprites { get; } = new();

    public void BeginFrame(Color clear)
    {
        SpritesDrawn = 0;
        TextsDrawn = 0;
        LastFrameTexts.Clear();
        LastFrameTextDraws.Clear();
        LastFrameSprites.Clear();
        _clips.Clear();
    }

    public void DrawSprite(Sprite? sprite, Vector2 center, Vector2 size, float rotationDegrees, Color tint)
    {
        SpritesDrawn++;
        if (Clipped(center - size / 2, size, center, rotationDegrees)) return;
        LastFrameSprites.Add(new DrawnSprite(sprite, center, size, rotationDegrees, tint));
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, float rotationDegrees = 0)
    {
        TextsDrawn++;
        if (Clipped(topLeft, MeasureText(text, fontSize), topLeft, rotationDegrees)) return;
        LastFrameTexts.Add(text);
        LastFrameTextDraws.Add(new DrawnText(text, topLeft, fontSize, color, rotationDegrees));
    }

    public Vector2 MeasureText(string text, float fontSize) =>
        _measureText?.Invoke(text, fontSize) ?? new(text.Length * fontSize * 0.55f, fontSize);

    public void PushClip(Vector2 topLeft, Vector2 size)
    {
        var (min, max) = (topLeft, topLeft + size);
        if (_clips.TryPeek(out var outer)) (min, max) = (Vector2.Max(min, outer.Min), Vector2.Min(max, outer.Max));
        _clips.Push((min, Vector2.Max(min, max)));
    }

    public void PopClip() => _clips.TryPop(out _);
    public void EndFrame() { }

    /// <summary>True when a box (turned about <paramref name="pivot"/>) lies wholly outside the current clip.</summary>
    private bool Clipped(Vector2 topLeft, Vector2 size, Vector2 pivot, float rotationDegrees)
    {
        if (!_clips.TryPeek(out var clip)) return false;
        var (sin, cos) = MathF.SinCos(rotationDegrees * MathF.PI / 180f);
        Vector2 Turn(Vector2 p) => pivot + new Vector2((p.X - pivot.X) * cos - (p.Y - pivot.Y) * sin, (p.X - pivot.X) * sin + (p.Y - pivot.Y) * cos);
        var a = Turn(topLeft);
        var b = Turn(topLeft + new Vector2(size.X, 0));
        var c = Turn(topLeft + size);
        var d = Turn(topLeft + new Vector2(0, size.Y));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return max.X <= clip.Min.X || max.Y <= clip.Min.Y || min.X >= clip.Max.X || min.Y >= clip.Max.Y;
    }
}
