/// <summary>
/// Pushes a piece one square: the first target click picks the piece, the second its destination. Carrying out the
/// push is not built yet: the base ability applies.
/// </summary>
public class Kinetic : Piece
{
    public bool kineticActivated;
    public Piece? pieceActedOn;

    public override void SetPieceAttributes()
    {
        MageSetup.Apply(this, 22, [.. MageSetup.P(1, 1), .. MageSetup.P(1, 0)], [.. MageSetup.P(0, 1), .. MageSetup.P(1, 1)], 2, abilityCanAttack: true);
        kineticActivated = false;
    }

    /// <summary>Empty squares up to the first piece within two steps; from that piece, its empty neighbours as children.</summary>
    public override void CreateAbilitySearchBehavior() => abilitySearchBehaviors.Add(KineticSearch(this));

    /// <summary>The kinetic search with its child search, shared with the swapper.</summary>
    public static SearchBehavior KineticSearch(Piece mage)
    {
        var search = new SearchBehavior(mage, mage.abilityVectors, 2, false, 0);
        search.BuildKineticSearchTreeCondition();
        search.BuildDefaultFullSearch();
        var child = new SearchBehavior(mage, mage.abilityVectors, 1, false, 0);
        search.childSearchBehavior = child;
        child.BuildKineticChildSearchTreeCondition();
        child.BuildDefaultFullSearch();
        return search;
    }

    /// <summary>Like the base clear, but a chosen removal stays, and the two-step selection ends.</summary>
    public override void Clear()
    {
        ClearSelection();
        kineticActivated = false;
        pieceActedOn = null;
    }
}
