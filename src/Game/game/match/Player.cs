using Engine;
using R3;
using Tavrin;

namespace Gameplay;

/// <summary>
/// One side of a match: name, clock, gold, rating, colour, its pieces, and its action budget for the turn. When the
/// counted actions of a turn reach the limit the player raises <see cref="ActionLimitReachedEvent"/>, which ends the
/// turn. Writes described as forced notify even when the value does not change.
/// </summary>
public sealed class Player
{
    public ReactiveProperty<string> DisplayName = new("");
    /// <summary>False once the clock ran out in a game without increment.</summary>
    public ReactiveProperty<bool> IsAlive = new(true);
    /// <summary>Remaining clock time, seconds.</summary>
    public ReactiveProperty<float> CurrentTime = new(3000);
    /// <summary>Seconds added at each turn change.</summary>
    public ReactiveProperty<int> CurrentIncrementTime = new(0);
    public ReactiveProperty<int> CurrentGold = new(0);
    public ReactiveProperty<double> ELO = new(1200);
    public ReactiveProperty<double> PreviousELO = new(1200);
    public ReactiveProperty<PieceColor> CurrentPieceColor = new(PieceColor.White);
    /// <summary>0 or 1: the index in the match's player array.</summary>
    public ReactiveProperty<int> PlayerIndex = new(0);
    public ReactiveProperty<int> TeamID = new(0);
    /// <summary>The direction the player's pawns move.</summary>
    public ReactiveProperty<Vector2Int> PieceForwardOrientation = new(Vector2Int.Zero);
    public int TimerTotalSeconds;
    public float TimerMultiplier;
    public List<Piece> ListPieces = [];
    /// <summary>The piece whose ability markers are open.</summary>
    public Piece? ActivePiece;
    public Signal ActionLimitReachedEvent = new();
    public double moveActionCounter, abilityActionCounter, createPieceCounter;
    public double actionCounterLimit, moveActionCounterLimit, abilityActionCounterLimit, createPieceCounterLimit;
    public double tunnelCount, tunnelCountLimit;

    public Player(string playerName, int playerID, int teamID, int goldInput, int timerTotalSeconds, int timerIncrement,
        float timerMultiplier, PieceColor pieceColor, Vector2Int orientation)
    {
        DisplayName.Value = playerName;
        PlayerIndex.Value = playerID;
        TeamID.Value = teamID;
        CurrentGold.Value = goldInput;
        CurrentPieceColor.Value = pieceColor;
        PieceForwardOrientation.Value = orientation;
        TimerTotalSeconds = timerTotalSeconds;
        TimerMultiplier = timerMultiplier;
        CurrentTime.Value = timerTotalSeconds;
        CurrentIncrementTime.Value = timerIncrement;
    }

    private double SpentActions => moveActionCounter + abilityActionCounter + createPieceCounter;

    /// <summary>Adds the increment to the clock (forced).</summary>
    public void IncrementTime() => CurrentTime.OnNext(CurrentTime.Value + CurrentIncrementTime.Value);

    /// <summary>Counts an action of the turn by kind, then ends the turn when the budget is spent.</summary>
    public void IncrementAction(ActionType actionType, PieceType pieceType, double num)
    {
        switch (actionType)
        {
            case ActionType.Create:
                createPieceCounter += num;
                break;
            case ActionType.Ability:
                abilityActionCounter += num;
                break;
            case ActionType.Move when pieceType is PieceType.Mage or PieceType.Standard:
                moveActionCounter += num;
                break;
            case ActionType.Move:
                Log.Info("unimplemented piece type");
                break;
        }
        NextTurn();
    }

    /// <summary>Raises <see cref="ActionLimitReachedEvent"/> when the turn's actions are spent.</summary>
    public void NextTurn()
    {
        if (HasReachedActionLimit) ActionLimitReachedEvent.Invoke();
    }

    public bool HasReachedActionLimit => actionCounterLimit <= SpentActions;

    public bool CanMakeAction(double n) => n <= actionCounterLimit - SpentActions;

    public bool CanMakeAbilityAction(double n) => n <= abilityActionCounterLimit - abilityActionCounter;

    /// <summary>At least one whole action is left this turn.</summary>
    public bool CanMakeMoveAction(PieceType pieceType)
    {
        if (pieceType is not (PieceType.Mage or PieceType.Standard))
        {
            Log.Error("unimplemented piece type");
            return false;
        }
        return actionCounterLimit - SpentActions >= 1;
    }

    /// <summary>Adds (or with a negative amount takes) gold, forced.</summary>
    public void UpdateGold(int amount) => CurrentGold.OnNext(CurrentGold.Value + amount);

    public void ResetActionCount() => moveActionCounter = abilityActionCounter = createPieceCounter = 0;
}
