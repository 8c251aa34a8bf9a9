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

    /// <summary>Rebuilds the move searches and runs them; the results are in <see cref="OptionSquares"/>.</summary>
    public virtual void GetMoveOptions()
    {
        SearchBehaviors.Clear();
        OptionSquares.Clear();
        CreateSearchBehavior();
        foreach (var search in SearchBehaviors) search.searchFunction?.Invoke();
    }

    /// <summary>One default search over <see cref="MovementVectors"/> up to <see cref="MaxDistance"/>.</summary>
    public virtual void CreateSearchBehavior() =>
        SearchBehaviors.Add(DefaultSearch(MovementVectors, MaxDistance, CanAttackMove));

    /// <summary>One default search over <see cref="AbilityVectors"/> up to <see cref="AbilityMaxDistance"/>.</summary>
    public virtual void CreateAbilitySearchBehavior() =>
        AbilitySearchBehaviors.Add(DefaultSearch(AbilityVectors, AbilityMaxDistance, AbilityCanAttackMove));

    private SearchBehaviourEntity DefaultSearch(List<Vector2Int> vectors, int maxDistance, bool canAttack)
    {
        var search = new SearchBehaviourEntity(this, vectors, maxDistance, _board, false, 0);
        search.BuildDefaultSearchTreeCondition(
            canMove: true, canAttack: canAttack, capturing: true, capturingAtParent: false,
            setAsChild: false, searchDepth: 0, addToSource: true, displayMarker: true, validate: true);
        search.BuildDefaultFullSearch();
        return search;
    }

    public override string ToString() => $"{PieceName} #{PieceId} of player {PlayerEntity.PlayerId} at {Coords}";
}
