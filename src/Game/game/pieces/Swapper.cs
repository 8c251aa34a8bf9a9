namespace Tavrin;

/// <summary>
/// Exchanges two pieces within reach: the first target click picks one, the second the other. Carrying out the swap
/// is not built yet: the base ability applies.
/// </summary>
public class Swapper : Piece
{
    public bool swapperActivated;
    public Piece? pieceToSwap1;
    public Piece? pieceToSwap2;

    public override void SetPieceAttributes()
    {
        MageSetup.Apply(this, 22, [.. MageSetup.P(1, 1), .. MageSetup.P(1, 0)], [.. MageSetup.P(0, 1), .. MageSetup.P(1, 1)], 2, abilityCanAttack: true);
        swapperActivated = false;
        pieceName = PieceName.Swapper;
    }

    public override void CreateAbilitySearchBehavior() => abilitySearchBehaviors.Add(Kinetic.KineticSearch(this));

    /// <summary>Like the base clear, but a chosen removal stays, and the two-step selection ends.</summary>
    public override void Clear()
    {
        ClearSelection();
        swapperActivated = false;
        pieceToSwap1 = null;
        pieceToSwap2 = null;
    }
}
