/// <summary>Sets squares on fire, or puts fires out, within three steps (the base object ability with the fire template).</summary>
public class FireMage : Piece
{
    public override void SetPieceAttributes() =>
        MageSetup.Apply(this, 20, [.. MageSetup.P(1, 1), .. MageSetup.P(0, 1)], [.. MageSetup.P(0, 1), .. MageSetup.P(1, 1)], 3, abilityCanAttack: false);

    /// <summary>Every square without a piece within three steps; pieces do not block.</summary>
    public override void CreateAbilitySearchBehavior() =>
        abilitySearchBehaviors.Add(MageSetup.AbilitySearch(this, s => s.BuildFireSearchTreeCondition(), abilityMaxDistance));
}
