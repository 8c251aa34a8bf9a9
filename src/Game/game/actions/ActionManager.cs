using Audio;
using Board;
using Data;
using Engine;

namespace Tavrin;

/// <summary>
/// The ledger of the action units this device made, and the one place where units are carried out on the board,
/// with their sounds. It refuses a third repetition of the same back-and-forth (ActionManager.RepeatRule.cs) and
/// raises <see cref="OnActionManifested"/> with the squares an action touched and <see cref="OnInvalidMove"/> with
/// the text of a refusal the player should see.
/// </summary>
public sealed partial class ActionManager : Component
{
    public List<ActionUnit> actionUnitLedger = [];
    public BoardManager? boardManager;
    /// <summary>Number of the next unit made on this device.</summary>
    public int globalActionID;
    public ActionManifestedEvent OnActionManifested = new();
    public InvalidMoveEvent OnInvalidMove = new();

    protected override void Wake() => actionUnitLedger = [];

    public void RecordPieceMove(int playerID, int pieceID, OptionSquare optionSquare)
    {
        ArgumentNullException.ThrowIfNull(optionSquare);
        var unit = NewUnit(playerID);
        unit.actionType = ActionType.Move;
        unit.pieceIDs[0] = pieceID;
        unit.optionSquare = optionSquare;
        unit.optionSquareChild0 = optionSquare.optionSquareChildrenArray[0] ?? new OptionSquare();
        unit.optionSquareChild1 = optionSquare.optionSquareChildrenArray[1] ?? new OptionSquare();
        actionUnitLedger.Add(unit);
    }

    public void RecordAbilityUse(int playerID, int pieceID, int objectID, Vector2Int[] destinations, OptionSquare optionSquare,
        bool abilityDestroy, PieceName pieceName)
    {
        ArgumentNullException.ThrowIfNull(destinations);
        ArgumentNullException.ThrowIfNull(optionSquare);
        var unit = NewUnit(playerID);
        unit.actionType = ActionType.Ability;
        unit.pieceIDs[0] = pieceID;
        unit.objectIDs[0] = objectID;
        unit.locations = destinations;
        unit.optionSquare = optionSquare;
        unit.qualifiers[(int)AbilityQualifiers.DestroyObject] = abilityDestroy;
        unit.pieceName = pieceName;
        actionUnitLedger.Add(unit);
    }

    public void RecordPieceCreation(int playerID, PieceName pieceName, int goldCost, bool onFire, Vector2Int destination)
    {
        var unit = NewUnit(playerID);
        unit.actionType = ActionType.Create;
        unit.pieceName = pieceName;
        unit.gold = goldCost;
        unit.locations[0] = destination;
        unit.optionSquare.willCatchFire = onFire;
        actionUnitLedger.Add(unit);
    }

    public void RecordTurnFinish(int playerID)
    {
        var unit = NewUnit(playerID);
        unit.actionType = ActionType.NextTurn;
        actionUnitLedger.Add(unit);
    }

    private ActionUnit NewUnit(int playerID) => new() { actionID = globalActionID++, playerID = playerID };

    /// <summary>
    /// Carries a unit out on this device: this device's own units at once, the other device's on arrival (after
    /// <see cref="PeerActionCheck"/> has found them legal). An action that fills the turn changes the turn inside
    /// its own step, before <see cref="OnActionManifested"/> is raised and the sound plays.
    /// </summary>
    public void Manifest(ActionUnit unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        switch (unit.actionType)
        {
            case ActionType.Move:
                if (ManifestPieceMove(unit)) PlaySound(AudioConsts.Move);
                break;
            case ActionType.Ability:
                if (ManifestAbilityUse(unit)) PlaySound(SoundOfAbility(unit.pieceName));
                break;
            case ActionType.Create:
                ManifestPieceCreation(unit);
                PlaySound(AudioConsts.CreatePiece);
                break;
            case ActionType.NextTurn:
                Board.NextTurn();
                PlaySound(AudioConsts.Move);
                break;
        }
    }

    /// <summary>Moves the unit's piece onto its option; false when no piece has the unit's id.</summary>
    public bool ManifestPieceMove(ActionUnit unit)
    {
        if (PieceOf(unit) is not { } piece) return false;
        var from = piece.Coords;
        var to = unit.optionSquare.coords;
        unit.optionSquare.optionSquareChildrenArray[0] = unit.optionSquareChild0;
        unit.optionSquare.optionSquareChildrenArray[1] = unit.optionSquareChild1;
        piece.MoveToSquare(unit.optionSquare);
        OnActionManifested.Invoke([from, to]);
        return true;
    }

    /// <summary>Has the unit's piece use its ability on the unit's squares; false when no piece has the unit's id.</summary>
    public bool ManifestAbilityUse(ActionUnit unit)
    {
        if (PieceOf(unit) is not { } piece) return false;
        piece.abilityDestroy = unit.qualifiers.Length > 0 && unit.qualifiers[(int)AbilityQualifiers.DestroyObject];
        piece.UseAbility(unit.locations, unit.optionSquare);
        List<Vector2Int> touched = piece is FogMage fogMage ? [.. fogMage.AffectedLocations] : [.. unit.locations];
        touched.Add(piece.Coords);
        OnActionManifested.Invoke([.. touched]);
        return true;
    }

    public void ManifestPieceCreation(ActionUnit unit)
    {
        var destination = unit.locations[0];
        Board.PurchasePiece(unit, destination);
        OnActionManifested.Invoke([destination]);
    }

    public void ManifestNextTurn() => Board.NextTurn();

    private BoardManager Board => boardManager ?? throw new InvalidOperationException("the action manager has no board");

    private Piece? PieceOf(ActionUnit unit)
    {
        var id = unit.pieceIDs.Length > 0 ? unit.pieceIDs[0] : -1;
        if (Board.GetPiece(id) is { } piece) return piece;
        Log.Warning($"No piece with id {id} is on the board; the {unit.actionType} unit #{unit.actionID} does nothing");
        return null;
    }

    private static AudioConsts SoundOfAbility(PieceName kind) => kind switch
    {
        PieceName.FireMage => AudioConsts.Fire,
        PieceName.FrostMage => AudioConsts.Ice,
        PieceName.FogMage => AudioConsts.Fog,
        PieceName.WayMaker => AudioConsts.Portal,
        PieceName.Kinetic => AudioConsts.Kinetic,
        PieceName.Swapper => AudioConsts.Swap,
        _ => AudioConsts.Move,
    };

    private static void PlaySound(AudioConsts sound) => AudioManager.Instance.PlaySE(sound);

    private static bool IsMultiplayer => AppContextData.Instance.IsMultiplayer.Value;
}
