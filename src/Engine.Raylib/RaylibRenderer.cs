using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the engine's frame into the open window. Pictures are uploaded to the GPU the first time they are drawn and
/// kept in <see cref="Sprite.BackendHandle"/>; a sprite-less call draws a plain rectangle; clipping uses the scissor.
/// The window host brackets each frame with the library's begin and end drawing calls.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly Logger _log;
    private readonly FontSet _fonts;
    private readonly List<Texture2D> _textures = new();
    private readonly Stack<(int X, int Y, int W, int H)> _clips = new();

    internal RaylibRenderer(Logger log, string? fontFile)
    {
        _log = log;
        _fonts = new FontSet(fontFile, log);
    }

    /// <summary>The font text is drawn with: a file path, or "built-in font".</summary>
    public string FontDescription => _fonts.Description;

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void BeginFrame(Color clear)
    {
        _clips.Clear();
        Raylib.ClearBackground(clear.ToRaylib());
    }

    public void DrawSprite(Sprite? sprite, Vector2 center, Vector2 size, float rotationDegrees, Color tint)
    {
        if (size.X <= 0 || size.Y <= 0 || tint.A <= 0) return;
        var dest = new Rectangle(center.X, center.Y, size.X, size.Y);
        var origin = size / 2;
        var texture = sprite is null ? null : TextureOf(sprite);
        if (texture is { } t)
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, origin, rotationDegrees, tint.ToRaylib());
        else
            Raylib.DrawRectanglePro(dest, origin, rotationDegrees, tint.ToRaylib());
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, float rotationDegrees = 0)
    {
        if (text.Length == 0 || color.A <= 0) return;
        _fonts.Draw(text, topLeft, fontSize, color.ToRaylib(), rotationDegrees);
    }

    public Vector2 MeasureText(string text, float fontSize) => _fonts.Measure(text, fontSize);

    public void PushClip(Vector2 topLeft, Vector2 size)
    {
        var x0 = (int)MathF.Floor(topLeft.X);
        var y0 = (int)MathF.Floor(topLeft.Y);
        var x1 = (int)MathF.Ceiling(topLeft.X + size.X);
        var y1 = (int)MathF.Ceiling(topLeft.Y + size.Y);
        if (_clips.TryPeek(out var outer))
        {
            // A clip inside a clip shows only what both allow.
            x0 = Math.Max(x0, outer.X);
            y0 = Math.Max(y0, outer.Y);
            x1 = Math.Min(x1, outer.X + outer.W);
            y1 = Math.Min(y1, outer.Y + outer.H);
        }
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Push(clip);
        Raylib.BeginScissorMode(clip.x0, clip.y0, clip.Item3, clip.Item4);
    }

    public void PopClip()
    {
        if (!_clips.TryPop(out _)) return;
        Raylib.EndScissorMode();
        if (_clips.TryPeek(out var outer)) Raylib.BeginScissorMode(outer.X, outer.Y, outer.W, outer.H);
    }

    public void EndFrame()
    {
        if (_clips.Count == 0) return;
        _clips.Clear();
        Raylib.EndScissorMode();
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file; call after the frame is drawn, before it is shown.</summary>
    public void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"could not write the screenshot to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The GPU copy of a picture, uploaded on first use; null when it cannot be loaded (it then draws as a rectangle).</summary>
    private Texture2D? TextureOf(Sprite sprite)
    {
        if (sprite.BackendHandle is GpuTexture handle && handle.Owner == this) return handle.Valid ? handle.Texture : null;
        var texture = Upload(sprite);
        var valid = texture.Id != 0;
        if (valid)
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _textures.Add(texture);
        }
        else _log.Write(LogLevel.Warning, $"picture \"{sprite.Path}\" could not be loaded; it draws as a plain rectangle");
        sprite.BackendHandle = new GpuTexture(this, texture, valid);
        return valid ? texture : null;
    }

    private static unsafe Texture2D Upload(Sprite sprite)
    {
        if (sprite.FilePath is { } file) return Raylib.LoadTexture(file);
        if (sprite.Pixels is not { } pixels) return default;
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        _fonts.Dispose();
    }

    /// <summary>What a sprite keeps of its upload: the texture and the renderer that owns it.</summary>
    private sealed record GpuTexture(RaylibRenderer Owner, Texture2D Texture, bool Valid);
}
