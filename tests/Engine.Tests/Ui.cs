using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// Small builders for UI test scenes. The headless screen is the reference resolution (1920 by 1080), so canvas units
/// are pixels, with y up on the canvas and down on the screen.
/// </summary>
internal static class Ui
{
    public static SceneObject Canvas(World w, string name = "Canvas", int order = 0, Transform? parent = null)
    {
        var o = w.CreateObject(name, parent, rect: true);
        o.AddComponent<Canvas>().SortOrder = order;
        return o;
    }

    /// <summary>An image of <paramref name="size"/> centred at <paramref name="center"/> (from the parent's lower left).</summary>
    public static SceneObject Box(World w, SceneObject parent, string name, Vector2 center, Vector2 size)
    {
        var o = w.CreateObject(name, parent.Transform);
        o.RectTransform!.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), center, size);
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>A control on an image of its own, 100 by 50.</summary>
    public static T Control<T>(World w, SceneObject parent, string name, Vector2 center) where T : Selectable, new() =>
        Box(w, parent, name, center, new Vector2(100, 50)).AddComponent<T>();

    /// <summary>A label filling its parent.</summary>
    public static Label Label(World w, SceneObject parent, string name, string text)
    {
        var o = w.CreateObject(name, parent.Transform);
        o.RectTransform!.Stretch();
        var label = o.AddComponent<Label>();
        label.Text = text;
        return label;
    }

    /// <summary>The main camera over the world, 10 units high.</summary>
    public static Camera MainCamera(World w)
    {
        var o = w.CreateObject("Camera");
        o.Tag = "MainCamera";
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        return camera;
    }

    /// <summary>A world object with a unit hit box at <paramref name="position"/>, as a board square.</summary>
    public static SceneObject WorldSquare(World w, string name, Vector2 position)
    {
        var o = w.CreateObject(name);
        o.Transform.LocalPosition = position;
        o.AddComponent<HitBox>();
        return o;
    }

    public static Vector2 Screen(Vector2 canvasPoint) => new(canvasPoint.X, 1080 - canvasPoint.Y);

    /// <summary>A left press and release at a canvas point, and the frames for them to be handled.</summary>
    public static void Click(World w, Vector2 canvasPoint)
    {
        w.Input.Press(Screen(canvasPoint));
        w.Input.Release();
        w.RunFrames(3);
    }

    /// <summary>A left press and release within one frame at a canvas point, as a quick touchpad tap.</summary>
    public static void Tap(World w, Vector2 canvasPoint)
    {
        w.Input.Tap(Screen(canvasPoint));
        w.RunFrames(2);
    }

    /// <summary>A left drag from one canvas point to another in a few steps, released there.</summary>
    public static void Drag(World w, Vector2 from, Vector2 to, int steps = 4)
    {
        w.Input.Press(Screen(from));
        for (var i = 1; i <= steps; i++) w.Input.MoveTo(Screen(Vector2.Lerp(from, to, i / (float)steps)));
        w.Input.Release();
        w.RunFrames(steps + 3);
    }

    public static NullRenderer Renderer(World w) => (NullRenderer)w.Renderer;
}
