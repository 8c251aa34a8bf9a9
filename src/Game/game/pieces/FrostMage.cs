/// <summary>
/// Freezes an enemy piece within three steps. Freezing is not built yet: the base ability applies.
/// </summary>
public class FrostMage : Piece
{
    public int FreezeTime = 3;

    public override void SetPieceAttributes() =>
        MageSetup.Apply(this, 20, [.. MageSetup.P(1, 1), .. MageSetup.P(1, 0)], [.. MageSetup.P(0, 1), .. MageSetup.P(1, 1)], 3, abilityCanAttack: true);

    /// <summary>Every empty square and every enemy piece within three steps; own pieces are skipped.</summary>
    public override void CreateAbilitySearchBehavior() =>
        abilitySearchBehaviors.Add(MageSetup.AbilitySearch(this, s => s.BuildFrostSearchTreeCondition(), abilityMaxDistance));
}
