using System.Numerics;

namespace Engine;

/// <summary>
/// A simple world particle effect: while playing it emits <see cref="Rate"/> particles a second from random points of
/// <see cref="SpawnArea"/>, each living <see cref="Lifetime"/> seconds while it drifts with <see cref="Velocity"/>
/// (plus a random part), fades from <see cref="StartColor"/> to <see cref="EndColor"/> and shrinks or grows to
/// <see cref="EndSizeFactor"/> of its start size. Particles live in the object's local space, so they move, turn and
/// scale with it. Drawn with the sprites, by <see cref="SortingOrder"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    private readonly List<Particle> _particles = new();
    private float _spawnDebt;

    public Sprite? Sprite { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.Clear;
    /// <summary>Particles emitted per second of game time.</summary>
    public float Rate { get; set; } = 10f;
    public float Lifetime { get; set; } = 1f;
    /// <summary>Size of a new particle, in local units.</summary>
    public Vector2 StartSize { get; set; } = new(0.2f, 0.2f);
    public float EndSizeFactor { get; set; } = 1f;
    /// <summary>Drift in local units a second.</summary>
    public Vector2 Velocity { get; set; } = new(0, 1);
    /// <summary>Largest random addition to <see cref="Velocity"/>, each axis either way.</summary>
    public Vector2 VelocityJitter { get; set; }
    /// <summary>Size of the rectangle, centred on the object, where particles appear.</summary>
    public Vector2 SpawnArea { get; set; } = Vector2.Zero;
    public int MaxParticles { get; set; } = 200;
    public int SortingOrder { get; set; }
    /// <summary>Particles draw only inside the live <see cref="SpriteMask"/> areas.</summary>
    public bool VisibleInsideMaskOnly { get; set; }
    public bool Playing { get; set; } = true;

    public int ParticleCount => _particles.Count;

    internal IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _particles.Clear();

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= Lifetime) { _particles.RemoveAt(i); continue; }
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (!Playing || Rate <= 0 || Lifetime <= 0) return;
        _spawnDebt += Rate * dt;
        while (_spawnDebt >= 1f)
        {
            _spawnDebt -= 1f;
            if (_particles.Count >= MaxParticles) continue;
            _particles.Add(new Particle
            {
                Position = new Vector2((Random() - 0.5f) * SpawnArea.X, (Random() - 0.5f) * SpawnArea.Y),
                Velocity = Velocity + new Vector2((Random() * 2 - 1) * VelocityJitter.X, (Random() * 2 - 1) * VelocityJitter.Y),
            });
        }
    }

    private float Random() => (float)World.Random.NextDouble();

    /// <summary>Colour and size of a particle at its age.</summary>
    internal (Color Color, Vector2 Size) Look(in Particle p)
    {
        var t = Lifetime <= 0 ? 1f : Math.Clamp(p.Age / Lifetime, 0f, 1f);
        var c = new Color(
            StartColor.R + (EndColor.R - StartColor.R) * t,
            StartColor.G + (EndColor.G - StartColor.G) * t,
            StartColor.B + (EndColor.B - StartColor.B) * t,
            StartColor.A + (EndColor.A - StartColor.A) * t);
        return (c, StartSize * (1f + (EndSizeFactor - 1f) * t));
    }

    internal struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
    }
}
