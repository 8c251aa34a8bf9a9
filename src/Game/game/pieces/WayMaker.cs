using Board;

/// <summary>
/// Opens portal tunnels on empty squares within three steps. Placing and removing portals is not built yet: the
/// base object ability applies.
/// </summary>
public class WayMaker : Piece
{
    public PortalTunnel? currentPortalTunnel;

    public override void SetPieceAttributes()
    {
        MageSetup.Apply(this, 18, [.. MageSetup.P(1, 1), .. MageSetup.P(1, 0)], [.. MageSetup.P(0, 1), .. MageSetup.P(1, 1)], 3, abilityCanAttack: false);
        currentPortalTunnel = null;
    }

    public override void CreateAbilitySearchBehavior() =>
        abilitySearchBehaviors.Add(MageSetup.AbilitySearch(this, s => s.BuildFireSearchTreeCondition(), abilityMaxDistance));
}
