using System.Numerics;

namespace Engine;

/// <summary>Walks what is visible, in draw order: world sprites, texts and particles by sorting order, then canvases by sort order.</summary>
internal static class DrawList
{
    public static void Render(World world)
    {
        var r = world.Renderer;
        var camera = Camera.Main(world);
        if (camera is not null) DrawWorld(world, camera, r);
        foreach (var canvas in SortedCanvases(world))
        {
            canvas.UpdateRootSize();
            var toScreen = CanvasToScreenMatrix(world, canvas);
            DrawNode(canvas.Transform, toScreen, 1f, r);
        }
    }

    public static List<Canvas> SortedCanvases(World world) =>
        world.Roots.Select(t => t.Object).Where(o => o.ActiveInHierarchy)
            .Select(o => o.GetComponent<Canvas>()).Where(c => c is { Enabled: true }).Cast<Canvas>()
            .Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c).ToList();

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
        foreach (var g in o.GetComponents<CanvasGroup>()) if (g.Enabled) alpha *= g.Alpha;
        if (alpha <= 0.001f) return;
        foreach (var c in o.Components)
            if (c is Graphic { Enabled: true, DestroyRequested: false } g) g.Draw(r, toScreen, alpha);
        var clip = o.GetComponent<RectMask>() is { Enabled: true } && t is RectTransform rt;
        if (clip)
        {
            var (c, size, _) = Graphic.ScreenBox(((RectTransform)t).Rect, toScreen);
            r.PushClip(c - size / 2, size);
        }
        foreach (var child in t.Children) DrawNode(child, toScreen, alpha, r);
        if (clip) r.PopClip();
    }

    private static void DrawWorld(World world, Camera camera, IRenderer r)
    {
        // Sprites and texts share one order: sorting order first, then tree order.
        var items = new List<(Component C, int Order, int Index)>();
        var i = 0;
        foreach (var o in world.AllLiveObjects())
            foreach (var c in o.Components)
            {
                if (c is SpriteRenderer { Enabled: true, DestroyRequested: false } s) items.Add((s, s.SortingOrder, i++));
                else if (c is TextRenderer { Enabled: true, DestroyRequested: false } t) items.Add((t, t.SortingOrder, i++));
                else if (c is ParticleSystem { Enabled: true, DestroyRequested: false } ps) items.Add((ps, ps.SortingOrder, i++));
            }
        items.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        List<SpriteMask>? masks = null;
        foreach (var (c, _, _) in items)
        {
            // Canvas groups fade world objects too, so a world subtree can be faded or hidden as a whole.
            var groupAlpha = CanvasGroup.AlphaOf(c.Object);
            if (c is TextRenderer text)
            {
                DrawWorldText(text, groupAlpha, camera, r);
                continue;
            }
            if (c is ParticleSystem particles)
            {
                if (particles.VisibleInsideMaskOnly) masks ??= world.FindObjectsOfType<SpriteMask>().Where(m => m.IsActiveAndEnabled).ToList();
                DrawParticles(particles, groupAlpha, masks, camera, r);
                continue;
            }
            var s = (SpriteRenderer)c;
            var alpha = s.Color.A * groupAlpha;
            if (alpha <= 0.001f) continue;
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
            r.DrawSprite(s.Sprite, camera.WorldToScreen(pos), size, rot, s.Color.WithAlpha(alpha));
        }
    }

    private static void DrawWorldText(TextRenderer text, float groupAlpha, Camera camera, IRenderer r)
    {
        var alpha = text.Color.A * groupAlpha;
        if (alpha <= 0.001f || string.IsNullOrEmpty(text.Text)) return;
        var m = text.Transform.LocalToWorld;
        var centre = camera.WorldToScreen(Vector2.Transform(text.Offset, m));
        var px = camera.WorldToScreenLength(Vector2.TransformNormal(new Vector2(0, text.FontSize), m).Length());
        if (px < 1) return;
        var size = r.MeasureText(text.Text, px);
        r.DrawText(text.Text, centre - size / 2, px, text.Color.WithAlpha(alpha));
    }

    private static void DrawParticles(ParticleSystem ps, float groupAlpha, List<SpriteMask>? masks, Camera camera, IRenderer r)
    {
        if (ps.ParticleCount == 0) return;
        var m = ps.Transform.LocalToWorld;
        var rot = -MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        foreach (var p in ps.Particles)
        {
            var (color, size) = ps.Look(p);
            var alpha = color.A * groupAlpha;
            if (alpha <= 0.001f) continue;
            var pos = Vector2.Transform(p.Position, m);
            if (ps.VisibleInsideMaskOnly && !(masks ?? []).Any(mask => Inside(mask, pos))) continue;
            var ex = Vector2.TransformNormal(new Vector2(size.X, 0), m);
            var ey = Vector2.TransformNormal(new Vector2(0, size.Y), m);
            r.DrawSprite(ps.Sprite, camera.WorldToScreen(pos), new Vector2(camera.WorldToScreenLength(ex.Length()), camera.WorldToScreenLength(ey.Length())), rot, color.WithAlpha(alpha));
        }
    }

    private static bool Inside(SpriteMask mask, Vector2 p)
    {
        if (!Matrix3x2.Invert(mask.Transform.LocalToWorld, out var inv)) return false;
        var q = Vector2.Transform(p, inv);
        return MathF.Abs(q.X) <= mask.Size.X / 2 && MathF.Abs(q.Y) <= mask.Size.Y / 2;
    }
}
