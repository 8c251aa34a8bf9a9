using Engine;

namespace Board;

/// <summary>Keeps the particle effect of its own object clipped (or not) by the sprite masks.</summary>
public sealed class ParticleMask : Component
{
    public ParticleSystem? psr;
    /// <summary>True: the particles show only inside masks.</summary>
    public bool maskInteraction;

    protected override void OnEnable() => psr ??= GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (psr is not null) psr.VisibleInsideMaskOnly = maskInteraction;
    }
}
