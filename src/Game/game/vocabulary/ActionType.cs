namespace Tavrin;

/// <summary>The kind of a recorded action, and the counter an action spends.</summary>
public enum ActionType
{
    Move = 0,
    Ability = 1,
    Create = 2,
    NextTurn = 3,
    SetupGame = 4,
}
