// Temporary stand-ins for the match types the board talks to (players and the in-match context, the action
// ledger and the match controller) until their own code lands.
// Each carries only the members the board, the pieces and their tests use, with the behaviour those members
// have in the finished game. Delete this file when the real types arrive.
using Board;
using Core;
using Databases;
using Engine;
using R3;
using Tavrin;

namespace Data
{
    /// <summary>Stand-in for the context of the running match: the two players and whose turn it is.</summary>
    public sealed class InGameContextData : Core.SingletonComponent<InGameContextData>
    {
        /// <summary>
        /// Empty until Reset runs from Init, and ActivePlayer throws on an empty array.
        /// GameControllerScript.Wake writes slots 0 and 1 in place, so it relies on Reset having
        /// made two entries first.
        /// </summary>
        public Gameplay.Player[] Players = [];
        private int _currentPlayerTurnIndex;

        /// <summary>
        /// Looked up on each read, so a player replaced in the array shows up at once; a reference
        /// kept from before the replacement does not.
        /// </summary>
        public Gameplay.Player ActivePlayer => Players[_currentPlayerTurnIndex];

        public bool IsGameOver { get; set; }

        protected override void Init() => Reset();

        /// <summary>
        /// Makes a new array with two new players, so references and listeners attached to the
        /// earlier players no longer reach the match.
        /// </summary>
        public void Reset()
        {
            _currentPlayerTurnIndex = 0;
            IsGameOver = false;
            Players =
            [
                new Gameplay.Player("", 0, 0, 0, 0, 0, 0, PieceColor.Red, Vector2Int.Zero),
                new Gameplay.Player("", 0, 0, 0, 0, 0, 0, PieceColor.Red, Vector2Int.Zero),
            ];
        }

        /// <summary>
        /// The remainder wraps the index: with two players 0 becomes 1, then (1 + 1) % 2 gives 0.
        /// The action counts are left alone; ResetActionCount clears those.
        /// </summary>
        public void SwitchPlayer() => _currentPlayerTurnIndex = (_currentPlayerTurnIndex + 1) % Players.Length;
    }
}

namespace Gameplay
{
    /// <summary>Stand-in for one side of a match: identity, pieces, gold and the per-turn action budget.</summary>
    public sealed class Player
    {
        public ReactiveProperty<string> DisplayName = new("");
        public ReactiveProperty<int> CurrentGold = new(0);
        public ReactiveProperty<PieceColor> CurrentPieceColor = new(PieceColor.White);
        public ReactiveProperty<int> PlayerIndex = new(0);
        public ReactiveProperty<int> TeamID = new(0);
        public ReactiveProperty<Vector2Int> PieceForwardOrientation = new(Vector2Int.Zero);
        public List<Piece> ListPieces = [];
        public Piece? ActivePiece;
        /// <summary>
        /// Raised by IncrementAction, from inside the call that spends the last of the budget, so
        /// listeners run before that call returns.
        /// </summary>
        public Signal ActionLimitReachedEvent = new();
        public double moveActionCounter, abilityActionCounter, createPieceCounter;
        /// <summary>
        /// These stay 0 after the constructor; NewPlayer sets them in its object initializer. With
        /// actionCounterLimit at 0, the first IncrementAction already raises the limit event,
        /// whatever it adds.
        /// </summary>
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
        }

        /// <summary>
        /// Counts first and checks after. With a limit of 1, two calls adding 0.5 give 0.5 (no
        /// event) and then 1 (event). The check also runs for action types that add nothing, and
        /// the event is raised again on every later call until the counters are reset.
        /// </summary>
        public void IncrementAction(ActionType actionType, PieceType pieceType, double num)
        {
            switch (actionType)
            {
                case ActionType.Create: createPieceCounter += num; break;
                case ActionType.Ability: abilityActionCounter += num; break;
                case ActionType.Move: moveActionCounter += num; break;
            }
            if (actionCounterLimit <= moveActionCounter + abilityActionCounter + createPieceCounter) ActionLimitReachedEvent.Invoke();
        }

        /// <summary>
        /// Compares against the ability budget alone. With a limit of 1, n = 1 passes while no
        /// ability is counted (1 &lt;= 1) and fails after one (1 &lt;= 0); a counted move makes no
        /// difference here.
        /// </summary>
        public bool CanMakeAbilityAction(double n) => n <= abilityActionCounterLimit - abilityActionCounter;

        /// <summary>
        /// Uses the budget shared by all three kinds: with a limit of 1, even 0.5 spent on an
        /// ability leaves 0.5 and rules out a move.
        /// </summary>
        public bool CanMakeMoveAction(PieceType pieceType) =>
            actionCounterLimit - (moveActionCounter + abilityActionCounter + createPieceCounter) >= 1;

        /// <summary>
        /// A negative amount takes gold. OnNext notifies subscribers even when the amount is 0,
        /// where assigning an equal Value would stay silent.
        /// </summary>
        public void UpdateGold(int amount) => CurrentGold.OnNext(CurrentGold.Value + amount);

        public void ResetActionCount() => moveActionCounter = abilityActionCounter = createPieceCounter = 0;
    }

    /// <summary>Stand-in for the match controller: creates the two players and has the board build itself.</summary>
    public sealed class GameControllerScript : Component
    {
        protected override void Wake()
        {
            if (World.FindWithTag("Board")?.GetComponent<BoardManager>() is not { } board) return;
            var boardName = Data.AppContextData.Instance.BoardName.Value;
            // The settings are resolved before anything is changed, so an unknown board name
            // throws while the context still holds its earlier players.
            var settings = World.Content.Load<ListCustomGameSettings>(ListCustomGameSettings.ResourcePath)
                .GetCurrentCustomGameSettings(boardName ?? "") ?? throw new InvalidOperationException($"no board named \"{boardName}\"");
            var context = Data.InGameContextData.Instance;
            // The index passed to each player matches its array slot, and the two forward
            // directions are opposite. Both players are in place before the board is initialized.
            context.Players[0] = NewPlayer("Player 1", 0, 1, PieceColor.White, new Vector2Int(0, 1), settings);
            context.Players[1] = NewPlayer("Player 2", 1, 2, PieceColor.Black, new Vector2Int(0, -1), settings);
            board.Initialize(settings);
        }

        private static Player NewPlayer(string name, int index, int team, PieceColor color, Vector2Int forward, CustomGameSettings settings) =>
            new(name, index, team, settings.StartingGold, 0, 0, settings.TimerMultiplier, color, forward)
            {
                actionCounterLimit = 1, moveActionCounterLimit = 1, abilityActionCounterLimit = 1, createPieceCounterLimit = 1, tunnelCountLimit = 2,
            };

        public void TellAnyOpponentsAboutAction(ActionUnit unit) { }
    }
}

namespace Tavrin
{
    /// <summary>
    /// Carries the squares of a carried-out action: start and destination for a move, the listed
    /// squares followed by the piece's own for an ability, and the single destination for a
    /// creation.
    /// </summary>
    public sealed class ActionManifestedEvent : Signal<Vector2Int[]> { }

    public sealed class InvalidMoveEvent : Signal<string> { }

    /// <summary>Stand-in for the record of one action.</summary>
    public sealed class ActionUnit
    {
        public int actionID;
        public ActionType actionType;
        public int playerID;
        public PieceName pieceName;
        public int[] pieceIDs = new int[3];
        public int[] objectIDs = new int[3];
        public OptionSquare optionSquare = new();
        /// <summary>
        /// RecordPieceMove copies the first two children here, and Manifest writes them back into
        /// the option square before the piece moves.
        /// </summary>
        public OptionSquare optionSquareChild0 = new();
        public OptionSquare optionSquareChild1 = new();
        public Vector2Int[] locations = new Vector2Int[3];
        public bool[] qualifiers = new bool[5];
        public int gold;
    }

    /// <summary>Stand-in for the action ledger: records units and carries out moves, abilities and purchases (no repeat rule, no sounds).</summary>
    public sealed class ActionManager : Component
    {
        public List<ActionUnit> actionUnitLedger = [];
        public BoardManager? boardManager;
        public int globalActionID;
        public ActionManifestedEvent OnActionManifested = new();
        public InvalidMoveEvent OnInvalidMove = new();

        public bool IsMoveValid(int playerID, int pieceID, PieceName pieceName, Vector2Int[] locations) => true;

        /// <summary>
        /// Only records; the piece moves when Manifest gets the unit. The children array needs at
        /// least two slots, and an empty slot is recorded as a blank OptionSquare instead of null.
        /// </summary>
        public void RecordPieceMove(int playerID, int pieceID, OptionSquare optionSquare) => Append(new ActionUnit
        {
            actionType = ActionType.Move, playerID = playerID, pieceIDs = [pieceID, 0, 0], optionSquare = optionSquare,
            optionSquareChild0 = optionSquare.optionSquareChildrenArray[0] ?? new OptionSquare(),
            optionSquareChild1 = optionSquare.optionSquareChildrenArray[1] ?? new OptionSquare(),
        });

        /// <summary>
        /// The destinations array is kept, not copied, so changing it afterwards changes the
        /// recorded unit. The destroy flag travels in qualifiers[0], where Manifest reads it.
        /// </summary>
        public void RecordAbilityUse(int playerID, int pieceID, int objectID, Vector2Int[] destinations, OptionSquare optionSquare,
            bool abilityDestroy, PieceName pieceName) => Append(new ActionUnit
        {
            actionType = ActionType.Ability, playerID = playerID, pieceIDs = [pieceID, 0, 0], objectIDs = [objectID, 0, 0],
            locations = destinations, optionSquare = optionSquare, qualifiers = [abilityDestroy, false, false, false, false], pieceName = pieceName,
        });

        /// <summary>
        /// The destination goes in locations[0], the slot Manifest reads, and the fire flag travels
        /// on a fresh option square.
        /// </summary>
        public void RecordPieceCreation(int playerID, PieceName pieceName, int goldCost, bool onFire, Vector2Int destination) => Append(new ActionUnit
        {
            actionType = ActionType.Create, playerID = playerID, pieceName = pieceName, gold = goldCost,
            locations = [destination, Vector2Int.Zero, Vector2Int.Zero], optionSquare = new OptionSquare { willCatchFire = onFire },
        });

        public void RecordTurnFinish(int playerID) => Append(new ActionUnit { actionType = ActionType.NextTurn, playerID = playerID });

        /// <summary>
        /// Numbers the unit with the counter's value before it is raised, so from a counter of 0
        /// the first two units get 0 and 1. Manifest does not come through here, so carrying out a
        /// unit adds nothing to the ledger.
        /// </summary>
        private void Append(ActionUnit unit)
        {
            unit.actionID = globalActionID++;
            actionUnitLedger.Add(unit);
        }

        /// <summary>
        /// Throws without a board, whatever the unit's type. A move or ability whose piece ID finds
        /// no piece matches no case, and neither does a NextTurn unit: nothing happens and no event
        /// is raised.
        /// </summary>
        public void Manifest(ActionUnit unit)
        {
            var board = boardManager ?? throw new InvalidOperationException("the action manager has no board");
            switch (unit.actionType)
            {
                case ActionType.Move when board.GetPiece(unit.pieceIDs[0]) is { } piece:
                    // Read before the move, because the event must report the square the piece
                    // left.
                    var from = piece.Coords;
                    unit.optionSquare.optionSquareChildrenArray[0] = unit.optionSquareChild0;
                    unit.optionSquare.optionSquareChildrenArray[1] = unit.optionSquareChild1;
                    piece.MoveToSquare(unit.optionSquare);
                    OnActionManifested.Invoke([from, unit.optionSquare.coords]);
                    break;
                case ActionType.Ability when board.GetPiece(unit.pieceIDs[0]) is { } piece:
                    // Set before the ability runs, since an ability may read it to choose its
                    // effect: FogMage lifts fog when it is true and lays fog when it is false.
                    piece.abilityDestroy = unit.qualifiers[0];
                    piece.UseAbility(unit.locations, unit.optionSquare);
                    // The piece's square is read after the ability, so it is where the piece
                    // stands by then. Two locations give an array of three. The event is raised
                    // even if the ability changed nothing.
                    OnActionManifested.Invoke([.. unit.locations, piece.Coords]);
                    break;
                case ActionType.Create:
                    board.PurchasePiece(unit, unit.locations[0]);
                    OnActionManifested.Invoke([unit.locations[0]]);
                    break;
            }
        }
    }
}

namespace Board
{
    /// <summary>Stand-in for the older move log on the board's object; nothing feeds it.</summary>
    public sealed class MoveRecorder : Component
    {
    }
}
