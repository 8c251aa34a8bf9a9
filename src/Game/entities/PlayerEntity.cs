using Entities.Utils;
using Tavrin;

namespace Entities;

/// <summary>
/// One player of the entity model with its action budget. Nothing in the model sets the limits or the
/// clock: with the limits at 0 every move request is refused until the caller sets them.
/// </summary>
public sealed class PlayerEntity
{
    public PlayerEntity(EntityLog? log = null) => Log = log ?? new EntityLog();

    public EntityLog Log { get; set; }

    /// <summary>0 for White, 1 for Black.</summary>
    public int PlayerId { get; set; }

    /// <summary>1 for White, 2 for Black.</summary>
    public int TeamId { get; set; }

    public PieceColor PlayerColor { get; set; }
    public bool IsFirstMove { get; set; } = true;
    public int StartingGold { get; set; }
    public float GameTimer { get; set; }

    /// <summary>The pawns' forward direction: (0, 1) for White, (0, -1) for Black.</summary>
    public Vector2Int PieceForwardOrientation { get; set; }

    public float CurrentTime { get; set; }
    public int CurrentIncrementTime { get; set; }

    public double MoveActionCounter { get; set; }
    public double AbilityActionCounter { get; set; }
    public double CreatePieceCounter { get; set; }

    /// <summary>Total actions allowed per turn.</summary>
    public double ActionCounterLimit { get; set; }

    public double MoveActionCounterLimit { get; set; }
    public double AbilityActionCounterLimit { get; set; }
    public double CreatePieceCounterLimit { get; set; }
    public double TunnelCount { get; set; }
    public double TunnelCountLimit { get; set; }

    private double SpentActions => MoveActionCounter + AbilityActionCounter + CreatePieceCounter;

    /// <summary>True when at least one more action fits in the turn's total budget.</summary>
    public bool CanMakeMoveAction(PieceType pieceType)
    {
        switch (pieceType)
        {
            case PieceType.Mage:
            case PieceType.Standard:
                return ActionCounterLimit - SpentActions >= 1.0;
            default:
                Log.Error("unimplemented piece type");
                return false;
        }
    }

    public bool CanMakeAction(double remaingActionCount) => remaingActionCount <= ActionCounterLimit - SpentActions;

    public bool CanMakeAbilityAction(double remaingActionCount) =>
        remaingActionCount <= AbilityActionCounterLimit - AbilityActionCounter;

    public bool HasReachedActionLimit() => ActionCounterLimit <= SpentActions;

    /// <summary>Spends <paramref name="num"/> actions of the given kind.</summary>
    public void IncrementAction(ActionType actionType, PieceType pieceType, double num)
    {
        switch (actionType)
        {
            case ActionType.Create:
                CreatePieceCounter += num;
                break;
            case ActionType.Ability:
                AbilityActionCounter += num;
                break;
            case ActionType.Move when pieceType is PieceType.Standard or PieceType.Mage:
                MoveActionCounter += num;
                break;
            case ActionType.Move:
                Log.Error("unimplemented piece type");
                break;
        }
    }

    public void IncrementTime() => CurrentTime += CurrentIncrementTime;
}
