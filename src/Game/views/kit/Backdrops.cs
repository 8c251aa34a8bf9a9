/*
 * Paints one 640 by 360 picture per content library and stretches it over a parent. Add builds the
 * scene object and takes its sprite from Picture, which runs Paint when the library has none yet
 * and afterwards returns the stored sprite.
 */
using System.Numerics;
using Engine;
using Menus.Common;

namespace Menus.Kit;

/// <summary>The menus' backdrop: a deep blue-to-plum gradient with a faint chequer of board squares and a warm glow.</summary>
public static class Backdrops
{
    /// <summary>
    /// Keys are held weakly, so an entry does not keep its library alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ContentLibrary, Sprite> Pictures = new();

    /// <summary>A background covering <paramref name="parent"/> whatever the window's shape.</summary>
    public static CommonBackground Add(SceneObject parent)
    {
        var o = parent.World.CreateObject("Background", parent.Transform, rect: true);
        o.RectTransform!.Stretch();
        var image = o.AddComponent<Image>();
        image.Sprite = Picture(parent.World);
        image.RaycastTarget = false;
        var fitter = o.AddComponent<AspectRatioFitter>();
        var background = o.AddComponent<CommonBackground>();
        background._spriteBackground = image.Sprite;
        background._fitter = fitter;
        return background;
    }

    public static Sprite Picture(World world) => Pictures.GetValue(world.Content, _ => Paint());

    private static Sprite Paint()
    {
        const int width = 640, height = 360, square = 40;
        var top = new Vector3(0.07f, 0.10f, 0.20f);
        var bottom = new Vector3(0.16f, 0.08f, 0.20f);
        var glow = new Vector3(0.55f, 0.38f, 0.20f);
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var c = Vector3.Lerp(top, bottom, y / (float)(height - 1));
            // Offsets are scaled so the glow is an ellipse: 288 pixels sideways or 144 up or down
            // from the centre gives 1, where it has dropped to exp(-2.2), about 0.11 of its peak.
            var dx = (x - width / 2f) / (width * 0.45f);
            var dy = (y - height / 2f) / (height * 0.40f);
            c += glow * (0.35f * MathF.Exp(-2.2f * (dx * dx + dy * dy)));
            // Squares with an even column plus row are 12% brighter: pixel (0, 0) is, (40, 0) is
            // not.
            if (((x / square) + (y / square)) % 2 == 0) c *= 1.12f;
            var i = (y * width + x) * 4;
            px[i] = ToByte(c.X);
            px[i + 1] = ToByte(c.Y);
            px[i + 2] = ToByte(c.Z);
            px[i + 3] = 255;
        }
        return Sprite.FromPixels("Ui/Backdrop", width, height, px);
    }

    /// <summary>
    /// Clamping comes before the cast, which would otherwise wrap: 1.2 gives 306, stored as 255 and
    /// not 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
