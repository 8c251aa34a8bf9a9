using Engine;
using Gameplay;

namespace Board;

/// <summary>
/// One end of a portal tunnel, under a square's portal anchor. A ray of the move search that reaches it goes on from
/// its <see cref="destinationPortal"/>. It shows its inactive effects until the tunnel is complete.
/// </summary>
public sealed class Portal : PortalTunnel
{
    public SceneObject[] activeParticles = [];
    public SceneObject[] inactiveParticles = [];
    public Portal? destinationPortal;
    public GameControllerScript? gameControllerScript;

    protected override void Wake()
    {
        foreach (var effect in activeParticles) effect.SetActive(false);
        foreach (var effect in inactiveParticles) effect.SetActive(true);
    }

    public void ActivatePortal()
    {
        foreach (var effect in activeParticles) effect.SetActive(true);
        foreach (var effect in inactiveParticles) effect.SetActive(false);
    }
}
