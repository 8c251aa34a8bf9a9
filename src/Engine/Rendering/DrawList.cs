using System.Numerics;

namespace Engine;

/// <summary>Walks what is visible, in draw order: world sprites by sorting order, then canvases by sort order.</summary>
internal static class DrawList
{
    public static void Render(World world)
    {
        var r = world.Renderer;
        var camera = Camera.Main(world);
        if (camera is not null) DrawWorld(world, camera, r);
        var canvases = ScratchList<Canvas>.Take();
        try
        {
            SortedCanvases(world, canvases);
            foreach (var canvas in canvases)
            {
                canvas.UpdateRootSize();
                DrawNode(canvas.Transform, CanvasToScreenMatrix(world, canvas), 1f, r);
            }
        }
        finally
        {
            ScratchList<Canvas>.Return(canvases);
        }
    }

    public static List<Canvas> SortedCanvases(World world)
    {
        var list = new List<Canvas>();
        SortedCanvases(world, list);
        return list;
    }

    /// <summary>The enabled canvases on active root objects, by sort order, ties in root order.</summary>
    public static void SortedCanvases(World world, List<Canvas> into)
    {
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var o = roots[i].Object;
            if (!o.ActiveInHierarchy) continue;
            if (LiveComponents.OnObject<Canvas>(o) is not { Enabled: true } canvas) continue;
            // Insertion keeps the sort stable: a canvas goes after every earlier one of the same or lower order.
            var at = into.Count;
            while (at > 0 && into[at - 1].SortOrder > canvas.SortOrder) at--;
            into.Insert(at, canvas);
        }
    }

    public static Matrix3x2 CanvasToScreenMatrix(World world, Canvas canvas)
    {
        var s = canvas.ScaleFactor;
        return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0, world.ScreenSize.Y);
    }

    private static void DrawNode(Transform t, Matrix3x2 parentToScreen, float parentAlpha, IRenderer r)
    {
        var o = t.Object;
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var toScreen = t.LocalMatrix * parentToScreen;
        var alpha = parentAlpha;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup { Enabled: true, DestroyRequested: false } g) alpha *= g.Alpha;
        if (alpha <= 0.001f) return;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { Enabled: true, DestroyRequested: false } g) g.Draw(r, toScreen, alpha);
        var clip = LiveComponents.OnObject<RectMask>(o) is { Enabled: true } && t is RectTransform;
        if (clip)
        {
            var (c, size, _) = Graphic.ScreenBox(((RectTransform)t).Rect, toScreen);
            r.PushClip(c - size / 2, size);
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], toScreen, alpha, r);
        if (clip) r.PopClip();
    }

    private static void DrawWorld(World world, Camera camera, IRenderer r)
    {
        var all = ScratchList<SpriteRenderer>.Take();
        var sprites = ScratchList<(SpriteRenderer S, int Index)>.Take();
        try
        {
            LiveComponents.Collect(world, all);
            foreach (var s in all)
                if (s.Enabled) sprites.Add((s, sprites.Count));
            sprites.Sort(static (a, b) => a.S.SortingOrder != b.S.SortingOrder ? a.S.SortingOrder.CompareTo(b.S.SortingOrder) : a.Index.CompareTo(b.Index));
            List<SpriteMask>? masks = null;
            foreach (var (s, _) in sprites)
            {
                if (s.Color.A <= 0.001f) continue;
                var t = s.Transform;
                var pos = t.Position;
                if (s.VisibleInsideMaskOnly)
                {
                    masks ??= world.FindObjectsOfType<SpriteMask>().Where(m => m.IsActiveAndEnabled).ToList();
                    if (!masks.Any(m => Inside(m, pos))) continue;
                }
                var m = t.LocalToWorld;
                var ex = Vector2.TransformNormal(new Vector2(s.Size.X, 0), m);
                var ey = Vector2.TransformNormal(new Vector2(0, s.Size.Y), m);
                var rot = -MathF.Atan2(ex.Y, ex.X) * 180f / MathF.PI;
                var size = new Vector2(camera.WorldToScreenLength(ex.Length()), camera.WorldToScreenLength(ey.Length()));
                r.DrawSprite(s.Sprite, camera.WorldToScreen(pos), size, rot, s.Color);
            }
        }
        finally
        {
            ScratchList<SpriteRenderer>.Return(all);
            ScratchList<(SpriteRenderer, int)>.Return(sprites);
        }
    }

    private static bool Inside(SpriteMask mask, Vector2 p)
    {
        if (!Matrix3x2.Invert(mask.Transform.LocalToWorld, out var inv)) return false;
        var q = Vector2.Transform(p, inv);
        return MathF.Abs(q.X) <= mask.Size.X / 2 && MathF.Abs(q.Y) <= mask.Size.Y / 2;
    }
}
