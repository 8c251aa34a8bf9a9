using Board;

public partial class Piece
{
    /// <summary>Builds the kind's move searches and runs them in order; their options land in <see cref="optionSquares"/>.</summary>
    public virtual void GetMoveOptions()
    {
        CreateSearchBehavior();
        RunAll(searchBehaviors);
    }

    public virtual void GetAbilityOptions()
    {
        CreateAbilitySearchBehavior();
        RunAll(abilitySearchBehaviors);
    }

    /// <summary>Runs the searches the list holds now, in order.</summary>
    private static void RunAll(List<SearchBehavior> searches)
    {
        var count = searches.Count;
        for (var i = 0; i < count; i++) searches[i].searchFunction();
    }

    /// <summary>One default search over the move steps: moving allowed, attacking as <see cref="canAttackMove"/> says.</summary>
    public virtual void CreateSearchBehavior() =>
        searchBehaviors.Add(DefaultSearch(movementVectors, maxDistance, canMove: true, canAttack: canAttackMove));

    public virtual void CreateAbilitySearchBehavior() =>
        abilitySearchBehaviors.Add(DefaultSearch(abilityVectors, abilityMaxDistance, canMove: true, canAttack: abilityCanAttackMove));

    /// <summary>A default-tree search that captures on the destination, stores, shows and validates its options.</summary>
    protected SearchBehavior DefaultSearch(List<Tavrin.Vector2Int> steps, int distance, bool canMove, bool canAttack, bool capturingAtParent = false) =>
        KeptSearch(new SearchRecipe(BuildDefaultSearch, steps, distance, canMove, canAttack, capturingAtParent));

    private static SearchBehavior BuildDefaultSearch(Piece piece, SearchRecipe recipe)
    {
        var search = new SearchBehavior(piece, recipe.Steps, recipe.Distance, false, 0);
        search.BuildDefaultSearchTreeCondition(recipe.CanMove, recipe.CanAttack, capturing: true, capturingAtParent: recipe.CapturingAtParent,
            setAsChild: false, searchDepth: 0, addToSource: true, displayMarker: true, validate: true);
        search.BuildDefaultFullSearch();
        return search;
    }

    // ------------------------------------------------------------ searches kept from one run to the next

    /// <summary>
    /// What a search is built from: the builder, the steps (the list itself, which the search walks as it is at each
    /// run), the distance and the builder's flags, another list of steps for a child search, and a tree builder. Two
    /// recipes are the same when they hold the same lists and builders and equal numbers and flags.
    /// </summary>
    protected internal readonly record struct SearchRecipe(
        Func<Piece, SearchRecipe, SearchBehavior> Build,
        List<Tavrin.Vector2Int> Steps,
        int Distance,
        bool CanMove = false,
        bool CanAttack = false,
        bool CapturingAtParent = false,
        List<Tavrin.Vector2Int>? ChildSteps = null,
        Action<SearchBehavior>? Tree = null)
    {
        public bool Equals(SearchRecipe other) =>
            ReferenceEquals(Steps, other.Steps) && Distance == other.Distance && CanMove == other.CanMove && CanAttack == other.CanAttack
            && CapturingAtParent == other.CapturingAtParent && ReferenceEquals(ChildSteps, other.ChildSteps)
            && SameDelegate(Build, other.Build) && SameDelegate(Tree, other.Tree);

        public override int GetHashCode() => HashCode.Combine(Steps, Distance);

        private static bool SameDelegate(Delegate? a, Delegate? b) => ReferenceEquals(a, b) || (a is not null && a.Equals(b));
    }

    private readonly Tavrin.KeptSearches<SearchRecipe, SearchBehavior> _keptSearches = new();

    /// <summary>
    /// The search the recipe builds, built the first time and kept: asked for again with the same recipe, the piece
    /// runs it again. A search keeps nothing from one run to the next that the run does not set afresh.
    /// </summary>
    protected internal SearchBehavior KeptSearch(SearchRecipe recipe) => _keptSearches.Get(recipe, this, recipe.Build);

    /// <summary>Forgets the kept searches (they hold the board they were built on).</summary>
    private void ForgetSearches() => _keptSearches.Clear();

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
