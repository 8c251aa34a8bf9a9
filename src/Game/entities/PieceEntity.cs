using Board;
using Entities.Others;
using Entities.Utils;
using Tavrin;

namespace Entities;

/// <summary>
/// The base of the piece kinds of the entity model: attributes, searches and the option squares of the
/// last search. A kind sets its <see cref="PieceName"/> and <see cref="PieceType"/>; only the pawn has
/// movement vectors of its own.
/// </summary>
public abstract class PieceEntity
{
    protected PieceEntity(PieceEntityArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        _board = args.Board;
        PlayerEntity = args.Player;
        _searchBehaviourEntity = new SearchBehaviourEntity(this, MovementVectors, 0, _board, false, 0);
    }

    /// <summary>The number of pieces that were on the board when this one was placed.</summary>
    public int PieceId { get; set; }

    public PlayerEntity PlayerEntity { get; set; }
    public PieceName PieceName { get; protected set; }
    public PieceType PieceType { get; protected set; }
    public Vector2Int Coords { get; set; }
    public List<Vector2Int> MovementVectors { get; set; } = [];
    public List<Vector2Int> AbilityVectors { get; set; } = [];
    public bool IsFirstMove { get; set; } = true;
    public StatusEffectsEntity StatusEffects { get; set; } = new();
    public int MaxDistance { get; set; }
    public int AbilityMaxDistance { get; set; }
    public bool AbilityCanAttackMove { get; set; }
    public bool CanAttackMove { get; set; }
    public bool invincible;
    public List<SearchBehaviourEntity> SearchBehaviors { get; } = [];
    public List<SearchBehaviourEntity> AbilitySearchBehaviors { get; } = [];

    /// <summary>The destinations found by the last <see cref="GetMoveOptions"/>, by square.</summary>
    public Dictionary<Vector2Int, OptionSquare> OptionSquares { get; } = [];

    private readonly SearchBehaviourEntity _searchBehaviourEntity;
    protected readonly BoardEntity _board;

    /// <summary>The board the piece's searches run on.</summary>
    public BoardEntity Board => _board;

    /// <summary>Builds the move searches (or takes them as kept) and runs them; the results are in <see cref="OptionSquares"/>.</summary>
    public virtual void GetMoveOptions()
    {
        SearchBehaviors.Clear();
        OptionSquares.Clear();
        CreateSearchBehavior();
        var count = SearchBehaviors.Count;
        for (var i = 0; i < count; i++) SearchBehaviors[i].searchFunction?.Invoke();
    }

    /// <summary>One default search over <see cref="MovementVectors"/> up to <see cref="MaxDistance"/>.</summary>
    public virtual void CreateSearchBehavior() =>
        SearchBehaviors.Add(DefaultSearch(MovementVectors, MaxDistance, canMove: true, CanAttackMove));

    /// <summary>One default search over <see cref="AbilityVectors"/> up to <see cref="AbilityMaxDistance"/>.</summary>
    public virtual void CreateAbilitySearchBehavior() =>
        AbilitySearchBehaviors.Add(DefaultSearch(AbilityVectors, AbilityMaxDistance, canMove: true, AbilityCanAttackMove));

    /// <summary>A default-tree search that captures on the destination, stores, shows and validates its options.</summary>
    protected SearchBehaviourEntity DefaultSearch(List<Vector2Int> vectors, int maxDistance, bool canMove, bool canAttack) =>
        KeptSearch(new SearchRecipe(BuildDefaultSearch, vectors, maxDistance, canMove, canAttack));

    private static SearchBehaviourEntity BuildDefaultSearch(PieceEntity piece, SearchRecipe recipe)
    {
        var search = new SearchBehaviourEntity(piece, recipe.Steps, recipe.Distance, piece._board, false, 0);
        search.BuildDefaultSearchTreeCondition(
            canMove: recipe.CanMove, canAttack: recipe.CanAttack, capturing: true, capturingAtParent: false,
            setAsChild: false, searchDepth: 0, addToSource: true, displayMarker: true, validate: true);
        search.BuildDefaultFullSearch();
        return search;
    }

    /// <summary>What a search is built from: the builder, the steps (the list itself), the distance, the flags and a child's steps.</summary>
    protected readonly record struct SearchRecipe(
        Func<PieceEntity, SearchRecipe, SearchBehaviourEntity> Build,
        List<Vector2Int> Steps,
        int Distance,
        bool CanMove = false,
        bool CanAttack = false,
        List<Vector2Int>? ChildSteps = null)
    {
        public bool Equals(SearchRecipe other) =>
            ReferenceEquals(Steps, other.Steps) && Distance == other.Distance && CanMove == other.CanMove && CanAttack == other.CanAttack
            && ReferenceEquals(ChildSteps, other.ChildSteps) && (ReferenceEquals(Build, other.Build) || Build.Equals(other.Build));

        public override int GetHashCode() => HashCode.Combine(Steps, Distance);
    }

    private readonly KeptSearches<SearchRecipe, SearchBehaviourEntity> _keptSearches = new();

    /// <summary>
    /// The search the recipe builds, built the first time and kept: asked for again with the same recipe (the same
    /// lists, distance and flags), the piece runs it again instead of building its tree anew.
    /// </summary>
    protected SearchBehaviourEntity KeptSearch(SearchRecipe recipe) => _keptSearches.Get(recipe, this, recipe.Build);

    public override string ToString() => $"{PieceName} #{PieceId} of player {PlayerEntity.PlayerId} at {Coords}";
}
