using Board;

public partial class Piece
{
    /// <summary>Builds the kind's move searches and runs them in order; their options land in <see cref="optionSquares"/>.</summary>
    public virtual void GetMoveOptions()
    {
        CreateSearchBehavior();
        foreach (var search in searchBehaviors.ToArray()) search.searchFunction();
    }

    public virtual void GetAbilityOptions()
    {
        CreateAbilitySearchBehavior();
        foreach (var search in abilitySearchBehaviors.ToArray()) search.searchFunction();
    }

    /// <summary>One default search over the move steps: moving allowed, attacking as <see cref="canAttackMove"/> says.</summary>
    public virtual void CreateSearchBehavior() =>
        searchBehaviors.Add(DefaultSearch(movementVectors, maxDistance, canMove: true, canAttack: canAttackMove));

    public virtual void CreateAbilitySearchBehavior() =>
        abilitySearchBehaviors.Add(DefaultSearch(abilityVectors, abilityMaxDistance, canMove: true, canAttack: abilityCanAttackMove));

    /// <summary>A default-tree search that captures on the destination, stores, shows and validates its options.</summary>
    protected SearchBehavior DefaultSearch(List<Tavrin.Vector2Int> steps, int distance, bool canMove, bool canAttack, bool capturingAtParent = false)
    {
        var search = new SearchBehavior(this, steps, distance, false, 0);
        search.BuildDefaultSearchTreeCondition(canMove, canAttack, capturing: true, capturingAtParent: capturingAtParent, setAsChild: false,
            searchDepth: 0, addToSource: true, displayMarker: true, validate: true);
        search.BuildDefaultFullSearch();
        return search;
    }

    /// <summary>Selects the piece as its player's active piece and shows its ability markers.</summary>
    public virtual void ShowAbility(SquareMap squares)
    {
        if (_player is not null) _player.ActivePiece = this;
        GetAbilityOptions();
        InstantiateMarkers(false, true);
    }

    public virtual bool SpecialConditions(Piece piece, OptionSquare optionSquare) => false;

    /// <summary>The older search without trees; no caller uses it.</summary>
    public virtual Dictionary<Tavrin.Vector2Int, OptionSquare> GetMoveOptions(SquareMap squares)
    {
        if (_player is null) return optionSquares;
        return Tavrin.MoveOptions.GetMoveOptions(optionSquares, _player, squares, movementVectors, _coords, maxDistance, canAttackMove,
            SpecialConditions, true);
    }

    /// <summary>Drops the markers, the options, the searches and the owner's selection.</summary>
    public virtual void Clear()
    {
        abilityDestroy = false;
        ClearSelection();
    }

    /// <summary>Everything <see cref="Clear"/> does but forgetting a chosen removal.</summary>
    protected void ClearSelection()
    {
        DestroyMarkers();
        optionSquares.Clear();
        searchBehaviors.Clear();
        abilitySearchBehaviors.Clear();
        if (_player?.ActivePiece is { } active) active.optionSquares.Clear();
        if (_player is not null) _player.ActivePiece = null;
    }
}
