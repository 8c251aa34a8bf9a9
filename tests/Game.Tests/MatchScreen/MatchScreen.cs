using System.Numerics;
using Board;
using Data;
using Data.Multiplayer;
using Databases;
using Engine.Networking;
using Engine;
using Gameplay;
using Menus.InGameMenu;
using Menus.Popup;
using Scenes;
using Tavrin;

namespace Game.Tests.MatchScreen;

/// <summary>The board and clock of a match on the match screen; the layout is written inline, rows joined by "\n", row 1 first.</summary>
internal sealed record ScreenMatch(int Width, int Height, params string[] Rows)
{
    /// <summary>A king each, a rook for white facing black's king, a pawn each to push, room on the home rows.</summary>
    public static ScreenMatch Small => new(6, 8,
        "k1,00,00,00,00,r1",
        "00,00,00,00,00,00",
        "00,00,00,00,00,00",
        "00,00,00,00,00,00",
        "00,00,00,00,00,00",
        "00,00,00,00,00,00",
        "00,p2,00,00,00,00",
        "00,00,00,00,00,k2");

    public int StartingGold { get; init; } = 40;
    public int UpkeepGold { get; init; } = 2;
    public int Minutes { get; init; } = 5;
    public int IncrementSeconds { get; init; }
    /// <summary>How many seconds of a player's clock one second of play takes.</summary>
    public float ClockSpeed { get; init; } = 1;
    public List<PieceName> Shop { get; init; } = [PieceName.Pawn, PieceName.Rook, PieceName.Knight];
    /// <summary>Null for a match on one device; else this device's slot in a hand-filled lobby of two.</summary>
    public int? OnlineSlot { get; init; }
    public bool OpponentIsGuest { get; init; }
    /// <summary>Online: this device hosts a network session (on a network of its own) before the match starts.</summary>
    public bool HostsNetwork { get; init; }
    /// <summary>One of the game's own boards, by name, instead of the layout above.</summary>
    public string? ContentBoard { get; init; }
    /// <summary>The window's size in pixels.</summary>
    public Vector2 ScreenSize { get; init; } = new(1920, 1080);
    /// <summary>Measure text with the window's font (see <see cref="TestSupport.WindowFontMetrics"/>) rather than the rough headless measure.</summary>
    public bool WindowFont { get; init; }

    /// <summary>A match on one device on one of the game's own boards.</summary>
    public static ScreenMatch OnBoard(string boardName) => new(0, 0) { ContentBoard = boardName };

    public CustomGameSettings Settings() => new()
    {
        BoardName = "Screen Test Board " + Width + "x" + Height,
        BoardSize = new Vector2Int(Width, Height),
        MapData = [string.Join("\n", Rows)],
        StartingGold = StartingGold,
        UpkeepGold = UpkeepGold,
        AvailablePieces = Shop,
        TimerMultiplier = ClockSpeed,
        BoardCellSize = new Vector2Int(105, 105),
        ShopBoardCellSize = new Vector2Int(105, 105),
    };
}

/// <summary>
/// The real "Game" scene in a headless world, played the way a player does: clicks on the labelled controls through
/// <see cref="TestSupport.Screen"/>, clicks and drags on the board's squares and the shop's cards through the real
/// pointer path. The application context is set as the main menu's Start leaves it; an online match gets a lobby of
/// two filled in by hand.
/// </summary>
internal sealed class MatchScreen : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string _folder = Directory.CreateTempSubdirectory("tavrin-match-").FullName;
    private bool _disposed;

    /// <param name="before">Runs in the world before the scene loads (service stand-ins, say).</param>
    public MatchScreen(ScreenMatch match, int framesAfterLoad = 3, Action<World>? before = null)
    {
        Log = new Logger(echoToStandardError: false);
        World = new World(new WorldOptions
        {
            HeadlessScreenSize = match.ScreenSize, RandomSeed = 3, Logger = Log, Preferences = new PreferenceStore(_folder, Log),
            Renderer = match.WindowFont ? TestSupport.WindowFontMetrics.ForSystemFont().Renderer(match.ScreenSize) : null,
        });
        try
        {
            GameSetup.Register(World);
            var app = AppContextData.Instance;
            if (match.ContentBoard is { } board) app.BoardName.Value = board;
            else
            {
                var settings = match.Settings();
                World.Content.Load<ListCustomGameSettings>(ListCustomGameSettings.ResourcePath).ListGameSettings.Add(settings);
                app.BoardName.Value = settings.BoardName;
            }
            app.GameTimer.Value = match.Minutes;
            app.GameTimerIncrement.Value = match.IncrementSeconds;
            app.IsMultiplayer.Value = match.OnlineSlot is not null;
            if (match.OnlineSlot is { } slot) FillLobby(slot, match.OpponentIsGuest);
            if (match.HostsNetwork) StartNetworkHost();
            before?.Invoke(World);
            InGameContextData.Instance.Reset();
            World.Scenes.LoadNow(GameSceneContent.SceneName);
            World.RunFrames(framesAfterLoad, Frame);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public World World { get; }
    public Logger Log { get; }
    public Screen Screen => World.Screen();
    public static InGameContextData Context => InGameContextData.Instance;
    public Player White => Context.Players[0];
    public Player Black => Context.Players[1];
    public BoardManager Board => BoardManager.Find(World)!;
    public GameScene Scene => World.FindObjectOfType<GameScene>()!;
    public InGameOverlayMenuView Overlay => World.FindObjectOfType<InGameOverlayMenuView>()!;
    public InGameShopMenuView Shop => World.FindObjectOfType<InGameShopMenuView>()!;
    public InGamePieceToolTipMenuView ToolTip => World.FindObjectOfType<InGamePieceToolTipMenuView>()!;
    public InGameNoticeView Notice => World.FindObjectOfType<InGameNoticeView>()!;
    public InGamePlayerInfoItem Panel(int index) => Overlay.PlayerInfos[index];
    public Camera Camera => Camera.Main(World)!;

    public LocalPlayer Host { get; private set; } = null!;
    public LocalPlayer Joiner { get; private set; } = null!;

    private void FillLobby(int localSlot, bool opponentIsGuest)
    {
        var lobby = LobbyContextData.Instance;
        Host = new LocalPlayer("host-id", 0, isHost: true, elo: 1310.4, isAnonymous: localSlot != 0 && opponentIsGuest, displayName: "Ada", PlayerState.Ready);
        Joiner = new LocalPlayer("joiner-id", 1, isHost: false, elo: 1190, isAnonymous: localSlot != 1 && opponentIsGuest, displayName: "Bo", PlayerState.Ready);
        lobby.LocalLobby.Value.AddPlayer(0, Host);
        lobby.LocalLobby.Value.AddPlayer(1, Joiner);
        lobby.LocalPlayer.Value = localSlot == 0 ? Host : Joiner;
    }

    private void StartNetworkHost()
    {
        var managerObject = World.CreateObject("NetworkManager");
        managerObject.AddComponent<LoopbackTransport>().Network = new LoopbackNetwork();
        var manager = managerObject.AddComponent<NetworkManager>();
        manager.PlayerTemplate = World.Content.LoadTemplate(Templates.PlayerObjectTemplate.Path);
        if (!manager.StartHost()) throw new InvalidOperationException("the network host did not start");
    }

    /// <summary>Puts a component on an object kept across scenes: a service stand-in that the single instances find first.</summary>
    public static T Install<T>(World world) where T : Component, new()
    {
        var o = world.CreateObject(typeof(T).Name);
        world.KeepAcrossScenes(o);
        return o.AddComponent<T>();
    }

    public void Step(int frames = 3) => World.RunFrames(frames, Frame);

    /// <summary>Runs frames until the condition holds, at most <paramref name="seconds"/> of game time.</summary>
    public void StepUntil(Func<bool> condition, string what, float seconds = 10)
    {
        if (!World.RunUntil(condition, (int)(seconds / Frame), Frame))
            throw new TimeoutException($"{what} did not happen within {seconds} s; on screen: {Screen.Describe()}");
    }

    /// <summary>Clicks the control with that text and lets the click through.</summary>
    public void Click(string text)
    {
        Screen.Click(text);
        Step(4);
    }

    public Square Square(int x, int y) => Board.Squares.Get(x, y) ?? throw new ArgumentOutOfRangeException($"no square ({x}, {y})");
    public Piece? PieceAt(int x, int y) => Square(x, y).Occupant;

    public Vector2 ScreenPoint(int x, int y) => Camera.WorldToScreen(Square(x, y).Transform.Position);

    /// <summary>Clicks a square of the board (the piece or the marker on it, whatever is topmost).</summary>
    public void ClickSquare(int x, int y, int framesAfter = 4)
    {
        Screen.ClickPoint(ScreenPoint(x, y));
        Step(2 + framesAfter);
    }

    /// <summary>Two clicks on a square within the double-click wait, then the frames that carry the second one out.</summary>
    public void DoubleClickSquare(int x, int y, int framesAfter = 30)
    {
        var point = ScreenPoint(x, y);
        Screen.ClickPoint(point);
        Screen.ClickPoint(point);
        Step(4 + framesAfter);
    }

    /// <summary>Clicks a piece, then the marker of its destination.</summary>
    public void Move(int fromX, int fromY, int toX, int toY)
    {
        ClickSquare(fromX, fromY);
        ClickSquare(toX, toY);
    }

    public InGameShopPiecePanel Card(PieceName kind) =>
        Shop.Panels.Single(p => p.Piece is { } piece && BoardManager.ToPieceName(piece.Name) == kind);

    public void ClickCard(PieceName kind)
    {
        Screen.ClickAt(Card(kind).Object);
        Step(4);
    }

    /// <summary>Presses on a card, drags it in small steps to a square and lets go there, unless told to hold on.</summary>
    public void DragCard(PieceName kind, int x, int y, bool release = true)
    {
        var from = Screen.CenterOf(Card(kind).Object);
        var to = ScreenPoint(x, y);
        World.Input.Press(from);
        for (var i = 1; i <= 8; i++) World.Input.MoveTo(Vector2.Lerp(from, to, i / 8f));
        if (release) World.Input.Release();
        Step(12);
    }

    /// <summary>
    /// Drags a card to a square and lets go there within <paramref name="frames"/> frames: all within one, or a press
    /// and then the rest of the way with the release in the last frame.
    /// </summary>
    public void FlickCard(PieceName kind, int x, int y, int frames)
    {
        var from = Screen.CenterOf(Card(kind).Object);
        var to = ScreenPoint(x, y);
        if (frames == 1) World.Input.QuickDrag(from, to);
        else World.Input.Press(from);
        for (var i = 1; i < frames - 1; i++) World.Input.MoveTo(Vector2.Lerp(from, to, i / (frames - 1f)));
        if (frames > 1) World.Input.ReleaseAt(to);
        Step(frames + 2);
    }

    /// <summary>Opens the shop and waits for the drawer to slide open.</summary>
    public void OpenShop()
    {
        Click("Shop");
        Step(40);
    }

    /// <summary>Squares that hold at least one live marker.</summary>
    public HashSet<Vector2Int> MarkedSquares() =>
        Board.Squares.Where(s => s.markers.Any(m => !m.IsDestroyed)).Select(s => s.coords).ToHashSet();

    /// <summary>Every live highlight a card laid on the board.</summary>
    public List<SceneObject> Highlights() =>
        Board.Squares.SelectMany(s => s.RootObjects.Children).Where(c => !c.Object.IsDestroyed && c.Name.StartsWith("Spawn Square", StringComparison.Ordinal))
            .Select(c => c.Object).ToList();

    /// <summary>Squares that show a card's highlight.</summary>
    public HashSet<Vector2Int> HighlightedSquares() =>
        Board.Squares.Where(s => s.RootObjects.Children.Any(c => !c.Object.IsDestroyed && c.Name.StartsWith("Spawn Square", StringComparison.Ordinal)))
            .Select(s => s.coords).ToHashSet();

    public GameOverPopup? OpenGameOver() => PopupFactory.Instance.OpenPopups().OfType<GameOverPopup>().SingleOrDefault();

    public IEnumerable<CommonPopup> OpenMessages() => PopupFactory.Instance.OpenPopups().OfType<CommonPopup>();

    public bool Logged(string fragment) => Log.Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
