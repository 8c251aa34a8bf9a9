using System.Globalization;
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
        return canvas.CanvasToScreen(Vector2.Transform(Rect.Rect.Center, Rect.LocalToCanvas));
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

/// <summary>
/// Text in its rectangle, aligned and optionally wrapped onto several lines. It turns with its rectangle: under a
/// panel turned 180 degrees it reads upside down, in the panel's place. The text of a text field is one line that
/// scrolls to keep the field's caret in view. A fitted text (<see cref="FitToBox"/>) is one line that keeps inside
/// the rectangle.
/// </summary>
public sealed class Label : Graphic
{
    private const float LineSpacing = 1.15f;
    /// <summary>What stands where a fitted text is cut.</summary>
    public const string Ellipsis = "\u2026";

    public string Text { get; set; } = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 32;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; } = true;

    /// <summary>
    /// For a text whose length a player or another device chooses (a name, above all): it is shown on one line, a line
    /// break or any other control character drawn as a space, and never runs out of the rectangle. Too wide, its font
    /// shrinks, down to <see cref="MinFontSize"/> at the least; what still does not fit is cut off with an ellipsis.
    /// <see cref="Text"/> itself stays whole.
    /// </summary>
    public bool FitToBox { get; set; }

    /// <summary>The smallest font size, in canvas units, a fitted text shrinks to before it is cut.</summary>
    public float MinFontSize { get; set; }

    /// <summary>How many characters at the end of a fitted text a cut leaves whole: the cut falls before them (the " Won!" after a name).</summary>
    public int KeepEnd { get; set; }

    /// <summary>The text field this label shows the text of, if any.</summary>
    internal InputField? Field;

    /// <summary>The first shown character of a field's text that is too wide for the field.</summary>
    private int _fieldStart;

    public Label() => RaycastTarget = false;

    internal override void Draw(IRenderer renderer, in Matrix3x2 toScreen, float alpha)
    {
        var r = Rect.Rect;
        var (c, size, rotation) = ScreenBox(r, toScreen);
        var box = new TextBox(c, size, rotation);
        var scale = r.Height <= 0 ? 1 : size.Y / r.Height;
        var px = MathF.Max(1, FontSize * scale);
        var tint = DrawColor(alpha);
        if (Field is { } field)
        {
            DrawFieldLine(renderer, field, box, px, tint);
            return;
        }
        if (string.IsNullOrEmpty(Text)) return;
        if (FitToBox)
        {
            var fitted = _drawnFit.For(renderer, Text, px, MathF.Max(1, MinFontSize * scale), size.X, KeepEnd);
            if (fitted.Line.Length > 0) DrawLine(renderer, fitted.Line, fitted.Width, 0, 1, box, fitted.Px, tint);
            return;
        }
        // Most labels are one line that fits: draw it without splitting the text into lines.
        if (Text.AsSpan().IndexOfAny('\n', '\r') < 0)
        {
            var width = renderer.MeasureText(Text, px).X;
            if (!Wrap || width <= size.X)
            {
                DrawLine(renderer, Text, width, 0, 1, box, px, tint);
                return;
            }
        }
        var layout = _drawnLines.For(renderer, Text, px, Wrap ? size.X : float.MaxValue);
        for (var i = 0; i < layout.Lines.Count; i++)
            DrawLine(renderer, layout.Lines[i], layout.Widths[i], i, layout.Lines.Count, box, px, tint);
    }

    // The drawing and a content size fitter each keep their own lines: the fitter works out the size and the room from
    // the canvas scale, the drawing from the screen matrix, and the two may differ in the last bit, which would lay the
    // text out again twice a frame if they shared one.
    private readonly LineLayout _drawnLines = new();
    private readonly LineLayout _fittedLines = new();
    private readonly FittedLine _drawnFit = new();
    private readonly FittedLine _measuredFit = new();

    /// <summary>A text's lines and their widths, laid out again only when the text, the size or the room changed.</summary>
    private sealed class LineLayout
    {
        private string? _text;
        private float _px, _maxWidth;
        private IRenderer? _renderer;

        public List<string> Lines { get; private set; } = new();
        public List<float> Widths { get; } = new();

        public LineLayout For(IRenderer renderer, string text, float px, float maxWidth)
        {
            if (_text == text && _px == px && _maxWidth == maxWidth && ReferenceEquals(_renderer, renderer)) return this;
            Lines = LayoutLines(renderer, text, px, maxWidth);
            Widths.Clear();
            foreach (var line in Lines) Widths.Add(renderer.MeasureText(line, px).X);
            (_text, _px, _maxWidth, _renderer) = (text, px, maxWidth, renderer);
            return this;
        }
    }

    /// <summary>A fitted text's line, its font size and its width, worked out again only when one of what it depends on changed.</summary>
    private sealed class FittedLine
    {
        private string? _text;
        private float _px, _minPx, _room;
        private int _keepEnd;
        private IRenderer? _renderer;

        public string Line { get; private set; } = "";
        public float Px { get; private set; }
        public float Width { get; private set; }

        public FittedLine For(IRenderer renderer, string text, float px, float minPx, float room, int keepEnd)
        {
            if (_text == text && _px == px && _minPx == minPx && _room == room && _keepEnd == keepEnd && ReferenceEquals(_renderer, renderer)) return this;
            (Line, Px, Width) = Fit(renderer, text, px, minPx, room, keepEnd);
            (_text, _px, _minPx, _room, _keepEnd, _renderer) = (text, px, minPx, room, keepEnd, renderer);
            return this;
        }
    }

    /// <summary>
    /// The line a fitted text shows in <paramref name="room"/> pixels, at <paramref name="px"/> when it fits, else at the
    /// largest size down to <paramref name="minPx"/> at which it does, else at <paramref name="minPx"/> cut after as many
    /// whole characters as leave room for the ellipsis (and the last <paramref name="keepEnd"/> characters).
    /// </summary>
    internal static (string Line, float Px, float Width) Fit(IRenderer renderer, string text, float px, float minPx, float room, int keepEnd)
    {
        var line = OneLine(text);
        var width = renderer.MeasureText(line, px).X;
        if (width <= room) return (line, px, width);
        minPx = MathF.Min(minPx, px);
        // The width follows the size closely but not exactly (a font's glyphs are cut to whole pixels at a few base
        // sizes), so the size steps down from the proportional guess until the line fits.
        var size = MathF.Max(minPx, px * room / width);
        for (var step = 0; step < 8 && size > minPx; step++)
        {
            width = renderer.MeasureText(line, size).X;
            if (width <= room) return (line, size, width);
            size = MathF.Max(minPx, size * MathF.Min(0.98f, room / width));
        }
        width = renderer.MeasureText(line, minPx).X;
        if (width <= room) return (line, minPx, width);

        var keep = Math.Clamp(keepEnd, 0, line.Length);
        var head = line[..^keep];
        var tail = Ellipsis + line[^keep..];
        // The places a cut may fall: between whole characters (a letter with its marks, a surrogate pair).
        var cuts = StringInfo.ParseCombiningCharacters(head);
        string Cut(int elements) => (elements < cuts.Length ? head[..cuts[elements]] : head).TrimEnd() + tail;
        float WidthOf(string shown) => renderer.MeasureText(shown, minPx).X;
        int lo = 0, hi = cuts.Length - 1; // the most elements known to fit, and the most that might
        if (WidthOf(Cut(0)) > room) return WidthOf(Ellipsis) <= room ? (Ellipsis, minPx, WidthOf(Ellipsis)) : ("", minPx, 0);
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (WidthOf(Cut(mid)) <= room) lo = mid;
            else hi = mid - 1;
        }
        var shown = Cut(lo);
        return (shown, minPx, WidthOf(shown));
    }

    /// <summary>The text with every control character (line breaks, tabs...) and line or paragraph separator as a space.</summary>
    internal static string OneLine(string text)
    {
        var first = 0;
        while (first < text.Length && !Breaks(text[first])) first++;
        if (first == text.Length) return text;
        return string.Create(text.Length, text, static (span, t) =>
        {
            for (var i = 0; i < t.Length; i++) span[i] = Breaks(t[i]) ? ' ' : t[i];
        });
    }

    private static bool Breaks(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>The top left corner of a line of the given width, in the unturned box.</summary>
    private Vector2 LineOrigin(float width, int index, int lineCount, in TextBox box, float px, int col)
    {
        var lineHeight = px * LineSpacing;
        var blockHeight = lineCount * lineHeight;
        var row = (int)Alignment / 3;
        var (c, size) = (box.Center, box.Size);
        var top = row switch { 0 => c.Y - size.Y / 2, 1 => c.Y - blockHeight / 2, _ => c.Y + size.Y / 2 - blockHeight };
        var left = col switch { 0 => c.X - size.X / 2, 1 => c.X - width / 2, _ => c.X + size.X / 2 - width };
        return new Vector2(left, top + index * lineHeight + (lineHeight - px) / 2);
    }

    private void DrawLine(IRenderer renderer, string line, float width, int index, int lineCount, in TextBox box, float px, Color tint)
    {
        var origin = LineOrigin(width, index, lineCount, box, px, (int)Alignment % 3);
        renderer.DrawText(line, box.Turn(origin), px, tint, box.Rotation);
    }

    /// <summary>
    /// A text field's line: from <see cref="_fieldStart"/> on, as much as fits, the caret kept inside the box, the
    /// start pulled back whenever more of the text fits; then the caret where typing goes.
    /// </summary>
    private void DrawFieldLine(IRenderer renderer, InputField field, in TextBox box, float px, Color tint)
    {
        var text = Text ?? "";
        // Out of editing the line shows its start, as if the caret stood there.
        var caret = field.IsFocused ? Math.Clamp(field.CaretIndex, 0, text.Length) : 0;
        var room = box.Size.X;
        float Width(int from, int to) => to <= from ? 0 : renderer.MeasureText(text[from..to], px).X;

        var start = Math.Min(_fieldStart, caret);
        while (start < caret && Width(start, caret) > room) start = InputField.NextElement(text, start);
        while (start > 0 && Width(InputField.PreviousElement(text, start), text.Length) <= room) start = InputField.PreviousElement(text, start);
        _fieldStart = start;
        var end = text.Length;
        if (Width(start, end) > room)
        {
            end = Math.Max(start, caret);
            while (end < text.Length)
            {
                var next = InputField.NextElement(text, end);
                if (Width(start, next) > room) break;
                end = next;
            }
        }

        // A line that is cut keeps to the left edge, so the caret moves over the text instead of the text under it.
        var cut = start > 0 || end < text.Length;
        var visibleWidth = Width(start, end);
        var origin = LineOrigin(visibleWidth, 0, 1, box, px, cut ? 0 : (int)Alignment % 3);
        if (end > start) renderer.DrawText(text[start..end], box.Turn(origin), px, tint, box.Rotation);
        if (!field.CaretVisible) return;
        var caretWidth = MathF.Max(1.5f, px / 14);
        var centre = new Vector2(origin.X + Width(start, caret) + caretWidth / 2, origin.Y + px / 2);
        renderer.DrawSprite(null, box.Turn(centre), new Vector2(caretWidth, px * 1.1f), box.Rotation, tint);
    }

    /// <summary>The height the text needs in canvas units, wrapped to <paramref name="width"/> canvas units as drawn.</summary>
    internal float PreferredHeight(IRenderer renderer, float width)
    {
        if (string.IsNullOrEmpty(Text)) return 0;
        if (FitToBox) return FontSize * LineSpacing;
        var scale = ScreenScale();
        var px = MathF.Max(1, FontSize * scale);
        return _fittedLines.For(renderer, Text, px, Wrap ? width * scale : float.MaxValue).Lines.Count * FontSize * LineSpacing;
    }

    /// <summary>
    /// The room the text takes as it is drawn now, in canvas units: its widest line and the height of all its lines,
    /// wrapped to the label's width (when it wraps). Larger than the label's size means the text runs out of its rectangle.
    /// </summary>
    public Vector2 LaidOutSize()
    {
        if (string.IsNullOrEmpty(Text)) return Vector2.Zero;
        var scale = ScreenScale();
        var px = MathF.Max(1, FontSize * scale);
        if (FitToBox)
        {
            var fitted = _measuredFit.For(World.Renderer, Text, px, MathF.Max(1, MinFontSize * scale), Rect.Size.X * scale, KeepEnd);
            return fitted.Line.Length == 0 ? Vector2.Zero : new Vector2(fitted.Width / scale, fitted.Px / scale * LineSpacing);
        }
        var lines = LayoutLines(World.Renderer, Text, px, Wrap ? Rect.Size.X * scale : float.MaxValue);
        var widest = 0f;
        foreach (var line in lines) widest = MathF.Max(widest, World.Renderer.MeasureText(line, px).X);
        return new Vector2(widest / scale, lines.Count * FontSize * LineSpacing);
    }

    /// <summary>The width of the text's longest line in canvas units, unwrapped.</summary>
    internal float PreferredWidth(IRenderer renderer)
    {
        if (string.IsNullOrEmpty(Text)) return 0;
        var scale = ScreenScale();
        var px = MathF.Max(1, FontSize * scale);
        var widest = 0f;
        foreach (var line in LayoutLines(renderer, FitToBox ? OneLine(Text) : Text, px, float.MaxValue)) widest = MathF.Max(widest, renderer.MeasureText(line, px).X);
        return widest / scale;
    }

    /// <summary>Screen pixels per canvas unit where this label is drawn.</summary>
    private float ScreenScale()
    {
        var canvas = Canvas.Of(Object);
        var s = canvas?.ScaleFactor ?? 1f;
        var up = Vector2.TransformNormal(Vector2.UnitY, Rect.LocalToCanvas).Length();
        return MathF.Max(1e-4f, s * (up > 0 ? up : 1));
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

    /// <summary>A label's box on the screen: the text is laid out in the unturned box, then turned with it.</summary>
    private readonly record struct TextBox(Vector2 Center, Vector2 Size, float Rotation)
    {
        /// <summary>A point of the unturned box to where it lies on the screen once the box is turned about its centre.</summary>
        public Vector2 Turn(Vector2 p)
        {
            if (Rotation == 0) return p;
            var (sin, cos) = MathF.SinCos(Rotation * MathF.PI / 180f);
            var d = p - Center;
            return Center + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
    }
}
