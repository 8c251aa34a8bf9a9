/*
 * Builds the scene objects for fire, fog, portals and gold mines, each from a root that carries
 * the game component and a still picture. Moving or offset parts sit on child objects, so they
 * follow the root. Pictures come from the BoardPictures set of the world's content library; they
 * are white, and the colours set here tint them. Each builder returns its root without placing it
 * on a square, which is left to the caller. Sorting orders come from BoardDrawOrder, so the
 * layering of the kinds is decided there.
 */
using System.Numerics;
using Board;
using Engine;

namespace Templates;

/// <summary>The objects that lie on squares: fire (named "Fire"), fog (named "Fog"), portals and gold mines.</summary>
public static class EffectObjectTemplates
{
    public static SceneObject Fire(World world)
    {
        var pictures = BoardPictures.For(world);
        var root = world.CreateObject("Fire");
        root.AddComponent<Fire>();
        var glow = root.AddComponent<SpriteRenderer>();
        glow.Sprite = pictures.Disc;
        glow.Color = Color.FromBytes(240, 90, 20, 120);
        glow.Size = new Vector2(0.95f, 0.95f);
        glow.SortingOrder = BoardDrawOrder.Fire;

        // A child of its own, so the offset of -0.3 moves only the flames and the glow stays
        // centred on the root.
        var flames = world.CreateObject("Flames", root.Transform);
        flames.Transform.LocalPosition = new Vector2(0, -0.3f);
        var particles = flames.AddComponent<ParticleSystem>();
        particles.Sprite = pictures.Disc;
        particles.StartColor = Color.FromBytes(255, 200, 60, 230);
        // The alpha of 0 lets a particle fade out by the end of its life instead of vanishing at
        // once.
        particles.EndColor = Color.FromBytes(200, 30, 10, 0);
        particles.Rate = 24;
        particles.Lifetime = 0.8f;
        particles.StartSize = new Vector2(0.2f, 0.2f);
        particles.EndSizeFactor = 0.35f;
        // Over a lifetime of 0.8 this carries a particle 0.56 along y, from about -0.3 to 0.26
        // before jitter, which keeps it over the glow.
        particles.Velocity = new Vector2(0, 0.7f);
        particles.VelocityJitter = new Vector2(0.15f, 0.15f);
        particles.SpawnArea = new Vector2(0.7f, 0.2f);
        particles.SortingOrder = BoardDrawOrder.Fire;
        flames.AddComponent<ParticleMask>();
        return root;
    }

    public static SceneObject Fog(World world)
    {
        var pictures = BoardPictures.For(world);
        var root = world.CreateObject("Fog");
        root.AddComponent<Fog>();
        var cloud = root.AddComponent<SpriteRenderer>();
        // Uses the flat picture and sets no Size, unlike the other pictures here, so the
        // renderer's own default size applies.
        cloud.Sprite = pictures.Flat;
        cloud.Color = Color.FromBytes(205, 210, 220, 150);
        cloud.SortingOrder = BoardDrawOrder.Fog;

        var wisps = world.CreateObject("Wisps", root.Transform);
        var particles = wisps.AddComponent<ParticleSystem>();
        particles.Sprite = pictures.Disc;
        particles.StartColor = Color.FromBytes(235, 238, 245, 120);
        // Same tint as the start colour with alpha 0, so a wisp fades without changing hue.
        particles.EndColor = Color.FromBytes(235, 238, 245, 0);
        particles.Rate = 6;
        particles.Lifetime = 2f;
        particles.StartSize = new Vector2(0.35f, 0.35f);
        // Above 1, so wisps spread as they fade, from 0.35 to 0.49, where the other particles
        // shrink.
        particles.EndSizeFactor = 1.4f;
        particles.Velocity = new Vector2(0.08f, 0);
        particles.VelocityJitter = new Vector2(0.08f, 0.05f);
        particles.SpawnArea = new Vector2(0.8f, 0.8f);
        particles.SortingOrder = BoardDrawOrder.Fog;
        return root;
    }

    public static SceneObject Portal(World world)
    {
        var pictures = BoardPictures.For(world);
        var root = world.CreateObject("Portal");
        // Kept in a variable because its two particle lists can be filled only once the child
        // objects exist.
        var portal = root.AddComponent<Portal>();
        var ring = root.AddComponent<SpriteRenderer>();
        ring.Sprite = pictures.Ring;
        ring.Color = Color.FromBytes(150, 90, 240, 230);
        ring.Size = new Vector2(0.85f, 0.85f);
        ring.SortingOrder = BoardDrawOrder.Portal;

        // Both sets are built and neither is switched off here; the separate lists let the
        // component treat them apart. The active one is denser and faster, with a rate of 22
        // against 6.
        portal.activeParticles = [Swirl(world, root, "Active Particles", Color.FromBytes(190, 130, 255, 220), 22, 0.9f)];
        portal.inactiveParticles = [Swirl(world, root, "Inactive Particles", Color.FromBytes(150, 150, 160, 160), 6, 0.3f)];
        return root;
    }

    /// <summary>
    /// Makes one particle child of the portal; the two sets differ only in name, tint, rate and
    /// speed.
    /// </summary>
    private static SceneObject Swirl(World world, SceneObject portal, string name, Color tint, float rate, float speed)
    {
        var o = world.CreateObject(name, portal.Transform);
        var particles = o.AddComponent<ParticleSystem>();
        particles.Sprite = BoardPictures.For(world).Disc;
        particles.StartColor = tint;
        particles.EndColor = tint.WithAlpha(0);
        particles.Rate = rate;
        particles.Lifetime = 0.9f;
        particles.StartSize = new Vector2(0.12f, 0.12f);
        particles.EndSizeFactor = 0.3f;
        // No base velocity is set, so speed acts purely as the spread on both axes, and particles
        // scatter instead of drifting one way.
        particles.VelocityJitter = new Vector2(speed, speed);
        particles.SpawnArea = new Vector2(0.5f, 0.5f);
        particles.SortingOrder = BoardDrawOrder.Portal;
        return o;
    }

    public static SceneObject GoldMine(World world)
    {
        var root = world.CreateObject("Gold Mine");
        root.AddComponent<GoldMine>();
        var bed = root.AddComponent<SpriteRenderer>();
        bed.Sprite = BoardPictures.For(world).Ring;
        bed.Color = Color.FromBytes(240, 190, 40, 200);
        bed.Size = new Vector2(0.9f, 0.9f);
        bed.SortingOrder = BoardDrawOrder.GoldMine;
        var coin = world.CreateObject("Coin", root.Transform);
        // Puts the coin near a corner, about 0.48 from the centre; with its radius of 0.1 it
        // leaves the middle of the ring free.
        coin.Transform.LocalPosition = new Vector2(-0.34f, -0.34f);
        var disc = coin.AddComponent<SpriteRenderer>();
        disc.Sprite = BoardPictures.For(world).Disc;
        disc.Color = Color.FromBytes(250, 205, 50);
        disc.Size = new Vector2(0.2f, 0.2f);
        disc.SortingOrder = BoardDrawOrder.GoldMine;
        return root;
    }
}
