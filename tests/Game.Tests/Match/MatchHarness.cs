using Board;
using Data;
using Data.Multiplayer;
using Databases;
using Engine;
using Game.Tests.Board;
using Gameplay;
using Tavrin;

namespace Game.Tests.Match;

/// <summary>The board and clock of a scripted match; the layout is written inline, rows joined by "\n", row 1 first.</summary>
internal sealed record MatchSetup(int Width, int Height, params string[] Rows)
{
    /// <summary>Every mage on white's side within reach of black's pieces, with gold for a purchase.</summary>
    public static MatchSetup EveryMage => new(8, 8,
        "k1,00,00,00,00,00,00,00",
        "00,00,i1,00,o1,g1,00,00",
        "r1,00,00,00,00,00,00,00",
        "00,t1,00,w1,00,00,00,00",
        "00,00,00,00,h2,b2,00,00",
        "00,p2,00,00,00,00,00,00",
        "00,00,r2,00,00,00,00,00",
        "00,00,00,00,00,00,k2,00")
    {
        StartingGold = 30,
    };

    public int StartingGold { get; init; } = 10;
    public int UpkeepGold { get; init; } = 2;
    public int Minutes { get; init; } = 5;
    public int IncrementSeconds { get; init; }
    public List<GoldDatum> GoldMines { get; init; } = [];
    public List<PieceName> Shop { get; init; } = [PieceName.Pawn, PieceName.Swapper, PieceName.Rook];
    /// <summary>Null for local play; otherwise the index of this device's player in an online match.</summary>
    public int? OnlineIndex { get; init; }

    public CustomGameSettings Settings() => new()
    {
        BoardName = "Match Test Board",
        BoardSize = new Vector2Int(Width, Height),
        MapData = [string.Join("\n", Rows)],
        StartingGold = StartingGold,
        UpkeepGold = UpkeepGold,
        GoldData = GoldMines,
        AvailablePieces = Shop,
        TimerMultiplier = 1,
    };
}

/// <summary>
/// A headless world with the game scene's board and action manager and the real match controller, which creates the
/// players from the application context and has the board build itself. The harness does what the game scene does
/// around them: it hands the turn over when a player's actions are spent, answers a clock that ran out (a loss
/// without increment, a lost turn with one) and runs the clock every frame in local play. Clicks go through
/// <see cref="BoardHarness"/>.
/// </summary>
internal sealed class MatchHarness : IDisposable
{
    private readonly BoardHarness _board;

    public MatchHarness(MatchSetup setup)
    {
        _board = new BoardHarness(settings: null);
        try
        {
            var settings = setup.Settings();
            World.Content.Load<ListCustomGameSettings>(ListCustomGameSettings.ResourcePath).ListGameSettings.Add(settings);
            var app = AppContextData.Instance;
            app.BoardName.Value = settings.BoardName;
            app.GameTimer.Value = setup.Minutes;
            app.GameTimerIncrement.Value = setup.IncrementSeconds;
            app.IsMultiplayer.Value = setup.OnlineIndex is not null;
            Board.Multiplayer = setup.OnlineIndex is not null;
            if (setup.OnlineIndex is { } index) JoinLobby(index);
            InGameContextData.Instance.Reset();

            var gameManager = World.CreateObject("GameManager");
            gameManager.Tag = GameControllerScript.Tag;
            Controller = gameManager.AddComponent<GameControllerScript>();
            Board.gameControllerScript = Controller;

            var context = InGameContextData.Instance;
            foreach (var player in context.Players) player.ActionLimitReachedEvent.AddListener(Board.NextTurn);
            context.OnTimerFinished.AddListener(() =>
            {
                if (context.ActivePlayer.CurrentIncrementTime.Value < 1) Board.ProcessTimeOver();
                else Board.NextTurn();
            });
            context.OnGameOver.AddListener(() => GameOvers++);
            Board.actionManager.OnInvalidMove.AddListener(Refusals.Add);
            if (setup.OnlineIndex is null) gameManager.AddComponent<LocalClock>();
            World.RunFrames(2, BoardHarness.Frame);
        }
        catch
        {
            _board.Dispose();
            throw;
        }
    }

    private static void JoinLobby(int localIndex)
    {
        var lobby = LobbyContextData.Instance;
        var host = new LocalPlayer("host-id", 0, isHost: true, elo: 1200, isAnonymous: false, displayName: "Ada", PlayerState.Ready);
        var guest = new LocalPlayer("guest-id", 1, isHost: false, elo: 1200, isAnonymous: false, displayName: "Bo", PlayerState.Ready);
        lobby.LocalLobby.Value.AddPlayer(0, host);
        lobby.LocalLobby.Value.AddPlayer(1, guest);
        lobby.LocalPlayer.Value = localIndex == 0 ? host : guest;
    }

    /// <summary>The game scene's per-frame clock in local play.</summary>
    private sealed class LocalClock : Component
    {
        protected override void Update() => InGameContextData.Instance.UpdateTime();
    }

    public World World => _board.World;
    public Logger Log => _board.Log;
    public BoardManager Board => _board.Board;
    public ActionManager Ledger => Board.actionManager;
    public GameControllerScript Controller { get; }
    public static InGameContextData Context => InGameContextData.Instance;
    public Player White => Context.Players[0];
    public Player Black => Context.Players[1];
    public List<string> Refusals { get; } = [];
    public int GameOvers { get; private set; }

    public Piece? PieceAt(int x, int y) => _board.PieceAt(x, y);
    public T PieceAt<T>(int x, int y) where T : Piece => _board.PieceAt<T>(x, y);
    public Square Square(int x, int y) => _board.Square(x, y);

    /// <summary>Clicks a piece, then the marker of its destination.</summary>
    public void Move(int fromX, int fromY, int toX, int toY)
    {
        _board.Click(fromX, fromY);
        _board.Click(toX, toY);
    }

    /// <summary>Opens a mage's ability with a double click and waits out the double-click window.</summary>
    public void OpenAbility(int x, int y)
    {
        _board.DoubleClick(x, y);
        World.RunFrames(20, BoardHarness.Frame);
    }

    /// <summary>A single click on an ability marker, waited out so that a mage's marker takes it as a single click.</summary>
    public void Target(int x, int y) => _board.Click(x, y, framesAfter: 20);

    /// <summary>A double click on an ability marker: the ability removes its object there.</summary>
    public void TargetToRemove(int x, int y)
    {
        _board.DoubleClick(x, y);
        World.RunFrames(20, BoardHarness.Frame);
    }

    /// <summary>A right click on an ability marker: the ability removes its object there.</summary>
    public void TargetToRemoveByRightClick(int x, int y) => _board.RightClick(x, y, framesAfter: 4);

    public void RightClick(int x, int y) => _board.RightClick(x, y);

    /// <summary>Lays a fire object on the square, as a fire mage's ability would.</summary>
    public void SetOnFire(int x, int y) => _board.SetOnFire(x, y);

    /// <summary>The squares that show a marker now.</summary>
    public HashSet<Vector2Int> MarkedSquares() => _board.MarkedSquares();

    /// <summary>A shop purchase by the player to move, as the shop card makes it.</summary>
    public void Buy(PieceName kind, int x, int y)
    {
        var card = World.Instantiate(Board.TemplateFor(kind)).GetComponent<Piece>()!;
        card.SetOwner(Context.ActivePlayer);
        card.pieceName = kind;
        card.SetPieceAttributes();
        card.statusEffects.onFire = Square(x, y).OnFire();
        Board.CheckPurchasePiece(card, new Vector2Int(x, y));
        World.Destroy(card.Object);
        World.RunFrames(2, BoardHarness.Frame);
    }

    /// <summary>The pass button.</summary>
    public void Pass()
    {
        Board.SwitchPlayer();
        World.RunFrames(2, BoardHarness.Frame);
    }

    /// <summary>Runs the frames of that many seconds of game time.</summary>
    public void Wait(float seconds) => World.RunFrames((int)MathF.Ceiling(seconds / BoardHarness.Frame), BoardHarness.Frame);

    public void Dispose() => _board.Dispose();
}
