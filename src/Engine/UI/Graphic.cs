using System.Numerics;

namespace Engine;

/// <summary>A visible UI element. It can be hit by the pointer when <see cref="RaycastTarget"/> is set.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier a control puts on its graphics to show its state (pressed, disabled...); white leaves the colour as it is.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>The colour the element is drawn with: its own colour times its state tint, with the subtree's alpha.</summary>
    protected Color DrawColor(float alpha)
    {
        var c = Color * StateTint;
        return c.WithAlpha(c.A * alpha);
    }

    public RectTransform Rect => Object.RectTransform ?? throw new InvalidOperationException($"\"{Name}\" has no rect transform");

    /// <summary>Draws the element; <paramref name="toScreen"/> maps the element's local space to screen pixels.</summary>
    internal abstract void Draw(IRenderer renderer, in Matrix3x2 toScreen, float alpha);

    /// <summary>The centre of the element on the screen, in pixels.</summary>
    public Vector2 ScreenCenter()
    {
        var canvas = Canvas.Of(Object) ?? throw new InvalidOperationException($"\"{Name}\" is not under a canvas");
        return canvas.CanvasToScreen(Vector2.Transform(Rect.Rect.Center, Rect.LocalToWorld));
    }

    internal static (Vector2 Center, Vector2 Size, float Rotation) ScreenBox(RectF r, in Matrix3x2 toScreen)
    {
        var c = Vector2.Transform(r.Center, toScreen);
        var ex = Vector2.TransformNormal(new Vector2(r.Width, 0), toScreen);
        var ey = Vector2.TransformNormal(new Vector2(0, r.Height), toScreen);
        var rot = MathF.Atan2(ex.Y, ex.X) * 180f / MathF.PI;
        return (c, new Vector2(ex.Length(), ey.Length()), rot);
    }
}

/// <summary>A picture (or a plain coloured rectangle without one) filling its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Fit the picture inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Draw(IRenderer renderer, in Matrix3x2 toScreen, float alpha)
    {
        var r = Rect.Rect;
        if (PreserveAspect && Sprite is { Width: > 0, Height: > 0 } s)
        {
            var a = s.Aspect;
            var (w, h) = r.Width / r.Height > a ? (r.Height * a, r.Height) : (r.Width, r.Width / a);
            r = new RectF(r.Center.X - w / 2, r.Center.Y - h / 2, w, h);
        }
        var tint = DrawColor(alpha);
        if (LiveComponents.OnObject<Outline>(Object) is { Enabled: true } outline) outline.Draw(renderer, Sprite, r, toScreen, tint.A);
        var (c, size, rot) = ScreenBox(r, toScreen);
        renderer.DrawSprite(Sprite, c, size, rot, tint);
    }
}

/// <summary>Text in its rectangle, aligned and optionally wrapped onto several lines.</summary>
public sealed class Label : Graphic
{
    public string Text { get; set; } = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 32;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; } = true;

    public Label() => RaycastTarget = false;

    internal override void Draw(IRenderer renderer, in Matrix3x2 toScreen, float alpha)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var r = Rect.Rect;
        var (c, size, _) = ScreenBox(r, toScreen);
        var scale = r.Height <= 0 ? 1 : size.Y / r.Height;
        var px = MathF.Max(1, FontSize * scale);
        var tint = DrawColor(alpha);
        // Most labels are one line that fits: draw it without splitting the text into lines.
        if (Text.AsSpan().IndexOfAny('\n', '\r') < 0)
        {
            var width = renderer.MeasureText(Text, px).X;
            if (!Wrap || width <= size.X)
            {
                DrawLine(renderer, Text, width, 0, 1, c, size, px, tint);
                return;
            }
        }
        var lines = LayoutLines(renderer, Text, px, Wrap ? size.X : float.MaxValue);
        for (var i = 0; i < lines.Count; i++)
            DrawLine(renderer, lines[i], renderer.MeasureText(lines[i], px).X, i, lines.Count, c, size, px, tint);
    }

    private void DrawLine(IRenderer renderer, string line, float width, int index, int lineCount, Vector2 c, Vector2 size, float px, Color tint)
    {
        var lineHeight = px * 1.15f;
        var blockHeight = lineCount * lineHeight;
        var col = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var top = row switch { 0 => c.Y - size.Y / 2, 1 => c.Y - blockHeight / 2, _ => c.Y + size.Y / 2 - blockHeight };
        var left = col switch { 0 => c.X - size.X / 2, 1 => c.X - width / 2, _ => c.X + size.X / 2 - width };
        renderer.DrawText(line, new Vector2(left, top + index * lineHeight + (lineHeight - px) / 2), px, tint);
    }

    internal static List<string> LayoutLines(IRenderer renderer, string text, float px, float maxWidth)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (maxWidth == float.MaxValue || renderer.MeasureText(paragraph, px).X <= maxWidth)
            {
                result.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && renderer.MeasureText(candidate, px).X > maxWidth)
                {
                    result.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            result.Add(line);
        }
        return result;
    }
}
