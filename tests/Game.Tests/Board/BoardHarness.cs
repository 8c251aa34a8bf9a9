using System.Numerics;
using Board;
using Data;
using Databases;
using Engine;
using Gameplay;
using Scenes;
using Tavrin;

namespace Game.Tests.Board;

/// <summary>
/// A headless world holding the game scene's board, built from a layout written inline (rows joined by "\n", the
/// first row is row 1), with two local players: white (index 0, team 1, moving up) to move first, and black.
/// Clicks and drags go through the real pointer dispatch at the screen points of the objects.
/// </summary>
internal sealed class BoardHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    public BoardHarness(int width, int height, params string[] rows)
        : this(Settings(width, height, rows))
    {
    }

    /// <param name="settings">The board to build; null leaves the board unbuilt.</param>
    public BoardHarness(CustomGameSettings? settings)
    {
        Log = new Logger(echoToStandardError: false);
        World = new World(new WorldOptions { HeadlessScreenSize = new Vector2(1280, 720), RandomSeed = 7, Logger = Log });
        try
        {
            GameSceneContent.Register(World);
            Board = World.Build(() => GameSceneContent.BuildBoard(World));
            var context = InGameContextData.Instance;
            White = context.Players[0] = NewPlayer("Player 1", 0, 1, PieceColor.White, new Vector2Int(0, 1));
            Black = context.Players[1] = NewPlayer("Player 2", 1, 2, PieceColor.Black, new Vector2Int(0, -1));
            if (settings is not null) Board.Initialize(settings);
            World.RunFrames(2, Frame);
        }
        catch
        {
            World.Dispose();
            throw;
        }
    }

    public World World { get; }
    public Logger Log { get; }
    public BoardManager Board { get; }
    public Player White { get; }
    public Player Black { get; }
    public Camera Camera => Engine.Camera.Main(World)!;

    public static CustomGameSettings Settings(int width, int height, params string[] rows) => new()
    {
        BoardName = "Test Board",
        BoardSize = new Vector2Int(width, height),
        MapData = [string.Join("\n", rows)],
    };

    private static Player NewPlayer(string name, int index, int team, PieceColor color, Vector2Int forward) =>
        new(name, index, team, 100, 300, 0, 1, color, forward)
        {
            actionCounterLimit = 1, moveActionCounterLimit = 1, abilityActionCounterLimit = 1, createPieceCounterLimit = 1, tunnelCountLimit = 2,
        };

    public Square Square(int x, int y) => Board.Squares.Get(x, y) ?? throw new ArgumentOutOfRangeException($"no square ({x}, {y})");

    public Piece? PieceAt(int x, int y) => Square(x, y).Occupant;

    public T PieceAt<T>(int x, int y) where T : Piece => Assert.IsAssignableFrom<T>(PieceAt(x, y));

    /// <summary>Runs a piece's move search as a click would and returns the valid destinations.</summary>
    public HashSet<Vector2Int> ValidMoves(Piece piece)
    {
        piece.Clear();
        piece.GetMoveOptions();
        return piece.optionSquares.Values.Where(o => o.isValid).Select(o => o.coords).ToHashSet();
    }

    /// <summary>Squares holding at least one marker, the own-square selection mark not counted.</summary>
    public HashSet<Vector2Int> MarkedSquares() =>
        Board.Squares.Where(s => s.markers.Any(m => !m.IsDestroyed)).Select(s => s.coords).ToHashSet();

    public Vector2 ScreenPoint(SceneObject o) => Camera.WorldToScreen(o.Transform.Position);

    public Vector2 ScreenPoint(int x, int y) => ScreenPoint(Square(x, y).Object);

    /// <summary>Presses and releases the pointer at a screen point and runs the frames that deliver the click.</summary>
    public void ClickAt(Vector2 point, int framesAfter = 2)
    {
        World.Input.Press(point);
        World.Input.Release();
        World.RunFrames(2 + framesAfter, Frame);
    }

    public void Click(int x, int y, int framesAfter = 2) => ClickAt(ScreenPoint(x, y), framesAfter);

    /// <summary>A right click on the square, and the frames that deliver it.</summary>
    public void RightClick(int x, int y, int framesAfter = 2)
    {
        World.Input.RightClick(ScreenPoint(x, y));
        World.RunFrames(2 + framesAfter, Frame);
    }

    /// <summary>Two clicks in four frames, well inside the double-click window.</summary>
    public void DoubleClick(int x, int y)
    {
        var point = ScreenPoint(x, y);
        World.Input.Press(point);
        World.Input.Release();
        World.Input.Press(point);
        World.Input.Release();
        World.RunFrames(6, Frame);
    }

    /// <summary>Drags from one square to another in small steps, then releases.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY)
    {
        var from = ScreenPoint(fromX, fromY);
        var to = ScreenPoint(toX, toY);
        World.Input.Press(from);
        for (var i = 1; i <= 6; i++) World.Input.MoveTo(Vector2.Lerp(from, to, i / 6f));
        World.Input.Release();
        World.RunFrames(10, Frame);
    }

    /// <summary>Lays a fire object on the square, as a fire mage's ability would.</summary>
    public void SetOnFire(int x, int y) => SetOnFire(World, Square(x, y));

    /// <summary>Lays a fire object on a square of any board in the world, as a fire mage's ability would.</summary>
    public static void SetOnFire(World world, Square square)
    {
        var fire = world.Instantiate(world.Content.LoadTemplate(Templates.TemplatePaths.Fire), square.RootFire);
        fire.Name = "Fire";
    }

    /// <summary>Lays fog on the square, as a fog mage's ability would.</summary>
    public void Fog(int x, int y)
    {
        var fog = World.Instantiate(World.Content.LoadTemplate(Templates.TemplatePaths.Fog), Square(x, y).RootFog);
        fog.Name = "Fog";
    }

    /// <summary>Opens a finished portal tunnel between two squares.</summary>
    public (Portal One, Portal Two) Tunnel(Vector2Int a, Vector2Int b)
    {
        var template = World.Content.LoadTemplate(Templates.TemplatePaths.Portal);
        var tunnelId = ++Board.tunnelIDCounter;
        Portal Place(Vector2Int at)
        {
            var o = World.Instantiate(template, Square(at.x, at.y).RootPortal);
            o.Name = "Portal";
            var portal = o.GetComponent<Portal>()!;
            portal.tunnelID = tunnelId;
            return portal;
        }
        var one = Place(a);
        var two = Place(b);
        one.destinationPortal = two;
        two.destinationPortal = one;
        one.ActivatePortal();
        two.ActivatePortal();
        return (one, two);
    }

    public void Dispose() => World.Dispose();
}
