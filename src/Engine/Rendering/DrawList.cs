/*
 * Render draws one frame in two passes: world items through the main camera, then the root
 * canvases over them. Without a camera the world pass is skipped, but canvases still draw. The
 * canvas pass walks each tree recursively, handing matrix, alpha and clip down from parent to
 * child, while the world pass flattens all items into one sorted list. Working lists are borrowed
 * from ScratchList and must go back in a finally block, even when drawing throws.
 */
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
        var canvases = ScratchList<Canvas>.Take();
        try
        {
            SortedCanvases(world, canvases);
            foreach (var canvas in canvases)
            {
                // The root size is updated before the scale factor and the tree's matrices are
                // read for this frame.
                canvas.UpdateRootSize();
                DrawNode(canvas.Transform, CanvasToScreenMatrix(world, canvas), 1f, r);
            }
        }
        finally
        {
            ScratchList<Canvas>.Return(canvases);
        }
    }

    /// <summary>
    /// Allocates a new list that the caller may keep; Render uses the overload below with a
    /// borrowed one.
    /// </summary>
    public static List<Canvas> SortedCanvases(World world)
    {
        var list = new List<Canvas>();
        SortedCanvases(world, list);
        return list;
    }

    /// <summary>
    /// The enabled root canvases (canvases with no canvas above them, on root objects or under plain objects such as a
    /// persistent factory's) of active objects, by sort order, ties in tree order.
    /// </summary>
    public static void SortedCanvases(World world, List<Canvas> into)
    {
        // Results are added to what the list already holds, so it should arrive empty or already
        // sorted.
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++) CollectRootCanvases(roots[i], into);
    }

    private static void CollectRootCanvases(Transform t, List<Canvas> into)
    {
        var o = t.Object;
        if (o.IsDestroyed || !o.ActiveSelf) return;
        // The search ends at the first canvas on a branch, enabled or not. Canvases nested below
        // it are drawn as part of its tree, and a disabled one hides everything beneath it.
        if (LiveComponents.OnObject<Canvas>(o) is { } canvas)
        {
            if (!canvas.Enabled) return;
            // Insertion keeps the sort stable: a canvas goes after every earlier one of the same or lower order.
            var at = into.Count;
            while (at > 0 && into[at - 1].SortOrder > canvas.SortOrder) at--;
            // With orders 0 and 5 in the list, a new canvas of order 0 moves past the 5 and lands
            // at index 1, after the earlier 0.
            into.Insert(at, canvas);
            return;
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) CollectRootCanvases(children[i], into);
    }

    /// <summary>
    /// Canvas space has its origin at the bottom left with y up, so y is flipped and then shifted
    /// by the screen height. At scale 2 on a screen 600 high, (10, 20) becomes (20, 560).
    /// </summary>
    public static Matrix3x2 CanvasToScreenMatrix(World world, Canvas canvas)
    {
        var s = canvas.ScaleFactor;
        return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0, world.ScreenSize.Y);
    }

    private static void DrawNode(Transform t, Matrix3x2 parentToScreen, float parentAlpha, IRenderer r)
    {
        var o = t.Object;
        if (o.IsDestroyed || !o.ActiveSelf) return;
        // Vectors are rows in System.Numerics, so the local matrix comes first and the parent's
        // second.
        var toScreen = t.LocalMatrix * parentToScreen;
        var alpha = parentAlpha;
        // Group alphas are multiplied in before any graphic draws, so component order on the
        // object does not matter. Groups of 0.5 on a parent and its child leave the child at 0.25.
        // A product near zero skips the whole subtree.
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup { Enabled: true, DestroyRequested: false } g) alpha *= g.Alpha;
        if (alpha <= 0.001f) return;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { Enabled: true, DestroyRequested: false } g) g.Draw(r, toScreen, alpha);
        // The clip is pushed after this object's own graphics have drawn, so it limits only the
        // children.
        var clip = LiveComponents.OnObject<RectMask>(o) is { Enabled: true } && t is RectTransform;
        if (clip)
        {
            // PushClip takes just a corner and a size, so the box's centre is turned into its
            // top-left corner and the third value is dropped.
            var (c, size, _) = Graphic.ScreenBox(((RectTransform)t).Rect, toScreen);
            r.PushClip(c - size / 2, size);
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], toScreen, alpha, r);
        // Each push needs its pop here, or the clip would also cut the siblings drawn next.
        if (clip) r.PopClip();
    }

    private static void DrawWorld(World world, Camera camera, IRenderer r)
    {
        // Sprites, texts and particles share one order: sorting order first, then tree order.
        var all = ScratchList<Component>.Take();
        var items = ScratchList<(Component C, int Order, int Index)>.Take();
        List<SpriteMask>? masks = null;
        try
        {
            LiveComponents.Collect(world, all);
            foreach (var c in all)
            {
                // Disabled items and components of other kinds get null and stay out of the list.
                var order = c switch
                {
                    SpriteRenderer { Enabled: true } s => s.SortingOrder,
                    TextRenderer { Enabled: true } t => t.SortingOrder,
                    ParticleSystem { Enabled: true } p => p.SortingOrder,
                    _ => (int?)null,
                };
                if (order is { } o) items.Add((c, o, items.Count));
            }
            // List.Sort is not stable, so the index breaks ties. Orders 2, 0, 2 draw as the second
            // item, then the first, then the third.
            items.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
            foreach (var (c, _, _) in items)
            {
                // Canvas groups fade world objects too, so a world subtree can be faded or hidden as a whole.
                var groupAlpha = CanvasGroup.AlphaOf(c.Object);
                switch (c)
                {
                    case TextRenderer text:
                        DrawWorldText(text, groupAlpha, camera, r);
                        break;
                    case ParticleSystem particles:
                        // Masks are gathered at the first item that needs them and shared by the
                        // rest of the pass; scenes without masked items never collect them.
                        if (particles.VisibleInsideMaskOnly) masks ??= ActiveMasks(world);
                        DrawParticles(particles, groupAlpha, masks, camera, r);
                        break;
                    case SpriteRenderer s:
                        if (s.VisibleInsideMaskOnly) masks ??= ActiveMasks(world);
                        DrawSprite(s, groupAlpha, masks, camera, r);
                        break;
                }
            }
        }
        finally
        {
            if (masks is not null) ScratchList<SpriteMask>.Return(masks);
            ScratchList<Component>.Return(all);
            ScratchList<(Component, int, int)>.Return(items);
        }
    }

    private static void DrawSprite(SpriteRenderer s, float groupAlpha, List<SpriteMask>? masks, Camera camera, IRenderer r)
    {
        var alpha = s.Color.A * groupAlpha;
        if (alpha <= 0.001f) return;
        var t = s.Transform;
        var pos = t.Position;
        // Only the sprite's centre is tested, so a masked sprite shows whole or not at all.
        if (s.VisibleInsideMaskOnly && !InsideAny(masks, pos)) return;
        var m = t.LocalToWorld;
        // The sprite's two edges go through the transform without its translation; their lengths
        // then give the scaled size, and the x edge gives the angle.
        var ex = Vector2.TransformNormal(new Vector2(s.Size.X, 0), m);
        var ey = Vector2.TransformNormal(new Vector2(0, s.Size.Y), m);
        // World y points up but the renderer turns clockwise on a y-down screen, hence the minus:
        // a quarter turn counterclockwise gives -90.
        var rot = -MathF.Atan2(ex.Y, ex.X) * 180f / MathF.PI;
        var size = new Vector2(camera.WorldToScreenLength(ex.Length()), camera.WorldToScreenLength(ey.Length()));
        r.DrawSprite(s.Sprite, camera.WorldToScreen(pos), size, rot, s.Color.WithAlpha(alpha));
    }

    private static void DrawWorldText(TextRenderer text, float groupAlpha, Camera camera, IRenderer r)
    {
        var alpha = text.Color.A * groupAlpha;
        if (alpha <= 0.001f || string.IsNullOrEmpty(text.Text)) return;
        var m = text.Transform.LocalToWorld;
        var centre = camera.WorldToScreen(Vector2.Transform(text.Offset, m));
        // The line height is measured along the transformed y axis. A font size of 0.5 at scale 1,
        // with 600 pixels showing 10 world units, gives 30 pixels; under one pixel nothing is
        // drawn.
        var px = camera.WorldToScreenLength(Vector2.TransformNormal(new Vector2(0, text.FontSize), m).Length());
        if (px < 1) return;
        var size = r.MeasureText(text.Text, px);
        r.DrawText(text.Text, centre - size / 2, px, text.Color.WithAlpha(alpha));
    }

    private static void DrawParticles(ParticleSystem ps, float groupAlpha, List<SpriteMask>? masks, Camera camera, IRenderer r)
    {
        if (ps.ParticleCount == 0) return;
        var m = ps.Transform.LocalToWorld;
        // The first matrix row is the image of the local x axis, so one angle serves all particles
        // of the system.
        var rot = -MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        var particles = ps.Particles;
        for (var i = 0; i < particles.Count; i++) // an index loop: a foreach over the read-only list would box its enumerator
        {
            var p = particles[i];
            var (color, size) = ps.Look(p);
            var alpha = color.A * groupAlpha;
            if (alpha <= 0.001f) continue;
            var pos = Vector2.Transform(p.Position, m);
            // Each particle is tested by its own centre, so an effect can be partly hidden at a
            // mask's edge.
            if (ps.VisibleInsideMaskOnly && !InsideAny(masks, pos)) continue;
            var ex = Vector2.TransformNormal(new Vector2(size.X, 0), m);
            var ey = Vector2.TransformNormal(new Vector2(0, size.Y), m);
            r.DrawSprite(ps.Sprite, camera.WorldToScreen(pos), new Vector2(camera.WorldToScreenLength(ex.Length()), camera.WorldToScreenLength(ey.Length())), rot, color.WithAlpha(alpha));
        }
    }

    /// <summary>The live, enabled sprite masks, in a reused list the caller returns.</summary>
    private static List<SpriteMask> ActiveMasks(World world)
    {
        var masks = ScratchList<SpriteMask>.Take();
        LiveComponents.Collect(world, masks);
        masks.RemoveAll(static m => !m.IsActiveAndEnabled);
        return masks;
    }

    private static bool InsideAny(List<SpriteMask>? masks, Vector2 p)
    {
        // A masked item with no live mask to show it stays hidden, whether the list is null or
        // empty.
        if (masks is null) return false;
        for (var i = 0; i < masks.Count; i++)
            if (Inside(masks[i], p)) return true;
        return false;
    }

    private static bool Inside(SpriteMask mask, Vector2 p)
    {
        // A mask scaled to zero on an axis has no inverse and contains nothing.
        if (!Matrix3x2.Invert(mask.Transform.LocalToWorld, out var inv)) return false;
        // Testing in the mask's local space lets a turned or scaled mask be checked as a plain
        // box. A mask of size 2 at scale 3 reaches 3 units from its centre, edges included.
        var q = Vector2.Transform(p, inv);
        return MathF.Abs(q.X) <= mask.Size.X / 2 && MathF.Abs(q.Y) <= mask.Size.Y / 2;
    }
}
