using Board;
using Engine;
using Tavrin;

/// <summary>
/// Pushes a piece one square: the first target click picks the piece (the first on a ray within two steps), the
/// second one of the empty squares beside it. A push onto a burning square starts a slow death.
/// </summary>
public class Kinetic : Piece
{
    /// <summary>Turns a piece pushed into fire has left.</summary>
    public const int SlowDeathTurns = 3;

    public bool kineticActivated;
    public Piece? pieceActedOn;

    public override void SetPieceAttributes()
    {
        MageSetup.Apply(this, 22, [.. MageSetup.P(1, 1), .. MageSetup.P(1, 0)], [.. MageSetup.P(0, 1), .. MageSetup.P(1, 1)], 2, abilityCanAttack: true);
        kineticActivated = false;
    }

    /// <summary>Empty squares up to the first piece within two steps; from that piece, its empty neighbours as children.</summary>
    public override void CreateAbilitySearchBehavior() => abilitySearchBehaviors.Add(KineticSearch(this));

    /// <summary>The kinetic search with its child search, shared with the swapper; the mage keeps it from one use to the next.</summary>
    public static SearchBehavior KineticSearch(Piece mage) => mage.KeptSearch(new SearchRecipe(BuildKineticSearch, mage.abilityVectors, 2));

    private static SearchBehavior BuildKineticSearch(Piece mage, SearchRecipe recipe)
    {
        var steps = recipe.Steps;
        var search = new SearchBehavior(mage, steps, recipe.Distance, false, 0);
        search.BuildKineticSearchTreeCondition();
        search.BuildDefaultFullSearch();
        var child = new SearchBehavior(mage, steps, 1, false, 0);
        search.childSearchBehavior = child;
        child.BuildKineticChildSearchTreeCondition();
        child.BuildDefaultFullSearch();
        return search;
    }

    /// <summary>
    /// First click: picks the piece and shows where it can be pushed; nothing is recorded yet. Second click: the push
    /// destination, then the pushed piece's square.
    /// </summary>
    public override Vector2Int[] CheckUseAbility(Vector2Int location)
    {
        if (kineticActivated)
            return pieceActedOn is { IsDestroyed: false } target ? [location, target.Coords] : [];

        pieceActedOn = _boardManager?.Squares.Get(location)?.Occupant;
        foreach (var option in optionSquares.Values)
        {
            option.isValid = false;
            option.displayMarker = false;
        }
        if (optionSquares.TryGetValue(location, out var picked))
        {
            foreach (var child in picked.optionSquareChildren)
            {
                child.isValid = true;
                child.displayMarker = true;
                optionSquares[child.coords] = child;
            }
        }
        DestroyMarkers();
        InstantiateMarkers(false, false);
        SetupAbilityMarkerCallback();
        return [];
    }

    /// <summary>
    /// Pushes the piece on the second location onto the option's square (no capture; fire there starts or shortens a
    /// slow death) and counts one ability action. Works from the recorded unit alone, so both devices agree.
    /// </summary>
    public override void UseAbility(Vector2Int[] locations, OptionSquare optionSquare)
    {
        if (_player is null || !_player.CanMakeAbilityAction(1)) return;
        pieceActedOn = locations.Length >= 2 ? _boardManager?.Squares.Get(locations[1])?.Occupant : null;
        if (pieceActedOn is null)
        {
            Log.Error($"{Name} has no piece to push at {(locations.Length >= 2 ? locations[1] : Vector2Int.Zero)}");
            return;
        }
        var status = pieceActedOn.statusEffects;
        if (optionSquare.willCatchFire)
        {
            if (status.isSlowDeath)
            {
                status.slowDeath -= 1;
            }
            else
            {
                status.slowDeath = SlowDeathTurns;
                status.isSlowDeath = true;
            }
        }
        pieceActedOn.MoveToSquareWithoutIncrement(optionSquare);
        _player.IncrementAction(ActionType.Ability, pieceType, 1);
    }

    /// <summary>Like the base clear, but a chosen removal stays, and the two-step selection ends.</summary>
    public override void Clear()
    {
        ClearSelection();
        kineticActivated = false;
        pieceActedOn = null;
    }
}
