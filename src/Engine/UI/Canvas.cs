using System.Numerics;

namespace Engine;

/// <summary>How a canvas turns the window's size into its scale.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend the width and height ratios by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>
    /// Scale by the smaller of the two ratios, so the canvas is never smaller than the reference resolution on either
    /// axis: a window of another shape adds room on one side and cuts nothing of a layout made for the reference.
    /// </summary>
    Expand,
}

/// <summary>
/// The root of a UI tree drawn over the world. A canvas scales its content from a reference resolution (1920 by 1080
/// by default): the scale factor blends the width and height ratios by <see cref="MatchWidthOrHeight"/>, or takes the
/// smaller of them in <see cref="ScreenMatchMode.Expand"/>, so every canvas keeps its layout on any window. Canvases
/// with a higher <see cref="SortOrder"/> draw on top and are hit first.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, 0.5 blends both (in <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>
    /// True when no canvas stands above this one: it is drawn and hit on its own, also under a plain (non-UI) parent
    /// such as a persistent object. False for a canvas nested in another canvas.
    /// </summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Object.Transform.Parent; t is not null; t = t.Parent)
                if (t.Object.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    protected override void Wake()
    {
        if (Object.RectTransform is null) throw new InvalidOperationException($"canvas \"{Name}\" needs an object made with a rect transform");
        UpdateRootSize();
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = World.ScreenSize;
            if (screen.X <= 0 || screen.Y <= 0) return 1f;
            var w = screen.X / ReferenceResolution.X;
            var h = screen.Y / ReferenceResolution.Y;
            if (ScreenMatchMode == ScreenMatchMode.Expand) return MathF.Min(w, h);
            var lw = MathF.Log2(w);
            var lh = MathF.Log2(h);
            return MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
        }
    }

    internal void UpdateRootSize()
    {
        if (!IsRoot || Object.RectTransform is not { } rt) return;
        rt.RootSize = World.ScreenSize / ScaleFactor;
    }

    /// <summary>The root canvas above this one (or itself).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.Object.GetComponent<Canvas>() is { } up) c = up;
            return c;
        }
    }

    /// <summary>Canvas space (y up, origin lower left) to screen pixels (y down, origin top left).</summary>
    public Vector2 CanvasToScreen(Vector2 p)
    {
        var s = RootCanvas.ScaleFactor;
        return new Vector2(p.X * s, World.ScreenSize.Y - p.Y * s);
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = RootCanvas.ScaleFactor;
        return new Vector2(screen.X / s, (World.ScreenSize.Y - screen.Y) / s);
    }

    /// <summary>
    /// A screen point in the local space of <paramref name="parent"/> (canvas units, the parent's pivot at the
    /// origin, turned and scaled with it): the space its children are placed in. Null when <paramref name="parent"/>
    /// is under no canvas or is squashed flat. <see cref="RectTransform.MovePivotToScreen"/> puts a child there.
    /// </summary>
    public static Vector2? ScreenToCanvasLocal(RectTransform parent, Vector2 screen)
    {
        if (Of(parent.Object) is not { } canvas) return null;
        var p = canvas.ScreenToCanvas(screen);
        return Matrix3x2.Invert(parent.LocalToCanvas, out var inverse) ? Vector2.Transform(p, inverse) : null;
    }

    /// <summary>
    /// Where a UI rectangle stands on the screen, in pixels (x from the left, y from the top): the box around its
    /// corners. Null when it is under no canvas.
    /// </summary>
    public static RectF? ScreenRect(RectTransform rt)
    {
        if (Of(rt.Object) is not { } canvas) return null;
        var r = rt.Rect;
        var m = rt.LocalToCanvas;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in (ReadOnlySpan<Vector2>)[r.Min, new Vector2(r.X, r.Y + r.Height), r.Max, new Vector2(r.X + r.Width, r.Y)])
        {
            var p = canvas.CanvasToScreen(Vector2.Transform(corner, m));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The root canvas a UI object belongs to (the topmost canvas up the tree).</summary>
    public static Canvas? Of(SceneObject o)
    {
        Canvas? found = null;
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.Object.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }
}

/// <summary>
/// Fades and locks a UI or world subtree: alpha multiplies down the tree; interactable and blocks-raycasts combine with AND.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Product of the alphas of every group from the object up.</summary>
    // These run for every drawn world sprite and every control each frame: plain loops over the component lists,
    // no iterators or copies.
    public static float AlphaOf(SceneObject o)
    {
        var a = 1f;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { Enabled: true, DestroyRequested: false } g) a *= g.Alpha;
        }
        return a;
    }

    public static bool IsInteractable(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { Enabled: true, DestroyRequested: false, Interactable: false }) return false;
        }
        return true;
    }

    public static bool BlocksRaycastsOf(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { Enabled: true, DestroyRequested: false, BlocksRaycasts: false }) return false;
        }
        return true;
    }
}
